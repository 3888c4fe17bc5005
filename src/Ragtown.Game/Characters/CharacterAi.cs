/*
 * Steers one character along planned routes by writing MoveInput each frame, which the mover turns
 * into motion. Update clears the input, eases the speed, asks FindRandomDestination for a goal
 * when idling is over, then lets FollowRoute steer and FollowMoveTarget react to a dragged handle.
 * Every goal goes through TrySetDestination, whose outcome is read from walkingToDestination;
 * GoToIdle clears that flag and starts the idle clock. OnFirstFrame must run before goals can be
 * found, because it builds the area mask that sampling uses.
 */
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters;

/// <summary>
/// The AI of a pedestrian, and the base of the zombie AI. It wanders: picks a random reachable goal near itself on
/// the sidewalks and walkable ground, walks there along a route planned by its navigation agent (the agent only
/// plans; the mover moves the body from <see cref="CharacterBase.MoveInput"/>), idles for a while and picks the next
/// goal. It runs, and stops idling, while a zombie has chosen it as target and for 3 s after it took damage. It
/// stands still while it is down. Death handling is in the partial file CharacterAi.Death.cs.
/// </summary>
public partial class CharacterAi : CharacterBase
{
    public const float samplePositionMaxDistance = 4.0f;
    public const int maxAttemptsToRepathAfterPathInvalid = 5;
    public const float runAfterTakeDamageDuration = 3.0f;
    public const float moveSpeedDampDuration = 1.0f;
    public const string RepathLimitWarning = "Reached maxAttemptsToRepathAfterPathInvalid";

    public PedestrianAudioController pedestrianAudioController;
    /// <summary>Centre of random goals.</summary>
    public Transform animatedRigTransform;
    public NavMeshAgent navMeshAgent;
    public CharacterPresenter characterPresenter;
    public Vector2 idleAtGoalDurationRange = new(2f, 8f);
    public float goalPositionRange = 25f;
    public bool autoFindRandomGoal = true;
    public bool useMoveTarget;
    public Transform moveTarget;
    public bool walkByDefault = true;
    public float walkingSpeed = 1.4f;
    public float runningSpeed = 4.2f;
    public Vector3 destination;
    public float idleStartTime;
    public float currentIdleDuration;
    public bool walkingToDestination;
    public Vector3 moveTargetHandleTransformLastPosition;
    public int validGoalAreaMask;
    public int attemptsToRepathAfterPathInvalid;
    public float unableToReachDestinationDuration;
    public float lastTakeDamageTime = float.MinValue;
    public float moveSpeed;
    public float moveSpeedDampVelocity;

    readonly NavMeshPath routeScratch = new();

    public CharacterAi()
    {
        HasBalance = true;
        targetedByGunRecentlyTimeThreshold = 0.5f;
    }

    /// <summary>Whether the character wanders on its own now.</summary>
    public virtual bool ShouldFindRandomGoal => autoFindRandomGoal;

    /// <summary>
    /// Read by SetPuppetActive at the moment the puppet is switched off, so a later change of the
    /// attack flag does not by itself alter the mover.
    /// </summary>
    public override bool AllowSimpleMovement => !IsBeingAttackedByZombie;

    protected override void Start() => OnFirstFrame();

    /// <summary>The character's first frame: look, voice, registration and the navigation set-up.</summary>
    protected virtual void OnFirstFrame()
    {
        // The body is drawn first because its index also picks the voice; without a presenter the
        // index is 0.
        int index = characterPresenter ? characterPresenter.SelectRandomCharacterFor(characterType) : 0;
        if (pedestrianAudioController) pedestrianAudioController.SetCharacterType(index);
        var manager = CharactersManager.Instance;
        if (manager) manager.RegisterCharacter(this);
        var mesh = navMeshAgent ? navMeshAgent.NavMesh : NavigationSystem.Current?.Mesh;
        validGoalAreaMask = AreaBitByName(mesh, "Sidewalk") | AreaBitByName(mesh, "Walkable");
        if (navMeshAgent)
        {
            navMeshAgent.SetAreaCost(3, 5f);
            navMeshAgent.SetAreaCost(4, 1f);
            navMeshAgent.SetAreaCost(5, 2f);
            navMeshAgent.Enabled = true;
            // The agent must not write the transform, or it would compete with the mover for the
            // body's position and rotation.
            navMeshAgent.UpdatePosition = false;
            navMeshAgent.UpdateRotation = false;
            navMeshAgent.UpdateUpAxis = false;
        }
        moveSpeed = walkingSpeed;
    }

