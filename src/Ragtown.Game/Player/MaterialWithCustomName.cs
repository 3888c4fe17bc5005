using Ragtown.Game.Characters.Appearance;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Player;

/// <summary>
/// A material with the name the shop shows for it (player skins and car paints). A car paint is one
/// <see cref="Material"/>; a character material is the set of colours its body parts wear (<see cref="Colours"/>),
/// with <see cref="Material"/> in the colour of the top.
/// </summary>
public sealed class MaterialWithCustomName
{
    /// <summary>Name shown in the shop.</summary>
    public string Name;
    public Material Material;
    public CharacterColours Colours;

    public MaterialWithCustomName() { }

    public MaterialWithCustomName(string name, CharacterColours colours)
    {
        Name = name;
        Colours = colours;
        Material = new Material(name, colours.Top);
    }

    public override string ToString() => Name;
}
