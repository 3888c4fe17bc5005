/*
 * Describes how characters look and turns such a description into renderers on a humanoid rig.
 * CharacterAppearance holds the body build, colours and clothing flags, with ready-made bodies and
 * colour sets. CharacterBuilder.Create makes the rig, then Dress sizes and places the parts, each
 * ending in Part, which hangs one renderer on a bone. Materials come from a shared cache and carry
 * their role as name; Recolour relies on that name to find the new colour for each part. Restyle
 * rebuilds the rig, removes the old renderers and dresses it again.
 */
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Characters.Appearance;

/// <summary>What a character looks like: body build and the colours of skin, hair and clothes.</summary>
public sealed class CharacterAppearance
{
    public string Name;
    public BodyBuild Build = BodyBuild.Default;
    /// <summary>
    /// The colours here stand in for whatever an initializer leaves out; the bald bodies below, for
    /// instance, set no Hair because none is drawn.
    /// </summary>
    public Color Skin = new(0.87f, 0.70f, 0.58f);
    public Color Hair = new(0.25f, 0.16f, 0.09f);
    public Color Top = new(0.25f, 0.4f, 0.7f);
    public Color Bottom = new(0.2f, 0.25f, 0.38f);
    public Color Shoes = new(0.12f, 0.1f, 0.1f);
    /// <summary>
    /// Dress draws the forearms in the skin material; the upper arms keep the top's colour.
    /// </summary>
    public bool ShortSleeves;
    /// <summary>
    /// Bares the shins only, so the thighs stay in the bottom's colour.
    /// </summary>
    public bool Shorts;
    /// <summary>
    /// Bares thighs and shins and adds a box in the bottom's colour around the hips.
    /// </summary>
    public bool Skirt;

    /// <summary>
    /// A shallow copy. The colours are values, so setting them on the copy leaves this instance
    /// alone; Build would be the same object in both if BodyBuild is a reference type.
    /// </summary>
    public CharacterAppearance Clone() => (CharacterAppearance)MemberwiseClone();

    /// <summary>The colours of this appearance as a set.</summary>
    public CharacterColours Colours => new(Skin, Hair, Top, Bottom, Shoes);

