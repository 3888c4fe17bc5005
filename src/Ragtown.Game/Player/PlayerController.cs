using Ragtown.Game.Cameras;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game.Player;

/// <summary>
/// The player's reach volume: a trigger on its own object, so that only its contacts (not those of the
/// locomotion capsule beside it) count as "in reach".
/// </summary>
public class PlayerReachTrigger : Component
{
    public PlayerController player;

    protected override void OnTriggerEnter(Collider other) { if (player is not null) player.OnReachTriggerEnter(other); }
    protected override void OnTriggerExit(Collider other) { if (player is not null) player.OnReachTriggerExit(other); }
}

/// <summary>
/// The player's character. Keeps the car doors and props within reach (trigger contacts of the
/// player's trigger volume on the layers DriverDoor, Prop and Pickup) and tells the interface when
/// entering a car or picking something up is possible; turns the enter/exit button into car
/// requests and puts the player back beside the car on exit; picks up and drops props, relays the
/// fire action to the held gun and collects ammunition boxes on contact; plays the jump voice;
/// switches between the third- and first-person camera; drops the prop on a loss of balance; and
/// restarts the game 4 seconds (game time) after the player's death. The player's puppet is never
/// made simple.
/// </summary>
public class PlayerController : CharacterBase
{
    public static readonly Color DeathNotificationColor = new(1f, 150f / 255f, 130f / 255f, 1f);
    public const string DeathNotificationText = "You died!";
    public const float RestartDelayAfterDeath = 4f;
    /// <summary>
    /// What the ground ray beside a car may hit: everything but layer 31 and the characters' own bodies
    /// (the player comes back where it got in, so its own capsule would otherwise be the "ground").
    /// </summary>
    public const int TeleportGroundLayers = LayerTable.AllButIgnoreRaycast & ~(1 << GameLayers.CharacterController) & ~(1 << GameLayers.Ragdoll);

    public CameraControllerCustom tpsCameraController;
    public CameraControllerCustom fpsCameraController;
    public PlayerMovementController playerMovementController;
    public Puppet puppet;
    public List<AudioClip> maleJumpClips = new();
    public List<AudioClip> femaleJumpClips = new();
    public AudioSource playerAudioSource;
    public RigidBody playerRigidbody;
    public CapsuleCollider capsuleCollider;
    public PlayerActiveAnimationController playerActiveAnimationController;
    public PlayerSittingAnimationController playerSittingAnimationController;
    public RigidBody rightHandRigidbody;
    public readonly List<Collider> carDoorTriggerColliders = new();
    public readonly List<Collider> propTriggerColliders = new();

    bool canEnterCar, canPickUp, started;

    public bool IsMale { get; set; } = true;
    public IPlayerGun CurrentGun { get; set; }
    public CameraControllerCustom CurrentCameraController { get; private set; }

    /// <summary>The seated controller (the name the game states use).</summary>
    public PlayerSittingAnimationController sittingAnimationController => playerSittingAnimationController;
    public bool InputEnabled => playerMovementController is not null && playerMovementController.InputEnabled;
    public bool ReadyForAnimation { get; private set; }
    public bool IsDead { get; private set; }

    public bool CanEnterCar
    {
        get => canEnterCar;
        set { if (canEnterCar == value) return; canEnterCar = value; GlobalHub.Post(Messages.PlayerCanEnterCar, value); }
    }

    public bool CanPickUp
    {
        get => canPickUp;
        set { if (canPickUp == value) return; canPickUp = value; GlobalHub.Post(Messages.PlayerCanPickUp, value); }
    }