    /// <summary>
    /// Turns an area name into its mask bit, so index 3 gives 8. The static table is used only when
    /// the mesh lookup yields null, as it does without a mesh; a negative index gives 0, which adds
    /// nothing to the mask.
    /// </summary>
    static int AreaBitByName(NavMesh mesh, string name)
    {
        int area = mesh?.GetAreaFromName(name) ?? NavAreas.IndexOf(name);
        return area < 0 ? 0 : 1 << (area % 32);
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        // Evaluated before the balance check so that the flag TargetedByGun sets also expires
        // while the character is down; TrySetSimple(true) refuses as long as it is set.
        hasBeenTargetedByGunRecently = now - lastTargetedByGunTime < targetedByGunRecentlyTimeThreshold;
        MoveInput = Vector3.Zero;
        // While the agent is disabled TrySetDestination refuses too, so a fallen character cannot
        // be given a route.
        if (navMeshAgent) navMeshAgent.Enabled = HasBalance;
        if (!HasBalance) return;

        bool hurtRecently = now < lastTakeDamageTime + runAfterTakeDamageDuration;
        float targetSpeed = walkByDefault && !IsBeingAttackedByZombie && !hurtRecently ? walkingSpeed : runningSpeed;
        moveSpeed = MathUtil.SmoothDamp(moveSpeed, targetSpeed, ref moveSpeedDampVelocity, moveSpeedDampDuration, Time.DeltaTime);

        // A failed search leaves walkingToDestination false and the idle clock untouched, so it is
        // repeated on the next frame. Both idle fields start at 0, so the first goal is sought
        // without an idle period.
        if (ShouldFindRandomGoal && !walkingToDestination && (hurtRecently || now > idleStartTime + currentIdleDuration || IsBeingAttackedByZombie))
            FindRandomDestination();

        if (walkingToDestination && navMeshAgent) FollowRoute();
        if (useMoveTarget) FollowMoveTarget();
    }

    void FollowRoute()
    {
        if (!navMeshAgent.HasPath) TrySetDestination(destination);
        if (navMeshAgent.PathStatus == NavMeshPathStatus.Invalid)
        {
            if (attemptsToRepathAfterPathInvalid <= maxAttemptsToRepathAfterPathInvalid - 1) TrySetDestination(destination);
            if (!walkingToDestination)
            {
                // Counts failed replans, not frames: a failure clears walkingToDestination, so
                // this method is not reached again until a new goal is set. The count carries over
                // between goals, and the fifth failure warns, resets it and picks another goal.
                attemptsToRepathAfterPathInvalid++;
                if (attemptsToRepathAfterPathInvalid >= maxAttemptsToRepathAfterPathInvalid)
                {
                    Log.Warning(RepathLimitWarning);
                    attemptsToRepathAfterPathInvalid = 0;
                    FindRandomDestination();
                }
            }
            return;
        }
        var here = Transform.Position;
        // The agent does not move the body, so it is told where the body really is before its
        // desired velocity is read.
        navMeshAgent.NextPosition = here;
        // Only the direction comes from the agent; the pace is the eased moveSpeed.
        MoveInput = MathUtil.SafeNormalize(navMeshAgent.DesiredVelocity) * moveSpeed;
        if (Vector3.Distance(here, destination) < 1.5f * navMeshAgent.StoppingDistance) GoToIdle();
        // The squared limit equals a speed of about 0.03. It tests the steering input, not actual
        // travel, so a body blocked while the agent still wants to move is not counted; a single
        // frame with input restarts the two seconds.
        if (MoveInput.LengthSquared() < 0.001f)
        {
            unableToReachDestinationDuration += Time.DeltaTime;
            if (unableToReachDestinationDuration > 2f)
            {
                unableToReachDestinationDuration = 0f;
                GoToIdle();
            }
        }
        else unableToReachDestinationDuration = 0f;
    }

