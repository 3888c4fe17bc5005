/*
 * Describes a character's look as plain data and supplies the ready-made rosters of pedestrian,
 * player and zombie bodies. Each roster method builds a new array of new objects per call, so
 * changing an entry does not reach the next caller. Entries get their build through B, and
 * pedestrians and players take their skin from the shared tone table. CharacterColours carries the
 * five colours apart from the body: Colours reads them out, WithColours puts a set on a copy, and
 * ForRole turns a role name into a colour, which CharacterBuilder uses to repaint a finished body
 * by its material names.
 */
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Characters.Appearance;

/// <summary>What a character looks like: body build and the colours of skin, hair and clothes.</summary>
public sealed class CharacterAppearance
{
    /// <summary>
    /// Has no default, so it is null until set. Clone and WithColours carry it over unchanged, so a
    /// recoloured copy has the same name as its source and the name alone does not tell the two
    /// apart.
    /// </summary>
    public string Name;
    public BodyBuild Build = BodyBuild.Default;
    /// <summary>
    /// The defaults here and below fill whatever a roster entry leaves out. This one equals
    /// skins[1].
    /// </summary>
    public Color Skin = new(0.87f, 0.70f, 0.58f);
    /// <summary>
    /// The two bald roster bodies leave this at its default: a hair material is still looked up for
    /// them, but no hair part is drawn with it.
    /// </summary>
    public Color Hair = new(0.25f, 0.16f, 0.09f);
    public Color Top = new(0.25f, 0.4f, 0.7f);
    public Color Bottom = new(0.2f, 0.25f, 0.38f);
    /// <summary>
    /// Among the roster bodies only "Pedestrian Man Tall" sets its own shoes, so changing this
    /// default changes the footwear of all the others.
    /// </summary>
    public Color Shoes = new(0.12f, 0.1f, 0.1f);
    /// <summary>
    /// Draws the forearms with the skin material while the upper arms keep the top's. Because the
    /// part then has the "Skin" role, a later recolour gives it the new skin colour, not the new
    /// top colour.
    /// </summary>
    public bool ShortSleeves;
    /// <summary>
    /// Bares the shins only; the thighs keep the bottom colour. It makes no difference when Skirt
    /// is set, since that already bares the shins.
    /// </summary>
    public bool Shorts;
    /// <summary>
    /// Bares thighs and shins and adds one box in the bottom colour around the hips.
    /// </summary>
    public bool Skirt;

    /// <summary>
    /// The copy is shallow. Colours and flags are values, so setting them on the copy leaves the
    /// source alone.
    /// </summary>
    public CharacterAppearance Clone() => (CharacterAppearance)MemberwiseClone();

    /// <summary>The colours of this appearance as a set.</summary>
    public CharacterColours Colours => new(Skin, Hair, Top, Bottom, Shoes);

    /// <summary>A copy with another colour set (the body stays).</summary>
    public CharacterAppearance WithColours(CharacterColours c)
    {
        // Works on a clone so that the appearance it is called on, which may be a roster entry
        // used for other characters, keeps its colours.
        var a = Clone();
        // All five colours must be copied here: one left out would silently stay that of the
        // source body. Name, build and clothing flags come from the clone.
        a.Skin = c.Skin; a.Hair = c.Hair; a.Top = c.Top; a.Bottom = c.Bottom; a.Shoes = c.Shoes;
        return a;
    }

    /// <summary>Colour sets for pedestrians; any set goes with any body.</summary>
    public static CharacterColours[] PedestrianColourSets() => new CharacterColours[]
    {
        new(skins[0], new(0.3f, 0.2f, 0.1f), new(0.2f, 0.35f, 0.6f), new(0.15f, 0.18f, 0.3f), new(0.1f, 0.08f, 0.08f)),
        new(skins[1], new(0.08f, 0.06f, 0.05f), new(0.75f, 0.2f, 0.25f), new(0.3f, 0.3f, 0.32f), new(0.85f, 0.85f, 0.85f)),
        new(skins[2], new(0.55f, 0.35f, 0.15f), new(0.3f, 0.6f, 0.35f), new(0.45f, 0.35f, 0.25f), new(0.3f, 0.2f, 0.12f)),
        new(skins[3], new(0.05f, 0.04f, 0.04f), new(0.95f, 0.85f, 0.3f), new(0.2f, 0.25f, 0.45f), new(0.15f, 0.15f, 0.15f)),
        new(skins[4], new(0.1f, 0.07f, 0.05f), new(0.9f, 0.9f, 0.92f), new(0.12f, 0.12f, 0.14f), new(0.6f, 0.1f, 0.1f)),
        new(skins[5], new(0.04f, 0.03f, 0.03f), new(0.55f, 0.35f, 0.7f), new(0.5f, 0.5f, 0.48f), new(0.2f, 0.2f, 0.25f)),
        new(skins[1], new(0.8f, 0.7f, 0.45f), new(0.95f, 0.55f, 0.2f), new(0.25f, 0.3f, 0.25f), new(0.35f, 0.22f, 0.1f)),
        new(skins[2], new(0.6f, 0.6f, 0.62f), new(0.2f, 0.55f, 0.6f), new(0.35f, 0.25f, 0.2f), new(0.12f, 0.1f, 0.1f)),
    };

