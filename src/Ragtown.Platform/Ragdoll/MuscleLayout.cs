/*
 * Holds the body plan of a humanoid puppet as a fixed table and builds collision shapes from it.
 * Each table entry describes one muscle and names its parent by table index, with parents placed
 * before their children. AddColliders takes one entry, scales its measures to the character and
 * adds the matching colliders to the muscle's object. The table is shared, so scaling works on
 * local values and leaves the entries as they are.
 */
using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>The eleven muscles of a humanoid puppet: bones, parents, shapes, masses, limits and strengths.</summary>
internal static class MuscleLayout
{
    /// <summary>
    /// One row of the body plan. Which of the shape fields count depends on Kind; the others stay
    /// at their defaults.
    /// </summary>
    internal sealed class Def
    {
        public string Name;
        /// <summary>
        /// One muscle can stand for two regions: the forearms are in the Hand group and the shins
        /// in the Foot group, and AddColliders relies on the latter to add feet.
        /// </summary>
        public MuscleGroup Group;
        public HumanBone Bone;
        /// <summary>
        /// Index into Definitions, or -1 for the pelvis, which has no parent.
        /// </summary>
        public int Parent;
        /// <summary>The bone whose position is the joint's pivot (null: the muscle's own bone).</summary>
        public HumanBone? AnchorBone;
        /// <summary>Swing/twist axis in the body's frame.</summary>
        public Vector3 Axis;
        public float Swing, Twist;
        /// <summary>
        /// Relative weight, not a fraction of one: the table's shares add up to 68, so the pelvis
        /// at 12 is about 18% of the whole.
        /// </summary>
        public float MassShare;
        /// <summary>
        /// Zero for the pelvis, which has no joint to a parent that could be driven.
        /// </summary>
        public float Strength;
        /// <summary>A hinge that bends one way only: +1 bends the body backwards about x (knee), -1 forwards (elbow), 0 none.</summary>
        public int Hinge;
        /// <summary>
        /// Box reads BoxSize and BoxCenter, Sphere reads From and Radius, Capsule reads From, To
        /// and Radius.
        /// </summary>
        public Shape Kind;
        /// <summary>Shape extent from the pivot along the bone (metres of the 1.8 m body) and thickness.</summary>
        public float From, To, Radius;
        public Vector3 BoxSize;
        public Vector3 BoxCenter;
    }

    /// <summary>
    /// AddColliders builds a capsule for any value without its own case, so a new shape needs one
    /// there.
    /// </summary>
    internal enum Shape { Box, Capsule, Sphere }

    /// <summary>
    /// These must match the order of the rows in Definitions, because Parent is written with them;
    /// moving a row without its constant would attach limbs to the wrong parent.
    /// </summary>
    public const int Pelvis = 0, Chest = 1, Head = 2, LeftUpperArm = 3, LeftForearm = 4, RightUpperArm = 5, RightForearm = 6,
        LeftThigh = 7, LeftShin = 8, RightThigh = 9, RightShin = 10;

