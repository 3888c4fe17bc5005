using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Platform.Tests;

/// <summary>Small scenes for the puppet tests: a ground box and a rig with a puppet and its balance behaviour.</summary>
internal static class RagdollTestKit
{
    public static void Ground(float size = 40f)
    {
        var g = new SceneObject("Ground") { Layer = TestLayers.Ground };
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
    }

    public sealed class Rigged
    {
        public SceneObject Root;
        public HumanoidRig Rig;
        public Puppet Puppet;
        public PuppetBalance Balance;
        public Animator Animator;
    }

    /// <summary>A character root at <paramref name="position"/> with a rig in the rest pose and a puppet (no carrier body).</summary>
    public static Rigged Character(Vector3 position, float yawDegrees = 0f, AnimatorController controller = null)
    {
        TestLayers.Use();
        var root = new SceneObject("Character");
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        var anim = new SceneObject("Animated", root) { Layer = TestLayers.CharacterController };
        var rig = HumanoidRig.Create(anim, BodyBuild.Default);
        Animator animator = null;
        if (controller != null)
        {
            animator = anim.AddComponent<Animator>();
            animator.Controller = controller;
        }
        var puppetObj = new SceneObject("Puppet", root);
        var puppet = Puppet.Build(puppetObj, rig, animator);
        var balance = new SceneObject("Behaviours", puppetObj).AddComponent<PuppetBalance>();
        return new Rigged { Root = root, Rig = rig, Puppet = puppet, Balance = balance, Animator = animator };
    }

    /// <summary>A dynamic crate thrown from <paramref name="from"/> with <paramref name="velocity"/>.</summary>
    public static RigidBody Crate(Vector3 from, Vector3 velocity, float mass = 25f, float size = 0.5f)
    {
        var o = new SceneObject("Crate");
        o.Transform.Position = from;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.Velocity = velocity;
        return rb;
    }
}