    /// <summary>
    /// Tones run from lightest (0) to darkest (5) and are picked by fixed index in the rosters and
    /// colour sets. Reordering them changes those characters, and removing one makes the lists that
    /// use index 5 throw when built.
    /// </summary>
    static readonly Color[] skins =
    {
        new(0.96f, 0.80f, 0.69f), new(0.87f, 0.70f, 0.58f), new(0.78f, 0.57f, 0.44f),
        new(0.63f, 0.45f, 0.33f), new(0.47f, 0.32f, 0.22f), new(0.34f, 0.23f, 0.16f),
    };

    /// <summary>
    /// Five floats in a row are easy to swap unnoticed, so keep the order: height, shoulder width,
    /// hip width, belly, bulk. B(1.74f, 0.47f, 0.22f, 0.95f, 1.3f, ...) is 1.74 high with shoulders
    /// 0.47 and hips 0.22 wide. Belly is used as 0 to 1 and adds a round stomach above 0.25; bulk
    /// multiplies thickness, with 1 as neutral.
    /// </summary>
    static BodyBuild B(float h, float sh, float hip, float belly, float bulk, bool female, HairStyle hair) =>
        new() { Height = h, ShoulderWidth = sh, HipWidth = hip, Belly = belly, Bulk = bulk, Female = female, Hair = hair };

    /// <summary>The pedestrian bodies: men, then women, of different heights, widths, bellies and hair.</summary>
    public static CharacterAppearance[] Pedestrians() => new[]
    {
        new CharacterAppearance { Name = "Pedestrian Man Average", Build = B(1.80f, 0.42f, 0.19f, 0.15f, 1.0f, false, HairStyle.Short), Skin = skins[1],
            Hair = new(0.28f, 0.18f, 0.1f), Top = new(0.22f, 0.42f, 0.72f), Bottom = new(0.18f, 0.24f, 0.4f) },
        new CharacterAppearance { Name = "Pedestrian Man Tall", Build = B(1.93f, 0.40f, 0.18f, 0f, 0.85f, false, HairStyle.Spiky), Skin = skins[4],
            Hair = new(0.06f, 0.05f, 0.05f), Top = new(0.25f, 0.55f, 0.3f), Bottom = new(0.45f, 0.45f, 0.47f), Shoes = new(0.9f, 0.9f, 0.9f) },
        new CharacterAppearance { Name = "Pedestrian Man Heavy", Build = B(1.74f, 0.47f, 0.22f, 0.95f, 1.3f, false, HairStyle.Bald), Skin = skins[0],
            Top = new(0.92f, 0.92f, 0.9f), Bottom = new(0.4f, 0.28f, 0.18f), ShortSleeves = true },
        new CharacterAppearance { Name = "Pedestrian Man Older", Build = B(1.68f, 0.40f, 0.2f, 0.5f, 1.05f, false, HairStyle.Short), Skin = skins[2],
            Hair = new(0.7f, 0.7f, 0.72f), Top = new(0.76f, 0.68f, 0.5f), Bottom = new(0.15f, 0.15f, 0.17f) },
        new CharacterAppearance { Name = "Pedestrian Man Athletic", Build = B(1.86f, 0.49f, 0.19f, 0f, 1.15f, false, HairStyle.Short), Skin = skins[3],
            Hair = new(0.85f, 0.72f, 0.4f), Top = new(0.8f, 0.15f, 0.15f), Bottom = new(0.1f, 0.1f, 0.12f), ShortSleeves = true, Shorts = true },
        new CharacterAppearance { Name = "Pedestrian Woman Average", Build = B(1.66f, 0.36f, 0.23f, 0.1f, 0.9f, true, HairStyle.Long), Skin = skins[1],
            Hair = new(0.35f, 0.2f, 0.1f), Top = new(0.5f, 0.3f, 0.65f), Bottom = new(0.25f, 0.35f, 0.6f) },
        new CharacterAppearance { Name = "Pedestrian Woman Tall", Build = B(1.77f, 0.37f, 0.22f, 0f, 0.85f, true, HairStyle.Ponytail), Skin = skins[0],
            Hair = new(0.9f, 0.78f, 0.45f), Top = new(0.95f, 0.8f, 0.2f), Bottom = new(0.12f, 0.12f, 0.15f), Skirt = true, ShortSleeves = true },
        new CharacterAppearance { Name = "Pedestrian Woman Curvy", Build = B(1.58f, 0.36f, 0.26f, 0.45f, 1.1f, true, HairStyle.Bob), Skin = skins[5],
            Hair = new(0.05f, 0.04f, 0.04f), Top = new(0.95f, 0.5f, 0.2f), Bottom = new(0.5f, 0.5f, 0.52f) },
        new CharacterAppearance { Name = "Pedestrian Woman Older", Build = B(1.62f, 0.37f, 0.24f, 0.3f, 1.0f, true, HairStyle.Bun), Skin = skins[2],
            Hair = new(0.75f, 0.75f, 0.78f), Top = new(0.15f, 0.55f, 0.55f), Bottom = new(0.4f, 0.26f, 0.2f), Skirt = true },
    };