    // the body plan, read only: shared by every context
    internal static readonly Def[] Definitions =
    {
        new() { Name = "Pelvis", Group = MuscleGroup.Hips, Bone = HumanBone.Hips, Parent = -1, MassShare = 12f, Strength = 0f,
            Kind = Shape.Box, BoxSize = new(0.30f, 0.22f, 0.19f), BoxCenter = new(0, 0.02f, 0) },
        new() { Name = "Chest", Group = MuscleGroup.Spine, Bone = HumanBone.Chest, Parent = Pelvis, AnchorBone = HumanBone.Spine,
            Axis = Vector3.UnitY, Swing = 35f, Twist = 30f, MassShare = 16f, Strength = 900f,
            Kind = Shape.Box, BoxSize = new(0.34f, 0.40f, 0.21f), BoxCenter = new(0, 0.05f, 0) },
        new() { Name = "Head", Group = MuscleGroup.Head, Bone = HumanBone.Head, Parent = Chest, AnchorBone = HumanBone.Neck,
            Axis = Vector3.UnitY, Swing = 45f, Twist = 60f, MassShare = 5f, Strength = 150f,
            Kind = Shape.Sphere, From = 0.11f, Radius = 0.115f },
        new() { Name = "LeftUpperArm", Group = MuscleGroup.Arm, Bone = HumanBone.LeftUpperArm, Parent = Chest,
            Axis = -Vector3.UnitY, Swing = 150f, Twist = 70f, MassShare = 2.5f, Strength = 160f,
            Kind = Shape.Capsule, From = 0f, To = 0.30f, Radius = 0.055f },
        new() { Name = "LeftForearm", Group = MuscleGroup.Hand, Bone = HumanBone.LeftForearm, Parent = LeftUpperArm,
            Axis = -Vector3.UnitY, Swing = 145f, Twist = 60f, MassShare = 2f, Strength = 90f, Hinge = -1,
            Kind = Shape.Capsule, From = 0f, To = 0.42f, Radius = 0.05f },
        new() { Name = "RightUpperArm", Group = MuscleGroup.Arm, Bone = HumanBone.RightUpperArm, Parent = Chest,
            Axis = -Vector3.UnitY, Swing = 150f, Twist = 70f, MassShare = 2.5f, Strength = 160f,
            Kind = Shape.Capsule, From = 0f, To = 0.30f, Radius = 0.055f },
        new() { Name = "RightForearm", Group = MuscleGroup.Hand, Bone = HumanBone.RightForearm, Parent = RightUpperArm,
            Axis = -Vector3.UnitY, Swing = 145f, Twist = 60f, MassShare = 2f, Strength = 90f, Hinge = -1,
            Kind = Shape.Capsule, From = 0f, To = 0.42f, Radius = 0.05f },
        new() { Name = "LeftThigh", Group = MuscleGroup.Leg, Bone = HumanBone.LeftThigh, Parent = Pelvis,
            Axis = -Vector3.UnitY, Swing = 110f, Twist = 40f, MassShare = 8f, Strength = 700f,
            Kind = Shape.Capsule, From = 0f, To = 0.43f, Radius = 0.075f },
        new() { Name = "LeftShin", Group = MuscleGroup.Foot, Bone = HumanBone.LeftShin, Parent = LeftThigh,
            Axis = -Vector3.UnitY, Swing = 140f, Twist = 20f, MassShare = 5f, Strength = 450f, Hinge = 1,
            Kind = Shape.Capsule, From = 0f, To = 0.41f, Radius = 0.06f },
        new() { Name = "RightThigh", Group = MuscleGroup.Leg, Bone = HumanBone.RightThigh, Parent = Pelvis,
            Axis = -Vector3.UnitY, Swing = 110f, Twist = 40f, MassShare = 8f, Strength = 700f,
            Kind = Shape.Capsule, From = 0f, To = 0.43f, Radius = 0.075f },
        new() { Name = "RightShin", Group = MuscleGroup.Foot, Bone = HumanBone.RightShin, Parent = RightThigh,
            Axis = -Vector3.UnitY, Swing = 140f, Twist = 20f, MassShare = 5f, Strength = 450f, Hinge = 1,
            Kind = Shape.Capsule, From = 0f, To = 0.41f, Radius = 0.06f },
    };

    /// <summary>
    /// Scales lengths by s and thickness by bulk. It only adds components, so a second call on the
    /// same object would stack a second set. The object's layer must be set beforehand, since the
    /// foot copies it here.
    /// </summary>
    internal static void AddColliders(SceneObject o, Def d, float s, float bulk, in BodyBuild build)
    {
        switch (d.Kind)
        {
            case Shape.Box:
            {
                var c = o.AddComponent<BoxCollider>();
                var size = d.BoxSize * s;
                // Bulk leaves Y alone, so a heavier build gets wider and deeper but not taller.
                size.X *= bulk; size.Z *= bulk;
                // Added after bulk, so the belly is not multiplied by it. At s = 1 and bulk = 1, a
                // Belly of 1 takes the chest's depth from 0.21 to 0.29; the centre stays put, so
                // half of that goes to the front and half to the back.
                if (d.Bone == HumanBone.Hips || d.Bone == HumanBone.Chest) size.Z += build.Belly * 0.08f * s;
                c.Size = size;
                c.Center = d.BoxCenter * s;
                break;
            }
            case Shape.Sphere:
            {
                var c = o.AddComponent<SphereCollider>();
                // The head ignores bulk. At s = 1 its centre is 0.11 above the origin with radius
                // 0.115, so it dips 0.005 below it.
                c.Radius = d.Radius * s;
                c.Center = new Vector3(0, d.From * s, 0);
                break;
            }
            default:
            {
                var c = o.AddComponent<CapsuleCollider>();
                float r = d.Radius * s * bulk;
                float len = (d.To - d.From) * s;
                c.Radius = r;
                // Bulk enters through r too: at s = 1 a thigh is 0.43 + 0.075 = 0.505 high, and
                // 0.52 at bulk 1.2.
                c.Height = len + r; // the caps reach a little past the joints at both ends
                // Limbs hang down from the origin, hence the minus: a shin from 0 to 0.41 is
                // centred at -0.205.
                c.Center = new Vector3(0, -(d.From + d.To) * 0.5f * s, 0);
                if (d.Group == MuscleGroup.Foot)
                {
                    // the foot: a flat box at the end of the shin
                    var foot = new SceneObject("Foot", o) { Layer = o.Layer };
                    // A child object without a body of its own, so its box joins the shin's shape.
                    // At s = 1 the sole lies 0.415 + 0.03 = 0.445 below the shin's origin, and the
                    // box runs from 0.075 behind it to 0.175 in front.
                    foot.Transform.LocalPosition = new Vector3(0, -0.415f * s, 0.05f * s);
                    var fb = foot.AddComponent<BoxCollider>();
                    fb.Size = new Vector3(0.10f * s * bulk, 0.06f * s, 0.25f * s);
                }
                break;
            }
        }
    }
}
