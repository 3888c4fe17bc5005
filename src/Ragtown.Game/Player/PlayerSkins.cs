/*
 * Builds the two lists, bodies and colour sets, whose entry types PlayerSkinController pairs by
 * index into one look. It saves a choice as a list position, not a name, so reordering or
 * inserting entries changes what a saved index selects.
 */
using Ragtown.Game.Characters.Appearance;

namespace Ragtown.Game.Player;

/// <summary>The player's bodies and materials as the shop offers them.</summary>
public static class PlayerSkins
{
    /// <summary>Eight bodies, men and women, from the game's character builds.</summary>
    public static List<PlayerSkinController.MeshWithCustomName> Bodies()
    {
        var players = CharacterAppearance.Players();
        var people = CharacterAppearance.Pedestrians();
        // Looks a build up by exact name; a name that matches nothing silently yields the first
        // pedestrian, so a renamed build shows the wrong body rather than an error.
        CharacterAppearance P(string name) => Array.Find(people, a => a.Name == name) ?? people[0];
        // IsMale is set by hand, apart from the mesh, and picks the jump voices, so change both
        // together.
        return new()
        {
            new() { Name = "Rookie", Mesh = players[0], IsMale = true },
            new() { Name = "Rebel", Mesh = players[1], IsMale = false },
            new() { Name = "Beanpole", Mesh = P("Pedestrian Man Tall"), IsMale = true },
            new() { Name = "Big Tony", Mesh = P("Pedestrian Man Heavy"), IsMale = true },
            new() { Name = "Sprinter", Mesh = P("Pedestrian Man Athletic"), IsMale = true },
            new() { Name = "Skater", Mesh = P("Pedestrian Woman Tall"), IsMale = false },
            new() { Name = "Boss Lady", Mesh = P("Pedestrian Woman Curvy"), IsMale = false },
            new() { Name = "Grandpa", Mesh = P("Pedestrian Man Older"), IsMale = true },
        };
    }

    /// <summary>Eight colour sets with their names: the player's own two, then six of the town's.</summary>
    public static List<MaterialWithCustomName> Materials()
    {
        var players = CharacterAppearance.Players();
        var sets = CharacterAppearance.PedestrianColourSets();
        // Entries are taken by position: fewer than two players or six sets throws here, and a
        // reordered source puts colours under the wrong name.
        return new()
        {
            new("Orange Hoodie", players[0].Colours),
            new("Teal Jacket", players[1].Colours),
            new("Denim Blue", sets[0]),
            new("Cherry Red", sets[1]),
            new("Park Green", sets[2]),
            new("Sunny Yellow", sets[3]),
            new("Black Tie", sets[4]),
            new("Purple Haze", sets[5]),
        };
    }
}