    /// <summary>A copy with another colour set (the body stays).</summary>
    public CharacterAppearance WithColours(CharacterColours c)
    {
        // Works on a copy so that the source keeps its colours. Name, Build and the clothing flags
        // carry over.
        var a = Clone();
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
    /// Skin tones from light to dark, picked by index in the tables of this class. Reordering them
    /// changes the bodies, and fewer than six would make skins[5] throw.
    /// </summary>
    static readonly Color[] skins =
    {
        new(0.96f, 0.80f, 0.69f), new(0.87f, 0.70f, 0.58f), new(0.78f, 0.57f, 0.44f),
        new(0.63f, 0.45f, 0.33f), new(0.47f, 0.32f, 0.22f), new(0.34f, 0.23f, 0.16f),
    };

    /// <summary>
    /// Keeps the body tables to one row of numbers. The arguments are positional, and swapping two
    /// floats still compiles. Dress limits belly to 0..1 and raises bulk below 0.6 and very small
    /// widths to a minimum.
    /// </summary>
    static BodyBuild B(float h, float sh, float hip, float belly, float bulk, bool female, HairStyle hair) =>
        new() { Height = h, ShoulderWidth = sh, HipWidth = hip, Belly = belly, Bulk = bulk, Female = female, Hair = hair };

    /// <summary>The nine pedestrian bodies: five men and four women of different heights, widths, bellies and hair.</summary>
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

    /// <summary>The player's two bodies (male, female).</summary>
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

/// <summary>
/// Builds characters from boxes, capsules and spheres: the bone hierarchy of a <see cref="HumanoidRig"/>
/// with one or more renderers per bone, coloured from a <see cref="CharacterAppearance"/>.
/// </summary>
public static class CharacterBuilder
{
    /// <summary>
    /// Materials by role and colour, shared between characters. Altering one in place would change
    /// every part that uses it, so a part gets a new colour by being given another material.
    /// Entries stay for the life of the process.
    /// </summary>
    static readonly Dictionary<(string, int, int, int), Material> materials = new();

    /// <summary>
    /// A shared flat material for a body-part role and colour (characters with the same colours share
    /// materials; the material's name is the role).
    /// </summary>
    public static Material MaterialFor(Color c, string name)
    {
        // The role is in the key because the material is named after it: skin and a top of equal
        // colour still need separate materials. The casts cut off fractions, so 0.87 (221.85) and
        // 0.868 (221.34) both become 221 and share the material created first.
        var key = (name, (int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
        // Lookup and insert happen under one lock, so two threads asking for the same key get the
        // same material and the dictionary is not changed by both at once.
        lock (materials)
        {
            if (!materials.TryGetValue(key, out var m)) materials[key] = m = new Material(name, c);
            return m;
        }
    }

    /// <summary>
    /// A character object: rig, drawn body and (when <paramref name="controller"/> is given) an animator.
    /// </summary>
    public static SceneObject Create(string name, CharacterAppearance look, AnimatorController controller = null, Vector3 position = default, float yawDegrees = 0f, SceneObject parent = null)
    {
        var root = new SceneObject(name, parent);
        root.Transform.SetPositionAndRotation(position, MathUtil.Euler(0, yawDegrees, 0));
        var rig = HumanoidRig.Create(root, look.Build);
        Dress(rig, look);
        // Without a controller no Animator is added, and the result is just the rig with its
        // renderers.
        if (controller != null)
        {
            var a = root.AddComponent<Animator>();
            a.Rig = rig;
            a.RuntimeAnimatorController = controller;
        }
        return root;
    }

    /// <summary>Replaces the drawn body of a rig (bones keep their objects; offsets follow the new build).</summary>
    public static void Restyle(HumanoidRig rig, CharacterAppearance look)
    {
        // The rig takes the new proportions first, because Dress measures limbs from the same
        // build and would otherwise draw parts that do not fit the bones.
        rig.Rebuild(look.Build);
        for (int i = 0; i < rig.Bones.Length; i++)
        {
            var o = rig.Bones[i]?.SceneObject;
            if (o is null) continue;
            // Collects and destroys the renderers before Dress runs; afterwards the new ones would
            // be caught as well. This takes in any MeshRenderer on the bone's own object,
            // including one that other code put there.
            var list = new List<MeshRenderer>();
            o.GetComponents(list);
            foreach (var r in list) EngineObject.Destroy(r);
        }
        Dress(rig, look);
    }

    /// <summary>Gives every part of a built character the colour of its role in <paramref name="colours"/>.</summary>
    public static void Recolour(HumanoidRig rig, CharacterColours colours)
    {
        var list = new List<MeshRenderer>();
        for (int i = 0; i < rig.Bones.Length; i++)
        {
            var o = rig.Bones[i]?.SceneObject;
            if (o is null) continue;
            // One list serves all the bones, so it is emptied before each to hold only the current
            // bone's renderers.
            list.Clear();
            o.GetComponents(list);
            foreach (var r in list)
            {
                // The material name is the role. A forearm with short sleeves was dressed with the
                // "Skin" material, so it follows the skin colour and not the top. A missing
                // material gives a null role, which ForRole answers with null.
                var role = r.Material?.Name;
                var c = colours.ForRole(role);
                // Parts with other names, such as "Eyes", are left as they are. The new material
                // keeps the role as its name, so the body can be recoloured again later.
                if (c.HasValue) r.Material = MaterialFor(c.Value, role);
            }
        }
    }

    /// <summary>Adds the renderers of every body part to the rig's bones.</summary>
    public static void Dress(HumanoidRig rig, CharacterAppearance look)
    {
        // Only adds renderers: dressing a rig twice draws the body twice, which is why Restyle
        // clears the bones first. The rig should have been created or rebuilt from this same
        // build, since limb lengths are taken from it here.
        var b = look.Build;
        // s scales mostly heights and lengths, k thickness. The floor keeps very slight builds
        // from becoming sticks: a bulk of 0.5 is drawn as 0.6.
        float s = b.Scale, k = MathF.Max(0.6f, b.Bulk);
        var skin = MaterialFor(look.Skin, "Skin");
        var hair = MaterialFor(look.Hair, "Hair");
        var top = MaterialFor(look.Top, "Top");
        var bottom = MaterialFor(look.Bottom, "Bottom");
        var shoes = MaterialFor(look.Shoes, "Shoes");
        // "Eyes" is no role of CharacterColours, so Recolour leaves the eyes dark.
        var dark = MaterialFor(new Color(0.08f, 0.07f, 0.07f), "Eyes");
        float sh = MathF.Max(0.2f, b.ShoulderWidth), hw = MathF.Max(0.1f, b.HipWidth);
        float belly = Math.Clamp(b.Belly, 0f, 1f);

        // torso
        Box(rig, HumanBone.Hips, bottom, new Vector3(hw + 0.13f * k, 0.17f * s, (0.2f + 0.04f * belly) * k), new Vector3(0, 0.0f, 0.0f));
        // The waist follows the shoulders: a width of 0.42 gives 0.336 for a man, and 0.36 gives
        // about 0.26 for a woman.
        float waist = b.Female ? sh * 0.72f : sh * 0.8f;
        // A belly makes the box deeper and also shifts it forward, so it grows more in front than
        // behind. At belly 1 and k = 1 the depth rises from 0.18 to 0.25 and the centre moves
        // 0.015, which puts 0.05 in front and 0.02 at the back.
        Box(rig, HumanBone.Spine, top, new Vector3(waist + 0.04f * belly, 0.2f * s, (0.18f + 0.07f * belly) * k), new Vector3(0, 0.09f * s, 0.015f * belly));
        // Small bellies show only in the deeper spine box. The average man (0.15) gets no sphere;
        // the heavy man (0.95, bulk 1.3) gets one about 0.247 deep.
        if (belly > 0.25f)
            Part(rig, HumanBone.Spine, MeshData.Sphere, top, new Vector3(waist * 0.9f, 0.22f * s, 0.2f * belly * k), new Vector3(0, 0.06f * s, 0.07f * k + 0.04f * belly));
        Box(rig, HumanBone.Chest, top, new Vector3(sh + 0.02f, 0.25f * s, 0.2f * k), new Vector3(0, 0.12f * s, 0));
        if (b.Female)
            Box(rig, HumanBone.Chest, top, new Vector3(sh * 0.62f, 0.1f * s, 0.08f), new Vector3(0, 0.1f * s, 0.1f * k + 0.02f));
        // The neck rises from its bone, hence the positive centre; arms and legs hang down and use
        // negative ones.
        Capsule(rig, HumanBone.Neck, skin, 0.05f * k, 0.12f * s, 0.05f * s);
        // head with eyes and nose
        Box(rig, HumanBone.Head, skin, new Vector3(0.18f, 0.23f, 0.2f) * s, new Vector3(0, 0.12f * s, 0.01f * s));
        // The face ends at 0.01 + 0.1 = 0.11 in z. An eye 0.01 deep centred on 0.112 reaches
        // 0.117, so it shows in front of the skin instead of being buried in the head. Changing
        // the head's depth or offset means moving the eyes and nose too.
        Box(rig, HumanBone.Head, dark, new Vector3(0.03f, 0.025f, 0.01f) * s, new Vector3(-0.045f * s, 0.14f * s, 0.112f * s));
        Box(rig, HumanBone.Head, dark, new Vector3(0.03f, 0.025f, 0.01f) * s, new Vector3(0.045f * s, 0.14f * s, 0.112f * s));
        Box(rig, HumanBone.Head, skin, new Vector3(0.03f, 0.05f, 0.03f) * s, new Vector3(0, 0.1f * s, 0.12f * s));
        Hair(rig, b.Hair, hair, s);

        // arms
        foreach (var (upper, fore, hand) in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand), (HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand) })
        {
            // Each limb capsule is as long as its bone and centred half that length down, so it
            // starts at the joint and ends at the next one: a length of 0.3 gives a centre of
            // -0.15 and a span from 0 to -0.3.
            Capsule(rig, upper, top, 0.055f * k, HumanSkeleton.Length(b, upper), -HumanSkeleton.Length(b, upper) * 0.5f);
            Capsule(rig, fore, look.ShortSleeves ? skin : top, 0.045f * k, HumanSkeleton.Length(b, fore), -HumanSkeleton.Length(b, fore) * 0.5f);
            Box(rig, hand, skin, new Vector3(0.075f, 0.16f * s, 0.035f), new Vector3(0, -0.08f * s, 0.005f));
        }
        // legs
        foreach (var (thigh, shin, foot) in new[] { (HumanBone.LeftThigh, HumanBone.LeftShin, HumanBone.LeftFoot), (HumanBone.RightThigh, HumanBone.RightShin, HumanBone.RightFoot) })
        {
            // Thighs are skin under a skirt, because the box on the hips supplies the cloth.
            Capsule(rig, thigh, look.Skirt ? skin : bottom, 0.075f * k, HumanSkeleton.Length(b, thigh), -HumanSkeleton.Length(b, thigh) * 0.5f);
            Capsule(rig, shin, look.Shorts || look.Skirt ? skin : bottom, 0.058f * k, HumanSkeleton.Length(b, shin), -HumanSkeleton.Length(b, shin) * 0.5f);
            // Shifted forward so that most of the shoe lies ahead of the ankle: from -0.065 to
            // 0.185 along z, times s.
            Box(rig, foot, shoes, new Vector3(0.095f * k, 0.075f, 0.25f * s), new Vector3(0, -0.03f, 0.06f * s));
        }
        // Wider and deeper than the hip box so that it encloses it, reaching from 0.02 above the
        // hip bone to 0.42 below, times s. It hangs on the hips alone and does not bend with the
        // legs.
        if (look.Skirt)
            Box(rig, HumanBone.Hips, bottom, new Vector3(hw + 0.24f * k, 0.44f * s, 0.28f * k), new Vector3(0, -0.2f * s, 0));
    }

    /// <summary>
    /// Draws the hair as parts of the head bone, so it moves rigidly with the head. Sizes and
    /// offsets are written for scale 1 and multiplied by s, like the head box they have to fit. A
    /// style without a case here gets no hair.
    /// </summary>
    static void Hair(HumanoidRig rig, HairStyle style, Material m, float s)
    {
        var top = new Vector3(0.2f, 0.06f, 0.22f) * s;
        // The head box ends at 0.12 + 0.115 = 0.235. The 0.06 slab centred on 0.245 starts at
        // 0.215, so it sinks 0.02 into the skull and leaves no gap.
        var topAt = new Vector3(0, 0.245f, 0f) * s;
        switch (style)
        {
            case HairStyle.Bald: return;
            case HairStyle.Short:
                Box(rig, HumanBone.Head, m, top, topAt);
                // Covers the back of the head, whose surface lies at z = -0.09, by spanning -0.115
                // to -0.075.
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.13f, 0.04f) * s, new Vector3(0, 0.18f, -0.095f) * s);
                break;
            case HairStyle.Spiky:
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.05f, 0.22f) * s, topAt);
                // Three spikes in a diagonal line: x goes -0.06, 0, 0.06 while z goes 0.03, -0.01,
                // -0.05. Their feet at 0.255 sit inside the slab, which ends at 0.27.
                for (int i = 0; i < 3; i++)
                    Box(rig, HumanBone.Head, m, new Vector3(0.05f, 0.07f, 0.05f) * s, new Vector3((i - 1) * 0.06f, 0.29f, 0.03f - i * 0.04f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.1f, 0.04f) * s, new Vector3(0, 0.19f, -0.095f) * s);
                break;
            case HairStyle.Bob:
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.07f, 0.23f) * s, topAt);
                // The side pieces begin at 0.09 from the middle, exactly where the 0.18 wide head
                // ends.
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.17f, 0.2f) * s, new Vector3(-0.105f, 0.15f, -0.01f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.17f, 0.2f) * s, new Vector3(0.105f, 0.15f, -0.01f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.19f, 0.04f) * s, new Vector3(0, 0.14f, -0.11f) * s);
                break;
            case HairStyle.Long:
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.07f, 0.23f) * s, topAt);
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.2f, 0.18f) * s, new Vector3(-0.105f, 0.13f, -0.02f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.2f, 0.18f) * s, new Vector3(0.105f, 0.13f, -0.02f) * s);
                // Reaches from 0.25 down to -0.11, past the bottom of the head at 0.005 and behind
                // the neck; the back of the bob stops at 0.045.
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.36f, 0.045f) * s, new Vector3(0, 0.07f, -0.115f) * s);
                break;
            case HairStyle.Ponytail:
                Box(rig, HumanBone.Head, m, top, topAt);
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.12f, 0.04f) * s, new Vector3(0, 0.19f, -0.095f) * s);
                // The tail starts at z = -0.11, just inside the outer face of the back piece at
                // -0.115, so the two stay joined.
                Box(rig, HumanBone.Head, m, new Vector3(0.06f, 0.22f, 0.06f) * s, new Vector3(0, 0.1f, -0.14f) * s);
                break;
            case HairStyle.Bun:
                Box(rig, HumanBone.Head, m, top, topAt);
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.12f, 0.04f) * s, new Vector3(0, 0.19f, -0.095f) * s);
                Part(rig, HumanBone.Head, MeshData.Sphere, m, new Vector3(0.11f, 0.11f, 0.11f) * s, new Vector3(0, 0.24f, -0.1f) * s);
                break;
        }
    }

    static void Box(HumanoidRig rig, HumanBone bone, Material m, Vector3 size, Vector3 center) => Part(rig, bone, MeshData.Box, m, size, center);

    /// <summary>A capsule along the bone: <paramref name="length"/> long, centred <paramref name="centerY"/> along y.</summary>
    static void Capsule(HumanoidRig rig, HumanBone bone, Material m, float radius, float length, float centerY) =>
        Part(rig, bone, MeshData.Capsule, m, new Vector3(radius * 2f, length * 0.5f, radius * 2f), new Vector3(0, centerY, 0));

    /// <summary>
    /// The single place where body parts become renderers. Each call adds another MeshRenderer to
    /// the bone's object, so one bone can carry several parts, and they follow the bone without
    /// further code.
    /// </summary>
    static void Part(HumanoidRig rig, HumanBone bone, MeshData mesh, Material m, Vector3 scale, Vector3 center)
    {
        var t = rig.Bones[(int)bone];
        // A rig may lack a bone; its parts are then skipped without a message.
        if (t is null) return;
        var r = t.SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        // Scale comes first so that the centre is not scaled with it: a part centred on 0.1 stays
        // at 0.1 whatever its size. The offset is relative to the bone.
        r.LocalOffset = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center);
    }
}