    PropSlot Slot => playerMovementController is not null ? playerMovementController.propSlot : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        puppet ??= Puppet;
        if (CurrentCameraController is null && tpsCameraController is not null)
        {
            CurrentCameraController = tpsCameraController;
            tpsCameraController.Enabled = true;
            if (fpsCameraController is not null) fpsCameraController.Enabled = false;
            UpdateCameraTransformImmediate();
        }
        GlobalHub.Connect(Messages.EnterCarButtonClicked, OnEnterCarButtonClicked);
        if (playerMovementController is not null)
        {
            playerMovementController.OnJump += PlayJumpVoice;
            playerMovementController.OnFire += Fire;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GlobalHub.Disconnect(Messages.EnterCarButtonClicked, OnEnterCarButtonClicked);
        if (playerMovementController is not null)
        {
            playerMovementController.OnJump -= PlayJumpVoice;
            playerMovementController.OnFire -= Fire;
        }
    }

    protected override void Start()
    {
        started = true;
        if (puppet is not null) puppet.MoveToTarget();
    }

    protected override void OnEnable()
    {
        GlobalHub.Connect(Messages.PickUpButtonClicked, OnPickUpButtonClicked);
        GlobalHub.Connect(Messages.ObjectDestroyedByPhysicsKillTrigger, OnObjectDestroyedByKillTrigger);
        if (puppet is not null && started)
        {
            puppet.Teleport(Transform.Position, Transform.Rotation, true);
            puppet.SwitchToActiveMode();
        }
    }

    protected override void OnDisable()
    {
        GlobalHub.Disconnect(Messages.PickUpButtonClicked, OnPickUpButtonClicked);
        GlobalHub.Disconnect(Messages.ObjectDestroyedByPhysicsKillTrigger, OnObjectDestroyedByKillTrigger);
        CanEnterCar = false;
        CanPickUp = false;
        // what was in reach before leaving is not in reach when the player comes back
        carDoorTriggerColliders.Clear();
        propTriggerColliders.Clear();
    }

    protected override void Update()
    {
        CanEnterCar = carDoorTriggerColliders.Count > 0 && HasBalance;
        CanPickUp = propTriggerColliders.Count > 0 && HasBalance;
    }

    // ---------------- switches for the game states ----------------

    /// <summary>Switches the whole player (the character and its puppet) on or off.</summary>
    public void SetActive(bool active) => Transform.Root.SceneObject.SetActive(active);

    public void SetCameraEnabled(bool cameraEnabled)
    {
        var cam = CurrentCameraController;
        if (cam is null || !cam) return;
        cam.Enabled = cameraEnabled;
        cam.SetCameraAndAudioListenerEnabled(cameraEnabled);
    }

    public void SetInputEnabled(bool inputEnabled)
    {
        if (playerMovementController is not null) playerMovementController.InputEnabled = inputEnabled;
    }

    /// <summary>
    /// True: the seated, purely animated pose (kinematic body, no capsule, seated animation, the drawn
    /// character is the animation, the puppet's bodies out of the world). False: physical play (dynamic body, capsule, walking animation,
    /// the drawn character follows the puppet).
    /// </summary>
    public void SetReadyForAnimation(bool readyForAnimation)
    {
        ReadyForAnimation = readyForAnimation;
        if (playerRigidbody is not null) playerRigidbody.IsKinematic = readyForAnimation;
        if (capsuleCollider is not null) capsuleCollider.Enabled = !readyForAnimation;
        // the one switched off first, so the one switched on installs its state machine last
        if (readyForAnimation)
        {
            if (playerActiveAnimationController is not null) playerActiveAnimationController.Enabled = false;
            if (playerSittingAnimationController is not null) playerSittingAnimationController.Enabled = true;
        }
        else
        {
            if (playerSittingAnimationController is not null) playerSittingAnimationController.Enabled = false;
            if (playerActiveAnimationController is not null) playerActiveAnimationController.Enabled = true;
        }
        if (puppet is not null)
        {
            puppet.MappingWeight = readyForAnimation ? 0f : 1f;
            // seated, the drawn character is the animation alone: the bodies stay out of the world so that
            // the bench does not knock the puppet off balance; they come back on the animated pose
            if (readyForAnimation) puppet.DisableImmediately();
            else puppet.SwitchToActiveMode();
        }
    }

    public void StandUp() => playerSittingAnimationController?.StandUp();

