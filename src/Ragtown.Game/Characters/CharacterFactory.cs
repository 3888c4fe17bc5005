using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.Characters;

/// <summary>
/// Assembles a character: a root object with the animated character (rig, drawn body, animator, locomotion, mover
/// with its carrier capsule, health and health bar, and the <see cref="CharacterBase"/>) and, beside it, the puppet
/// with its balance behaviour.
/// </summary>
public static class CharacterFactory
{
    /// <summary>
    /// The animator controllers one engine's characters share, made on first use. Each engine has its own: a
    /// controller keeps what it has warned about, and its states' behaviours are shared by every animator using it.
    /// </summary>
    sealed class Controllers { public AnimatorController pedestrian, zombie, player; }

    /// <summary>The calling engine's shared animator controller for a character type.</summary>
    public static AnimatorController ControllerFor(CharacterTypes type)
    {
        var c = EngineContext.Current.Get<Controllers>();
        return type switch
        {
            CharacterTypes.Zombie => c.zombie ??= CharacterAnimatorControllers.CreateZombie(),
            CharacterTypes.Player => c.player ??= CharacterAnimatorControllers.CreatePlayerWalking(),
            _ => c.pedestrian ??= CharacterAnimatorControllers.CreatePedestrian(),
        };
    }

    /// <summary>
    /// The characters' carrier capsules stand on the world but let loose props through, so that a thrown prop meets
    /// the ragdoll (the ragdoll never touches its own capsule).
    /// </summary>
    public static void ConfigureLayers()
    {
        GameLayers.Register(); // the game's characters sit on the game's layers, named in this engine too
        Physics.IgnoreLayerCollision(GameLayers.CharacterController, GameLayers.Ragdoll);
        Physics.IgnoreLayerCollision(GameLayers.CharacterController, GameLayers.Prop);
    }

    /// <summary>A character with the base behaviour (<see cref="BasicCharacter"/>).</summary>
    public static CharacterBase Create(Scene scene, CharacterAppearance appearance, Vector3 position, CharacterTypes type, float yawDegrees = 0f) =>
        Create<BasicCharacter>(scene, appearance, position, type, yawDegrees);

    /// <summary>
    /// A character whose behaviour is <typeparamref name="T"/>. With <paramref name="separateSkeleton"/> the rig and
    /// its animator sit on a "Skeleton" object below the locomotion body instead of on the body itself, so that
    /// the drawn skeleton can follow the body on its own terms; the puppet still moves the character by its body.
    /// </summary>
    public static T Create<T>(Scene scene, CharacterAppearance appearance, Vector3 position, CharacterTypes type, float yawDegrees = 0f,
        bool separateSkeleton = false)
        where T : CharacterBase, new()
    {
        scene ??= SceneManager.ActiveScene;
        ConfigureLayers();
        appearance ??= CharacterAppearance.Pedestrians()[0];
        T result = null;
        scene.Instantiate(() =>
        {
            var root = new SceneObject($"{type}_{appearance.Name}", null, scene);
            root.Transform.Position = position;
            result = Build<T>(root, appearance, type, yawDegrees, separateSkeleton);
            return root;
        });
        return result;
    }

    static T Build<T>(SceneObject root, CharacterAppearance look, CharacterTypes type, float yawDegrees, bool separateSkeleton) where T : CharacterBase, new()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        var character = new SceneObject("Character", root) { Layer = GameLayers.CharacterController, Tag = type == CharacterTypes.Player ? "Player" : "Untagged" };
        character.Transform.LocalRotation = rotation;
        float s = look.Build.Scale;

        var skeleton = separateSkeleton ? new SceneObject("Skeleton", character) { Layer = character.Layer, Tag = character.Tag } : character;
        var rig = HumanoidRig.Create(skeleton, look.Build);
        CharacterBuilder.Dress(rig, look);
        var animator = skeleton.AddComponent<Animator>();
        animator.Rig = rig;
        animator.Controller = ControllerFor(type);

        var rb = character.AddComponent<RigidBody>();
        rb.Mass = 70f * s * s * s;
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        rb.AngularDrag = 0f;
        rb.FreezeRotation();
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.28f * s;
        capsule.Height = 1.8f * s;
        capsule.Center = new Vector3(0, 0.9f * s, 0);

        // the puppet beside the animated character
        var puppetObj = new SceneObject("Puppet", root);
        var puppet = Puppet.Build(puppetObj, rig, animator, 70f * s * s * s);
        puppet.targetRoot = character.Transform; // teleports and getting up move the body, the skeleton with it
        var behaviours = new SceneObject("Behaviours", puppetObj);
        var balance = behaviours.AddComponent<PuppetBalance>();
        balance.puppet = puppet;
        var protect = behaviours.AddComponent<ProtectiveReactions>();
        protect.puppet = puppet; protect.balance = balance;
        protect.Enabled = (Ragtown.Game.Preferences.UserPreferences.ProtectiveReactionsEnabled?.CurrentValue ?? 1) != 0;

        var mover = character.AddComponent<PuppetCharacterMover>();
        mover.rb = rb;
        mover.capsule = capsule;
        mover.puppet = balance;
        mover.characterRenderer = rig[HumanBone.Chest].SceneObject.GetComponent<MeshRenderer>();

        var locomotion = character.AddComponent<BasicLocomotionAnimation>();
        locomotion.animator = animator;
        locomotion.mover = mover;

        var health = character.AddComponent<CharacterHealth>();
        health.puppet = puppet;

        var cb = character.AddComponent<T>();
        cb.characterType = type;
        cb.balanceBehaviour = balance;
        cb.animator = animator;
        cb.mover = mover;
        cb.characterHealth = health;
        health.characterBase = cb;
        mover.characterBase = cb;
        CharacterHealthCanvas.Create(character, health, 2.15f * s);
        cb.IsPuppetActive = true;
        return cb;
    }
}
