using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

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
