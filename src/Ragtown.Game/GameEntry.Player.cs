using Ragtown.Game.Cameras;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>Prop type of the bat-like props (swung) and of the gun (fired).</summary>
    public const int BatPropType = 0, GunPropType = 1;

    /// <summary>The player camera's downward tilt at the start of play (degrees).</summary>
    public const float StartTilt = 8f;

    /// <summary>
    /// The player: a ragdoll character from <see cref="CharacterFactory"/> in the player's appearance, its
    /// feet at <paramref name="position"/> facing along <paramref name="rotation"/>, with the movement and
    /// animation controllers, the aim and arm IK, the trigger volume that finds doors, props and pickups,
    /// and its camera rig (third- and first-person controllers on one camera). Everything is wired before
    /// any of it is created.
    /// </summary>
    public static PlayerController BuildPlayer(Scene scene, Vector3 position, Quaternion rotation, CharacterAppearance appearance = null)
    {
        scene ??= Scene.Building ?? SceneManager.ActiveScene;
        using var batch = scene.BeginBatch();
        appearance ??= CharacterAppearance.Players()[0];
        var pc = CharacterFactory.Create<PlayerController>(scene, appearance, position, CharacterTypes.Player, separateSkeleton: true);
        var character = pc.SceneObject;
        var root = character.Transform.Root.SceneObject;
        root.Name = "Player";
        root.Tag = "Player";
        root.Transform.Rotation = rotation;
        var rb = character.GetComponent<RigidBody>();
        var capsule = character.GetComponent<CapsuleCollider>();
        var puppet = pc.Puppet;
        var rig = pc.animator.Rig;
        var skeleton = pc.animator.SceneObject; // the drawn skeleton, below the locomotion body

        // the walking NPCs' mover and locomotion are replaced by the player's own
        character.GetComponent<PuppetCharacterMover>().Enabled = false;
        character.GetComponent<BasicLocomotionAnimation>().Enabled = false;
        pc.mover = null;
        var healthBar = character.GetComponentInChildren<CharacterHealthCanvas>(true);
        if (healthBar is not null) healthBar.SceneObject.SetActive(false);

        // camera rig behind the player
        var camObj = new SceneObject("PlayerCamera", root);
        // tilted a little down: the aim follows the camera's tilt, so a steeper start would send the first shots into the road
        camObj.Transform.Position = position + Vector3.Transform(new Vector3(0f, 1.6f + 5f * MathF.Sin(StartTilt * MathUtil.Deg2Rad), -5f * MathF.Cos(StartTilt * MathUtil.Deg2Rad)), rotation);
        camObj.Transform.Rotation = rotation * MathUtil.Euler(StartTilt, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = SkyColor;
        var listener = camObj.AddComponent<AudioListener>();
        var tps = camObj.AddComponent<CameraControllerCustom>();
        tps.target = character.Transform; tps.camera = cam; tps.audioListener = listener;
        tps.offset = new Vector3(0f, 1.6f, 0f);
        tps.distance = 5f; tps.minDistance = 2.5f; tps.maxDistance = 9f;
        // scenery and cars stand between the camera and the player; with no room behind, the camera rises over the head
        tps.blockingLayers = LayerTable.Mask(LayerTable.Default, GameLayers.Ground, GameLayers.Building, GameLayers.Car);
        tps.blockingRadius = 0.3f;
        tps.blockedLift = 70f;
        var fps = camObj.AddComponent<CameraControllerCustom>();
        fps.target = rig[HumanBone.Head]; fps.camera = cam; fps.audioListener = listener;
        fps.offset = new Vector3(0f, 0.12f, 0.12f);
        fps.distance = 0f; fps.minDistance = 0f; fps.maxDistance = 0f;
        fps.blockingLayers = LayerTable.Everything;
        fps.Enabled = false;
        foreach (var c in new[] { tps, fps })
        {
            c.rotateAlways = Input.IsMobilePlatform; c.rotateOnRightButton = true; // desktop: right button or V (locked cursor)
            c.smoothFollow = true; c.followSpeed = 12f;
        }

        // the trigger volume that finds doors, props and pickups
        var trigger = new SceneObject("ReachTrigger", character) { Layer = GameLayers.Trigger };
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.Radius = 0.9f; sphere.Center = new Vector3(0f, 0.9f, 0.2f); sphere.IsTrigger = true;
        trigger.AddComponent<PlayerReachTrigger>().player = pc;

        // aim and arm IK, and the aim target ahead of the player that follows the camera's pitch
        var aimTarget = new SceneObject("AimIKTarget", character);
        aimTarget.Transform.LocalPosition = new Vector3(0f, 1.45f, 8f);
        aimTarget.AddComponent<AimIKTarget>().characterCameraTransform = camObj.Transform;
        var aim = character.AddComponent<AimIK>();
        aim.rig = rig; aim.puppet = puppet; aim.target = aimTarget.Transform; aim.Weight = 0f;
        var limb = character.AddComponent<LimbIK>();
        limb.rig = rig; limb.puppet = puppet; limb.target = aimTarget.Transform;
        limb.Enabled = false;

        // movement
        var move = character.AddComponent<PlayerMovementController>();
        move.r = rb; move.capsule = capsule; move.cam = cam; move.camTransform = camObj.Transform;
        move.propSlot = puppet.PropSlot; move.puppet = pc.balanceBehaviour;
        move.aimIK = aim; move.limbIK = limb;
        move.normalFov = 60f; move.firingFov = 50f; move.fovSmoothDampTime = 0.3f;
        move.jumpRepeatDelayTime = 0.25f;
        move.jumpPower = 5.5f; // about 1.5 m under the engine's gravity
        move.joystickMinimumWalkFactor = 0.3f; move.joystickRunThreshold = 0.8f;
        var empty = new List<int> { -1 };
        move.actions.Add(new PlayerMovementController.Action
        {
            name = "Punch", controlId = "Fire1", minFrequency = 0.45f,
            anim = new() { stateName = "Punch2", layer = 1, transitionDuration = 0.08f }, requiredPropTypes = empty,
            boosters = { new PuppetBooster { fullBody = false, groups = new[] { MuscleGroup.Arm, MuscleGroup.Hand }, immunity = 1f, impulseMlp = 4f } },
        });
        move.actions.Add(new PlayerMovementController.Action
        {
            name = "Swing", controlId = "Fire1", minFrequency = 0.7f, duration = 0.5f,
            anim = new() { stateName = "Swing", layer = 1, transitionDuration = 0.1f }, requiredPropTypes = { BatPropType },
            boosters = { new PuppetBooster { fullBody = false, groups = new[] { MuscleGroup.Arm, MuscleGroup.Hand, MuscleGroup.Prop }, immunity = 1f, impulseMlp = 6f } },
        });
        move.actions.Add(new PlayerMovementController.Action
        {
            name = PlayerMovementController.FireActionName, controlId = "Fire1", minFrequency = 0f,
            anim = new() { stateName = "Shoot", layer = 1, transitionDuration = 0.05f }, requiredPropTypes = { GunPropType },
            useAimIK = true, aimIKTarget = aimTarget.Transform,
        });

        // animation
        var animator = pc.animator;
        var walking = skeleton.AddComponent<PlayerActiveAnimationController>();
        walking.playerAnimator = animator;
        walking.animatorController = CharacterFactory.ControllerFor(CharacterTypes.Player);
        walking.characterController = move;
        walking.footstepAudioSource = character.AddComponent<AudioSource>();
        walking.footstepAudioSource.PlayOnAwake = false;
        walking.footstepAudioSource.Volume = 0.5f;
        walking.footstepClips.AddRange(GameSounds.FootstepsWalk);
        walking.footstepClips.AddRange(GameSounds.FootstepsRun);
        move.characterAnimation = walking;
        var linker = new AnimationBehaviourLinker();
        var sitting = skeleton.AddComponent<PlayerSittingAnimationController>();
        sitting.animator = animator;
        sitting.animatorController = CharacterAnimatorControllers.CreateSeated(new PlayerSittingIdleAnimationBehaviour { animationBehaviourLinker = linker });
        sitting.animationBehaviourLinker = linker;
        sitting.numberOfIdleAnimations = CharacterAnimatorControllers.SeatedIdleCount;
        sitting.playerRoot = root.Transform;
        sitting.Enabled = false;

        // the player controller's references
        var voice = character.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        pc.tpsCameraController = tps; pc.fpsCameraController = fps;
        // the scenery can pull the orbit camera right up to the head: the body then hides from it
        var bodyHider = camObj.AddComponent<CloseCameraBodyHider>();
        bodyHider.controller = tps;
        bodyHider.body = character;
        pc.playerMovementController = move;
        pc.puppet = puppet;
        pc.maleJumpClips.AddRange(GameSounds.JumpMale);
        pc.femaleJumpClips.AddRange(GameSounds.JumpFemale);
        pc.playerAudioSource = voice;
        pc.playerRigidbody = rb; pc.capsuleCollider = capsule;
        pc.playerActiveAnimationController = walking;
        pc.playerSittingAnimationController = sitting;
        pc.rightHandRigidbody = puppet.PropSlot.Muscle?.RigidBody;
        pc.IsMale = !appearance.Build.Female;
        return pc;
    }
}