    /// <summary>The player's bodies: male, then female.</summary>
    public static CharacterAppearance[] Players() => new[]
    {
        new CharacterAppearance { Name = "Player Male", Build = B(1.82f, 0.46f, 0.19f, 0f, 1.1f, false, HairStyle.Short), Skin = skins[1],
            Hair = new(0.2f, 0.13f, 0.08f), Top = new(0.95f, 0.55f, 0.1f), Bottom = new(0.2f, 0.22f, 0.3f) },
        new CharacterAppearance { Name = "Player Female", Build = B(1.7f, 0.38f, 0.23f, 0f, 0.95f, true, HairStyle.Ponytail), Skin = skins[2],
            Hair = new(0.45f, 0.15f, 0.08f), Top = new(0.15f, 0.7f, 0.75f), Bottom = new(0.2f, 0.22f, 0.3f) },
    };

    /// <summary>Zombie bodies: grey-green skin, dirty clothes.</summary>
    public static CharacterAppearance[] Zombies() => new[]
    {
        new CharacterAppearance { Name = "Zombie Man", Build = B(1.8f, 0.43f, 0.2f, 0.2f, 1f, false, HairStyle.Spiky), Skin = new(0.55f, 0.65f, 0.45f),
            Hair = new(0.15f, 0.13f, 0.1f), Top = new(0.38f, 0.34f, 0.3f), Bottom = new(0.25f, 0.27f, 0.3f), ShortSleeves = true },
        new CharacterAppearance { Name = "Zombie Woman", Build = B(1.64f, 0.36f, 0.24f, 0.1f, 0.9f, true, HairStyle.Long), Skin = new(0.6f, 0.68f, 0.55f),
            Hair = new(0.2f, 0.18f, 0.15f), Top = new(0.45f, 0.3f, 0.32f), Bottom = new(0.3f, 0.3f, 0.28f), Skirt = true },
        new CharacterAppearance { Name = "Zombie Heavy", Build = B(1.75f, 0.48f, 0.22f, 0.9f, 1.3f, false, HairStyle.Bald), Skin = new(0.5f, 0.6f, 0.48f),
            Top = new(0.55f, 0.55f, 0.5f), Bottom = new(0.3f, 0.25f, 0.2f), Shorts = true },
    };
}

/// <summary>The colours of one character: skin, hair, top, bottom (trousers, shorts or skirt) and shoes.</summary>
public readonly record struct CharacterColours(Color Skin, Color Hair, Color Top, Color Bottom, Color Shoes)
{
    /// <summary>The colour of a body-part role ("Skin", "Hair", "Top", "Bottom", "Shoes"); null for other roles.</summary>
    public Color? ForRole(string role) => role switch
    {
        "Skin" => Skin, "Hair" => Hair, "Top" => Top, "Bottom" => Bottom, "Shoes" => Shoes, _ => null,
    };
}
