/*
 * Turns a CharacterAppearance into a drawn body on a HumanoidRig. Create makes the root object and
 * the rig, then calls Dress, which works out the proportions and adds the renderers through Box,
 * Capsule and Part. Restyle rebuilds the bones and dresses them again, while Recolour keeps the
 * parts and only swaps their materials. What links these steps is the material name: MaterialFor
 * names each material after its body-part role, and Recolour reads that name back to choose the
 * new colour. Materials are cached per engine and shared between characters, so they must be
 * replaced on a renderer, not edited.
 */
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Characters.Appearance;

/// <summary>
/// Builds characters from boxes, capsules and spheres: the bone hierarchy of a <see cref="HumanoidRig"/>
/// with one or more renderers per bone, coloured from a <see cref="CharacterAppearance"/>.
/// </summary>
public static class CharacterBuilder
{
    /// <summary>
    /// The body-part materials of one engine by role and colour. They are the engine's own: the graphics settings
    /// swap the shader of every material the scene draws.
    /// </summary>
    sealed class Materials { public readonly Dictionary<(string, int, int, int), Material> byRoleAndColour = new(); }

    /// <summary>
    /// A shared flat material for a body-part role and colour (characters of one engine with the same colours share
    /// materials; the material's name is the role).
    /// </summary>
    public static Material MaterialFor(Color c, string name)
    {
        // Channels are cut to whole steps of 1/255, so near-equal colours share a material: 0.500
        // and 0.501 both give 127, and the second caller gets the first one's exact colour. The
        // role is part of the key because two roles of the same colour still need differently
        // named materials.
        var key = (name, (int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
        var materials = EngineContext.Current.Get<Materials>().byRoleAndColour;
        // Lookup and insert happen under one lock, so threads asking for the same key at once end
        // up with the same material.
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
        // Without a controller the character gets no Animator at all, only the rig and its parts.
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
        // The order matters: new bone offsets first, then the old renderers go, then Dress adds
        // new ones. Dress only adds, so skipping the removal would leave two bodies drawn over
        // each other.
        rig.Rebuild(look.Build);
        for (int i = 0; i < rig.Bones.Length; i++)
        {
            var o = rig.Bones[i]?.SceneObject;
            // A rig may have empty bone slots; Part skips them in the same way.
            if (o is null) continue;
            var list = new List<MeshRenderer>();
            o.GetComponents(list);
            // Removes every MeshRenderer on the bone's object, including any that did not come
            // from Dress.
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
            list.Clear();
            o.GetComponents(list);
            foreach (var r in list)
            {
                // A renderer without a material gives a null role, for which ForRole returns null,
                // so it is left as it is. The "Eyes" role has no colour in the set either, so eyes
                // stay dark.
                var role = r.Material?.Name;
                var c = colours.ForRole(role);
                if (c.HasValue) r.Material = MaterialFor(c.Value, role);
            }
        }
    }

    /// <summary>Adds the renderers of every body part to the rig's bones.</summary>
    public static void Dress(HumanoidRig rig, CharacterAppearance look)
    {
        var b = look.Build;
        // s scales lengths with the build and k scales thickness with bulk. The floor of 0.6 keeps
        // thin builds visible: a bulk of 0.3 is drawn as 0.6.
        float s = b.Scale, k = MathF.Max(0.6f, b.Bulk);
        var skin = MaterialFor(look.Skin, "Skin");
        var hair = MaterialFor(look.Hair, "Hair");
        var top = MaterialFor(look.Top, "Top");
        var bottom = MaterialFor(look.Bottom, "Bottom");
        var shoes = MaterialFor(look.Shoes, "Shoes");
        var dark = MaterialFor(new Color(0.08f, 0.07f, 0.07f), "Eyes");
        // Lower limits keep the torso from collapsing when a build has tiny or zero widths.
        float sh = MathF.Max(0.2f, b.ShoulderWidth), hw = MathF.Max(0.1f, b.HipWidth);
        float belly = Math.Clamp(b.Belly, 0f, 1f);

        // torso
        Box(rig, HumanBone.Hips, bottom, new Vector3(hw + 0.13f * k, 0.17f * s, (0.2f + 0.04f * belly) * k), new Vector3(0, 0.0f, 0.0f));
        // The waist follows the shoulders: 0.42 gives 0.336 for a man, 0.36 gives about 0.259 for
        // a woman.
        float waist = b.Female ? sh * 0.72f : sh * 0.8f;
        Box(rig, HumanBone.Spine, top, new Vector3(waist + 0.04f * belly, 0.2f * s, (0.18f + 0.07f * belly) * k), new Vector3(0, 0.09f * s, 0.015f * belly));
        // The comparison is strict, so exactly 0.25 adds no sphere. The spine box already grows
        // with the belly below that.
        if (belly > 0.25f)
            Part(rig, HumanBone.Spine, MeshData.Sphere, top, new Vector3(waist * 0.9f, 0.22f * s, 0.2f * belly * k), new Vector3(0, 0.06f * s, 0.07f * k + 0.04f * belly));
        Box(rig, HumanBone.Chest, top, new Vector3(sh + 0.02f, 0.25f * s, 0.2f * k), new Vector3(0, 0.12f * s, 0));
        if (b.Female)
            Box(rig, HumanBone.Chest, top, new Vector3(sh * 0.62f, 0.1f * s, 0.08f), new Vector3(0, 0.1f * s, 0.1f * k + 0.02f));
        Capsule(rig, HumanBone.Neck, skin, 0.05f * k, 0.12f * s, 0.05f * s);
        // head with eyes and nose
        Box(rig, HumanBone.Head, skin, new Vector3(0.18f, 0.23f, 0.2f) * s, new Vector3(0, 0.12f * s, 0.01f * s));
        // The head's front face lies at 0.11 (centre 0.01 plus half of 0.2). An eye spans 0.107 to
        // 0.117, so it sinks in slightly and still stands out.
        Box(rig, HumanBone.Head, dark, new Vector3(0.03f, 0.025f, 0.01f) * s, new Vector3(-0.045f * s, 0.14f * s, 0.112f * s));
        Box(rig, HumanBone.Head, dark, new Vector3(0.03f, 0.025f, 0.01f) * s, new Vector3(0.045f * s, 0.14f * s, 0.112f * s));
        Box(rig, HumanBone.Head, skin, new Vector3(0.03f, 0.05f, 0.03f) * s, new Vector3(0, 0.1f * s, 0.12f * s));
        Hair(rig, b.Hair, hair, s);

        // arms
        foreach (var (upper, fore, hand) in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand), (HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand) })
        {
            // Limb bones extend along negative y, so the centre is minus half the length: a 0.3
            // bone gets a capsule from 0 down to -0.3, joint to joint.
            Capsule(rig, upper, top, 0.055f * k, HumanSkeleton.Length(b, upper), -HumanSkeleton.Length(b, upper) * 0.5f);
            Capsule(rig, fore, look.ShortSleeves ? skin : top, 0.045f * k, HumanSkeleton.Length(b, fore), -HumanSkeleton.Length(b, fore) * 0.5f);
            Box(rig, hand, skin, new Vector3(0.075f, 0.16f * s, 0.035f), new Vector3(0, -0.08f * s, 0.005f));
        }
        // legs
        foreach (var (thigh, shin, foot) in new[] { (HumanBone.LeftThigh, HumanBone.LeftShin, HumanBone.LeftFoot), (HumanBone.RightThigh, HumanBone.RightShin, HumanBone.RightFoot) })
        {
            Capsule(rig, thigh, look.Skirt ? skin : bottom, 0.075f * k, HumanSkeleton.Length(b, thigh), -HumanSkeleton.Length(b, thigh) * 0.5f);
            Capsule(rig, shin, look.Shorts || look.Skirt ? skin : bottom, 0.058f * k, HumanSkeleton.Length(b, shin), -HumanSkeleton.Length(b, shin) * 0.5f);
            // Reaches from 0.065 behind the ankle to 0.185 in front of it, times s.
            Box(rig, foot, shoes, new Vector3(0.095f * k, 0.075f, 0.25f * s), new Vector3(0, -0.03f, 0.06f * s));
        }
        // The skirt hangs from the hips as one rigid box, from 0.02 above to 0.42 below the bone
        // (times s), and does not follow the legs.
        if (look.Skirt)
            Box(rig, HumanBone.Hips, bottom, new Vector3(hw + 0.24f * k, 0.44f * s, 0.28f * k), new Vector3(0, -0.2f * s, 0));
    }