    public void ChangeCamera()
    {
        float? ax = null, ay = null;
        var previous = CurrentCameraController;
        if (previous is not null && previous)
        {
            previous.Enabled = false;
            ax = previous.x; ay = previous.y;
        }
        var next = ReferenceEquals(previous, fpsCameraController) ? tpsCameraController : fpsCameraController;
        if (next is null) next = previous;
        CurrentCameraController = next;
        if (next is null) return;
        next.Enabled = true;
        if (previous is not null && !ReferenceEquals(previous, next) && !ReferenceEquals(previous.camera, next.camera))
        {
            previous.SetCameraAndAudioListenerEnabled(false);
            next.SetCameraAndAudioListenerEnabled(true);
        }
        if (ax.HasValue) { next.x = ax.Value; next.y = ay.Value; }
        UpdateCameraTransformImmediate();
        if (playerMovementController is not null)
            playerMovementController.LookInCameraDirection = ReferenceEquals(next, fpsCameraController);
    }

    /// <summary>Puts the player on the ground 2 units to the car's left, facing along the car.</summary>
    public void TeleportNextToCar(Transform carControllerTransform)
    {
        if (carControllerTransform is null) return;
        var start = carControllerTransform.Position - 2f * carControllerTransform.Right;
        var target = Physics.Raycast(start, -Vector3.UnitY, out var hit, 2147483648f, TeleportGroundLayers, QueryTriggerInteraction.Ignore)
            ? hit.Point : start;
        puppet?.DisableImmediately();
        var facing = carControllerTransform.Forward;
        facing.Y = 0f;
        facing = MathUtil.SafeNormalize(facing, Vector3.UnitZ);
        var rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        if (puppet is not null)
        {
            puppet.Teleport(target, rotation, true);
            puppet.SwitchToActiveMode();
        }
        else Transform.SetPositionAndRotation(target, rotation);
        // the camera comes round to the player's side away from the car, not into its body
        var cam = CurrentCameraController;
        if (cam is not null && cam) cam.TakeSideAwayFrom(carControllerTransform.Position, facing);
        UpdateCameraTransformImmediate();
    }

    public void UpdateCameraTransformImmediate()
    {
        var cam = CurrentCameraController;
        if (cam is not null && cam) cam.UpdateTransform(0f, true);
    }

    public void RestartGame() => GameController.RestartGame();