    void FollowMoveTarget()
    {
        // The new handle starts at the rig with its position already recorded, so creating it sets
        // no goal until something moves it. OnDestroy destroys the handle's scene object,
        // including one assigned from outside.
        if (moveTarget is null || moveTarget.SceneObject.IsDestroyed)
        {
            var rig = animatedRigTransform ?? Transform;
            var o = new SceneObject("WalkTarget", null, Scene);
            o.Transform.SiblingIndex = rig.Root.SiblingIndex + 1;
            o.Transform.Position = rig.Position;
            moveTarget = o.Transform;
            moveTargetHandleTransformLastPosition = o.Transform.Position;
        }
        var p = moveTarget.Position;
        if (p == moveTargetHandleTransformLastPosition) return;
        // Recorded before sampling, so a spot with no valid ground nearby is not retried until the
        // handle moves again.
        moveTargetHandleTransformLastPosition = p;
        var mesh = navMeshAgent ? navMeshAgent.NavMesh : null;
        if (mesh is not null && mesh.SamplePosition(p, out var hit, samplePositionMaxDistance, validGoalAreaMask)) TrySetDestination(hit.Position);
    }

    /// <summary>A random goal on the goal areas within the goal range of the rig.</summary>
    public void FindRandomDestination()
    {
        var rng = Scene.Random;
        Vector2 uv;
        // Redraws until the point falls inside the unit circle, which spreads goals evenly over
        // the disc. For example (0.9, 0.8) has squared length 1.45 and is rejected, while (0.5,
        // 0.5) passes and becomes an offset of 12.5 on both axes at range 25.
        do uv = new Vector2((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
        while (uv.LengthSquared() > 1f);
        var centre = (animatedRigTransform ?? Transform).Position;
        var candidate = centre + new Vector3(uv.X * goalPositionRange, 0f, uv.Y * goalPositionRange);
        var mesh = navMeshAgent ? navMeshAgent.NavMesh : null;
        if (mesh is null || validGoalAreaMask == 0) return;
        if (mesh.SamplePosition(candidate, out var hit, samplePositionMaxDistance, validGoalAreaMask)) TrySetDestination(hit.Position);
    }

    /// <summary>Plans a route over every area (with the agent's costs) to the position and follows it; without one the character stays without a goal.</summary>
    public void TrySetDestination(Vector3 position)
    {
        // Cleared first so that every early return reports failure; destination is overwritten
        // only on success.
        walkingToDestination = false;
        if (!navMeshAgent || !navMeshAgent.IsActiveAndEnabled) return;
        navMeshAgent.NextPosition = Transform.Position;
        if (!navMeshAgent.CalculatePath(position, routeScratch) || routeScratch.CornerCount == 0) return;
        if (!navMeshAgent.SetPath(routeScratch)) return;
        destination = position;
        walkingToDestination = true;
    }

    public virtual void GoToIdle()
    {
        float min = idleAtGoalDurationRange.X, max = idleAtGoalDurationRange.Y;
        // With the default range a draw of 0.5 gives 5 seconds; if the maximum does not exceed the
        // minimum, the minimum is used.
        currentIdleDuration = max > min ? min + (float)Scene.Random.NextDouble() * (max - min) : min;
        idleStartTime = Time.GameTime;
        walkingToDestination = false;
    }

    public override void OnCharacterTookDamage(float damage, DamageSource damageSource)
    {
        if (pedestrianAudioController) pedestrianAudioController.TakeDamageAudio();
        // This timestamp alone makes Update run and skip idling.
        lastTakeDamageTime = Time.GameTime;
    }

    public override void SetPuppetActive(bool active)
    {
        base.SetPuppetActive(active);
        // Uses the resulting state rather than the argument, because the base method may refuse to
        // activate the puppet.
        if (pedestrianAudioController) pedestrianAudioController.Enabled = IsPuppetActive;
    }
}