    static void Hair(HumanoidRig rig, HairStyle style, Material m, float s)
    {
        var top = new Vector3(0.2f, 0.06f, 0.22f) * s;
        // The cap spans 0.215 to 0.275 while the head box ends at 0.235, so it overlaps the skull
        // and leaves no gap.
        var topAt = new Vector3(0, 0.245f, 0f) * s;
        switch (style)
        {
            // Draws nothing; a style without a case here would also end up without hair.
            case HairStyle.Bald: return;
            case HairStyle.Short:
                Box(rig, HumanBone.Head, m, top, topAt);
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.13f, 0.04f) * s, new Vector3(0, 0.18f, -0.095f) * s);
                break;
            case HairStyle.Spiky:
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.05f, 0.22f) * s, topAt);
                // The spikes form a diagonal row: x runs -0.06, 0, 0.06 while z runs 0.03, -0.01,
                // -0.05.
                for (int i = 0; i < 3; i++)
                    Box(rig, HumanBone.Head, m, new Vector3(0.05f, 0.07f, 0.05f) * s, new Vector3((i - 1) * 0.06f, 0.29f, 0.03f - i * 0.04f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.1f, 0.04f) * s, new Vector3(0, 0.19f, -0.095f) * s);
                break;
            case HairStyle.Bob:
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.07f, 0.23f) * s, topAt);
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.17f, 0.2f) * s, new Vector3(-0.105f, 0.15f, -0.01f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.17f, 0.2f) * s, new Vector3(0.105f, 0.15f, -0.01f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.19f, 0.04f) * s, new Vector3(0, 0.14f, -0.11f) * s);
                break;
            case HairStyle.Long:
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.07f, 0.23f) * s, topAt);
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.2f, 0.18f) * s, new Vector3(-0.105f, 0.13f, -0.02f) * s);
                Box(rig, HumanBone.Head, m, new Vector3(0.03f, 0.2f, 0.18f) * s, new Vector3(0.105f, 0.13f, -0.02f) * s);
                // Reaches from 0.25 down to -0.11, below the head box, which ends at 0.005. It is
                // fixed to the head bone and turns stiffly with it.
                Box(rig, HumanBone.Head, m, new Vector3(0.22f, 0.36f, 0.045f) * s, new Vector3(0, 0.07f, -0.115f) * s);
                break;
            case HairStyle.Ponytail:
                Box(rig, HumanBone.Head, m, top, topAt);
                Box(rig, HumanBone.Head, m, new Vector3(0.2f, 0.12f, 0.04f) * s, new Vector3(0, 0.19f, -0.095f) * s);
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
    /// Each call adds another renderer to the bone's object, so one bone can carry many parts.
    /// </summary>
    static void Part(HumanoidRig rig, HumanBone bone, MeshData mesh, Material m, Vector3 scale, Vector3 center)
    {
        var t = rig.Bones[(int)bone];
        if (t is null) return;
        var r = t.SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        // Scale comes first, so the centre stays in bone units. Swapped, a centre of 0.12 under a
        // scale of 0.25 would land at 0.03.
        r.LocalOffset = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center);
    }
}