    /// <summary>
    /// The component of type <typeparamref name="T"/> on the root object of the nearest collider (by the
    /// centre of its bounding box); null when that root has none, even if a farther one does. Destroyed
    /// colliders are skipped; of equally near ones the first wins.
    /// </summary>
    public static T GetRootComponentFromNearestCollider<T>(List<Collider> colliders, Vector3 position) where T : class
    {
        T result = null;
        float best = float.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c is null || !c) continue;
            float d = Vector3.Distance(position, c.Bounds.Center);
            if (d < best)
            {
                best = d;
                result = c.Transform.Root.SceneObject.GetComponent<T>();
            }
        }
        return result;
    }

    // ---------------- trigger contacts ----------------

    /// <summary>A collider entered the player's reach volume (reported by its <see cref="PlayerReachTrigger"/>).</summary>
    public void OnReachTriggerEnter(Collider other)
    {
        if (other is null) return;
        int layer = other.SceneObject.Layer;
        // doors and props count by their trigger volumes; the solid crates and cones of the street share the
        // prop layer but cannot be picked up
        if (layer == Layers.DriverDoor) { if (other.IsTrigger && !carDoorTriggerColliders.Contains(other)) carDoorTriggerColliders.Add(other); }
        else if (layer == Layers.Prop) { if (other.IsTrigger && !propTriggerColliders.Contains(other)) propTriggerColliders.Add(other); }
        else if (layer == Layers.Pickup)
        {
            var pickup = other.Transform.Root.SceneObject.GetComponent<IPlayerPickup>();
            pickup?.PickupByPlayer();
        }
    }

    public void OnReachTriggerExit(Collider other)
    {
        if (other is null) return;
        int layer = other.SceneObject.Layer;
        if (layer == Layers.DriverDoor) carDoorTriggerColliders.Remove(other);
        else if (layer == Layers.Prop) propTriggerColliders.Remove(other);
    }

    void OnObjectDestroyedByKillTrigger()
    {
        propTriggerColliders.RemoveAll(static c => c is null || !c);
        carDoorTriggerColliders.RemoveAll(static c => c is null || !c);
    }

    Vector3 ReachPosition => playerMovementController is not null ? playerMovementController.Transform.Position : Transform.Position;

    // ---------------- buttons ----------------

    void OnEnterCarButtonClicked()
    {
        if (IsActiveAndEnabled && SceneObject.ActiveInHierarchy)
        {
            var car = GetRootComponentFromNearestCollider<VehicleController>(carDoorTriggerColliders, ReachPosition);
            if (car is null || !car) return;
            GlobalHub.Post(Messages.SetCurrentCar, car);
            if (canEnterCar)
            {
                // a knocked-down player keeps the doors in reach for when it stands again
                carDoorTriggerColliders.Clear();
                GlobalHub.Post(Messages.EnterExitCarRequest, true);
                CanEnterCar = false;
            }
        }
        else GlobalHub.Post(Messages.EnterExitCarRequest, false);
    }

    void OnPickUpButtonClicked()
    {
        var prop = GetRootComponentFromNearestCollider<PuppetProp>(propTriggerColliders, ReachPosition);
        var slot = Slot;
        if (prop is null || !prop)
        {
            if (slot is null) return;
            slot.currentProp = null;
            CurrentGun = null;
            GlobalHub.Post(Messages.PlayerDroppedProp);
            return;
        }
        if (slot is null) return;
        slot.currentProp = prop;
        GlobalHub.Post(Messages.PlayerPickedUpProp);
        CurrentGun = prop.GetComponent<IPlayerGun>();
        if (CurrentGun is not null)
        {
            CurrentGun.PlayerMuscle = rightHandRigidbody is not null ? rightHandRigidbody.GetComponent<MuscleCollisionRelay>() : null;
            GlobalHub.Post(Messages.PlayerPickedUpGun);
        }
        GameController.LogPlayerPickedUpProp();
    }

    void Fire()
    {
        if (CurrentGun is null) return;
        CurrentGun.Fire(playerMovementController is not null && playerMovementController.FireFromButton);
        GlobalHub.Post(Messages.PlayerFiredGun);
    }

    void PlayJumpVoice()
    {
        var clips = IsMale ? maleJumpClips : femaleJumpClips;
        if (clips is null || clips.Count == 0 || playerAudioSource is null) return;
        var rng = Scene?.Random ?? Random.Shared;
        playerAudioSource.PlayOneShot(clips[rng.Next(clips.Count)]);
    }

    // ---------------- character base ----------------

    /// <summary>The player's puppet always stays a full puppet.</summary>
    public override void TrySetSimple(bool simple) { }

    public override void OnLoseBalance()
    {
        HasBalance = false;
        var slot = Slot;
        if (slot is not null)
        {
            slot.currentProp = null;
            GlobalHub.Post(Messages.PlayerDroppedProp);
        }
    }

    public override void OnCharacterDied(DamageSource damageSource)
    {
        if (IsDead) return;
        IsDead = true;
        Log.Info($"The player died ({damageSource})");
        base.OnCharacterDied(damageSource);
        puppet?.Kill(new PuppetKillSettings
        {
            killDuration = 2f, deadMuscleWeight = 0f, deadMuscleDamper = 0f, maxFreezeSqrVelocity = 0f,
            freezePermanently = true, enableAngularLimitsOnKill = false, enableInternalCollisionsOnKill = false,
        });
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData(DeathNotificationText, DeathNotificationColor, 2f));
        GameController.LogPlayerDied();
        Invoke(RestartGame, RestartDelayAfterDeath);
    }
}
