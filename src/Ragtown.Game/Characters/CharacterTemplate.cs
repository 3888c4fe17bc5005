using Ragtown.Platform.Core;

namespace Ragtown.Game.Characters;

/// <summary>A character to clone: its name (clones are named "{name} #{index}") and the factory that builds a fresh one at a position.</summary>
public sealed class CharacterTemplate
{
    public string Name;
    /// <summary>Builds the whole character object tree at the position, with no rotation, inside the active scene.</summary>
    public Func<Vector3, SceneObject> Build;

    public CharacterTemplate(string name, Func<Vector3, SceneObject> build) { Name = name; Build = build; }

    public override string ToString() => Name;
}
