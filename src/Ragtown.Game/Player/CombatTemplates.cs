/*
 * Builds props in a fixed order. A public template asks PropRoot for a root with a rigid body,
 * hangs scaled Part meshes under a "Mesh" child, adds a box and a capsule collider, and hands them
 * all to AddProp, which adds the pick-up trigger and the prop component. Bat, Pipe and StopSign
 * share the later steps through Melee, while Gun does them itself and then wires up its muzzle,
 * flash and sounds. AmmoBox skips this path, as it is a pickup and not a held prop. Colliders must
 * be sized before AddProp runs, because the trigger, hover pivot and glow are placed from the box
 * centre.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.Player;

/// <summary>
/// Scene templates of the things the player fights with: the gun, swingable props and the ammunition box, each a
/// fresh object tree built from boxes and cylinders. Props point along their own z axis; the hand holds them at
/// <c>holdOffset</c>.
/// </summary>
public static class CombatTemplates
{
    /// <summary>Prop type of swingable props (compared with what an action needs).</summary>
    public const int MeleePropType = 0;
    /// <summary>Prop type of the gun.</summary>
    public const int GunPropType = 1;

    /// <summary>The gun lies along the forearm, barrel towards the fingers, so an outstretched arm aims it.</summary>
    static readonly Quaternion GunHoldRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// The materials of one engine's weapons and boxes, made on first use. They are the engine's own: the graphics
    /// settings swap the shader of every material the scene draws.
    /// </summary>
    sealed class Materials
    {
        public readonly Material GunMetal = new("GunMetal", new Color(0.18f, 0.19f, 0.21f));
        public readonly Material GunGrip = new("GunGrip", new Color(0.35f, 0.22f, 0.12f));
        public readonly Material Flash = new("MuzzleFlash", new Color(1f, 0.85f, 0.4f)) { Emission = new Color(1f, 0.75f, 0.3f) };
        public readonly Material Glow = new("DisplayGlow", new Color(0.4f, 0.9f, 1f, 0.55f)) { Emission = new Color(0.25f, 0.7f, 0.9f) };
        public readonly Material BatWood = new("BatWood", new Color(0.78f, 0.6f, 0.38f));
        public readonly Material BatTape = new("BatTape", new Color(0.1f, 0.1f, 0.1f));
        public readonly Material PipeMetal = new("Pipe", new Color(0.55f, 0.58f, 0.6f));
        public readonly Material SignPost = new("SignPost", new Color(0.5f, 0.52f, 0.55f));
        public readonly Material SignFace = new("SignFace", new Color(0.85f, 0.12f, 0.1f));
        public readonly Material BoxOlive = new("AmmoBox", new Color(0.33f, 0.4f, 0.2f));
        public readonly Material BoxStripe = new("AmmoStripe", new Color(0.95f, 0.8f, 0.15f));
    }

    /// <summary>
    /// Looked up on each access instead of being kept in a static field, so two engines never share
    /// a material. An engine context must therefore be current whenever a template is built.
    /// </summary>
    static Materials M => EngineContext.Current.Get<Materials>();

    /// <summary>A pistol. With <paramref name="hover"/> it turns on display until it is picked up.</summary>
    public static SceneObject Gun(Vector3 position, bool hover, Scene scene = null)
    {
        var root = PropRoot("Gun", position, 1.2f, scene);
        var mesh = new SceneObject("Mesh", root);
        Part(mesh, "Slide", MeshData.Box, M.GunMetal, new Vector3(0f, 0.02f, 0.06f), new Vector3(0.045f, 0.055f, 0.24f));
        Part(mesh, "Frame", MeshData.Box, M.GunMetal, new Vector3(0f, -0.02f, 0.05f), new Vector3(0.04f, 0.03f, 0.2f));
        // The turned cylinder is 0.06 long (twice its y scale), so it covers z 0.17 to 0.23 and
        // sticks out of the slide, which ends at 0.18.
        Part(mesh, "Barrel", MeshData.Cylinder, M.GunMetal, new Vector3(0f, 0.02f, 0.2f), new Vector3(0.026f, 0.03f, 0.026f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        Part(mesh, "Grip", MeshData.Box, M.GunGrip, new Vector3(0f, -0.085f, -0.02f), new Vector3(0.04f, 0.12f, 0.055f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        Part(mesh, "TriggerGuard", MeshData.Box, M.GunMetal, new Vector3(0f, -0.055f, 0.04f), new Vector3(0.012f, 0.03f, 0.05f));

        // Gun.ShotRay starts here and follows this transform's forward, so turning it changes the
        // aim. It hangs from the unscaled mesh object, not from the barrel part, whose scale would
        // distort its children. At z 0.24 it lies ahead of the gun's own box collider, which ends
        // at 0.06 + 0.14 = 0.20; a shot that began inside could meet the gun itself.
        var muzzle = new SceneObject("Muzzle", mesh);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.24f);
        // The flash mesh and its light share this object because Gun switches them together with
        // SetActive. The muzzle stays outside it, so hiding the flash does not deactivate the
        // shot's starting point.
        var flashObj = new SceneObject("MuzzleFlash", muzzle);
        Part(flashObj, "Flash", MeshData.Sphere, M.Flash, new Vector3(0f, 0f, 0.05f), new Vector3(0.07f, 0.07f, 0.13f)).CastShadows = false;
        var light = flashObj.AddComponent<Light>();
        light.Type = LightType.Point; light.Color = new Color(1f, 0.8f, 0.45f); light.Intensity = 2.5f; light.Range = 5f; light.Shadows = false;

        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.03f, 0.06f); box.Size = new Vector3(0.05f, 0.17f, 0.28f);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Z; capsule.Center = new Vector3(0f, 0f, 0.06f); capsule.Radius = 0.05f; capsule.Height = 0.28f;

        var prop = AddProp(root, mesh, box, capsule, hover, GunPropType, heldMass: 1.2f);
        prop.holdOffset = new Vector3(0f, -0.07f, -0.06f);
        prop.holdRotation = GunHoldRotation;
        // Set after AddProp, which leaves the hold and pin values to its caller.
        prop.additionalPinWeight = 0.2f;

        var audio = root.AddComponent<AudioSource>();
        audio.PlayOnAwake = false; audio.SpatialBlend = 1f; audio.MaxDistance = 80f;
        var gun = root.AddComponent<Gun>();
        gun.bulletSpawnPointTransform = muzzle.Transform;
        gun.particles = flashObj;
        gun.audioSource = audio;
        // The clips are synthesised on first access, so the first gun built pays for that work and
        // later ones reuse the same clips.
        gun.fireAudioClip = GameSounds.Gunshot;
        gun.noAmmoAudioClip = GameSounds.EmptyClick;
        return root;
    }

    /// <summary>A baseball bat: a swing makes it thicker, heavier and firmly pinned for a moment.</summary>
    public static SceneObject Bat(Vector3 position, bool hover, Scene scene = null)
    {
        var root = PropRoot("Bat", position, 1.8f, scene);
        var mesh = new SceneObject("Mesh", root);
        // the first part spans the whole length: the display centres the mesh by it
        Part(mesh, "Shaft", MeshData.Cylinder, M.BatWood, new Vector3(0f, 0f, 0.45f), new Vector3(0.045f, 0.45f, 0.045f), AlongZ);
        // Covers z -0.01 to 0.25 and is slightly thicker than the shaft (0.05 against 0.045), so
        // the tape shows around it and over the butt.
        Part(mesh, "Handle", MeshData.Cylinder, M.BatTape, new Vector3(0f, 0f, 0.12f), new Vector3(0.05f, 0.13f, 0.05f), AlongZ);
        // Covers z 0.54 to 0.90, ending level with the shaft.
        Part(mesh, "Barrel", MeshData.Cylinder, M.BatWood, new Vector3(0f, 0f, 0.72f), new Vector3(0.075f, 0.18f, 0.075f), AlongZ);
        return Melee(root, mesh, length: 0.9f, radius: 0.04f, hover, heldMass: 1.5f, radiusMlp: 2.5f, massMlp: 3f);
    }

    /// <summary>A length of steel pipe.</summary>
    public static SceneObject Pipe(Vector3 position, bool hover, Scene scene = null)
    {
        var root = PropRoot("Pipe", position, 2.5f, scene);
        var mesh = new SceneObject("Mesh", root);
        Part(mesh, "Tube", MeshData.Cylinder, M.PipeMetal, new Vector3(0f, 0f, 0.5f), new Vector3(0.045f, 0.5f, 0.045f), AlongZ);
        Part(mesh, "Elbow", MeshData.Box, M.PipeMetal, new Vector3(0f, 0.03f, 0.98f), new Vector3(0.07f, 0.1f, 0.07f));
        return Melee(root, mesh, length: 1.0f, radius: 0.03f, hover, heldMass: 2.5f, radiusMlp: 3f, massMlp: 2.5f);
    }

    /// <summary>A stop sign on its post: long reach, a big face at the end.</summary>
    public static SceneObject StopSign(Vector3 position, bool hover, Scene scene = null)
    {
        var root = PropRoot("StopSign", position, 4f, scene);
        var mesh = new SceneObject("Mesh", root);
        Part(mesh, "Post", MeshData.Cylinder, M.SignPost, new Vector3(0f, 0f, 0.675f), new Vector3(0.04f, 0.675f, 0.04f), AlongZ);
        // A quarter turn about z lays the cylinder's axis along x. The y scale thus becomes the
        // thickness (0.03 in x) and the disc spreads 0.45 in y and z, edge-on to the post.
        Part(mesh, "Face", MeshData.Cylinder, M.SignFace, new Vector3(0f, 0f, 1.3f), new Vector3(0.45f, 0.015f, 0.45f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var o = Melee(root, mesh, length: 1.35f, radius: 0.04f, hover, heldMass: 3f, radiusMlp: 2f, massMlp: 2f);
        // Added after Melee, so the prop's boxCollider still refers to the post's box and this one
        // is not registered with the prop. Its size follows the turned disc: thin in x, and z
        // 1.075 to 1.525, past the post's end at 1.35.
        var face = o.AddComponent<BoxCollider>();
        face.Center = new Vector3(0f, 0f, 1.3f); face.Size = new Vector3(0.05f, 0.45f, 0.45f);
        return o;
    }

    /// <summary>
    /// Cylinders stand along y and reach one scale unit each way from their centre. Turned by this,
    /// a y scale of 0.45 gives a part 0.9 long in z. The value equals GunHoldRotation, but that one
    /// poses the gun in the hand, so the two can change separately.
    /// </summary>
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// Expects the prop's butt at the root's origin and its length running towards positive z; the
    /// mesh parts must be laid out the same way or the colliders will not match what is drawn.
    /// </summary>
    static SceneObject Melee(SceneObject root, SceneObject mesh, float length, float radius, bool hover, float heldMass, float radiusMlp, float massMlp)
    {
        var box = root.AddComponent<BoxCollider>();
        // The bat's length 0.9 and radius 0.04 give a box of 0.08 x 0.08 x 0.9 centred at z 0.45,
        // covering z 0 to 0.9.
        box.Center = new Vector3(0f, 0f, length * 0.5f); box.Size = new Vector3(radius * 2f, radius * 2f, length);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Z; capsule.Center = new Vector3(0f, 0f, length * 0.5f); capsule.Radius = radius; capsule.Height = length;
        var prop = AddProp(root, mesh, box, capsule, hover, MeleePropType, heldMass);
        prop.holdOffset = new Vector3(0f, 0f, 0.08f);
        prop.additionalPinWeight = 0.3f;
        // The action values are only stored here, next to the resting ones: the pin weight is 0.3
        // while held and 1 for the action.
        prop.actionColliderRadiusMlp = radiusMlp;
        prop.actionAdditionalPinWeight = 1f;
        prop.actionMassMlp = massMlp;
        return root;
    }

    /// <summary>
    /// looseMass goes on the rigid body, while the mass for the held prop is passed separately to
    /// AddProp. They may differ: the bat has 1.8 loose and 1.5 held.
    /// </summary>
    static SceneObject PropRoot(string name, Vector3 position, float looseMass, Scene scene)
    {
        var root = new SceneObject(name, null, scene) { Layer = GameLayers.Prop, Tag = "Prop" };
        // Placed before the body is added, so the body does not first exist at the origin.
        root.Transform.Position = position;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = looseMass;
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        return root;
    }

    /// <summary>
    /// Reads box.Center three times, so the box must already have its final centre; a box still at
    /// its default would put the trigger, pivot and glow at the wrong end of a long prop.
    /// </summary>
    static PuppetPropCustom AddProp(SceneObject root, SceneObject mesh, BoxCollider box, CapsuleCollider capsule, bool hover, int propType, float heldMass)
    {
        // the pick-up volume: the player's trigger meets it on layer Prop
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true; trigger.Radius = 0.7f; trigger.Center = box.Center;
        // Sits at the middle of the collider because the root's origin is the butt of a melee
        // prop, and turning about that would swing the prop round in a wide circle.
        var pivot = new SceneObject("HoverPivot", root);
        pivot.Transform.LocalPosition = box.Center;
        var prop = root.AddComponent<PuppetPropCustom>();
        prop.propType = propType;
        prop.mass = heldMass;
        prop.meshRoot = mesh.Transform;
        prop.boxCollider = box;
        prop.capsuleCollider = capsule;
        prop.triggerCollider = trigger;
        prop.hover = hover;
        prop.hoverRotationPivot = pivot.Transform;
        prop.hoverRotationAxis = Vector3.UnitY;
        prop.hoverRotationSpeed = 90f;
        // Without hover no glow is built and hoverParticleSystem is left unset.
        if (hover) prop.hoverParticleSystem = DisplayGlow(root, box.Center);
        return prop;
    }

    /// <summary>A glowing disc with a soft light under a prop on display.</summary>
    static SceneObject DisplayGlow(SceneObject root, Vector3 centre)
    {
        // A child of the root, so its height is right only while the root is upright and exactly
        // DisplayHeight above the ground; it then lies 0.03 above the ground, under the prop's
        // middle.
        var g = new SceneObject("DisplayGlow", root);
        // on the ground below the display height
        g.Transform.LocalPosition = new Vector3(centre.X, 0.03f - CombatSetup.DisplayHeight, centre.Z);
        Part(g, "Disc", MeshData.Cylinder, M.Glow, Vector3.Zero, new Vector3(0.9f, 0.01f, 0.9f)).CastShadows = false;
        // Half a unit each way from y 0.5, so the beam rises from the disc to one unit above it.
        Part(g, "Beam", MeshData.Cylinder, M.Glow, new Vector3(0f, 0.5f, 0f), new Vector3(0.06f, 0.5f, 0.06f)).CastShadows = false;
        var l = g.AddComponent<Light>();
        l.Type = LightType.Point; l.Color = new Color(0.4f, 0.85f, 1f); l.Intensity = 0.5f; l.Range = 1.6f; l.Shadows = false;
        return g;
    }

    /// <summary>An ammunition box (layer Pickup) that the player collects by touching it.</summary>
    public static SceneObject AmmoBox(Scene scene = null)
    {
        // Takes no position, so the caller has to place the returned box.
        var root = new SceneObject("AmmoBox", null, scene) { Layer = GameLayers.Pickup };
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 2f;
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.24f, 0.28f);
        Part(root, "Case", MeshData.Box, M.BoxOlive, Vector3.Zero, new Vector3(0.4f, 0.24f, 0.28f));
        // Slightly larger than the case (0.41 against 0.4, 0.285 against 0.28), so the stripe
        // stands proud of its sides instead of flickering in the same plane.
        Part(root, "Stripe", MeshData.Box, M.BoxStripe, new Vector3(0f, 0.02f, 0f), new Vector3(0.41f, 0.05f, 0.285f));
        Part(root, "Handle", MeshData.Box, M.BoxOlive, new Vector3(0f, 0.14f, 0f), new Vector3(0.16f, 0.03f, 0.04f));
        root.AddComponent<AmmoPickup>().lifetime = 30f;
        return root;
    }

    /// <summary>
    /// Returns the renderer so that callers can adjust it, as the flash and glow do to turn shadows
    /// off. The scale sits on the part's own object, which keeps the parent unscaled for its other
    /// children.
    /// </summary>
    static MeshRenderer Part(SceneObject parent, string name, MeshData mesh, Material material, Vector3 localPosition, Vector3 scale, Quaternion? rotation = null)
    {
        // The layer is copied from the parent at this moment, so a parent's layer has to be set
        // before its parts are added.
        var o = new SceneObject(name, parent) { Layer = parent.Layer };
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
