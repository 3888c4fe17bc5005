using System.Collections;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Characters;

/// <summary>
/// The layer every character (player, pedestrian, zombie) has over its active ragdoll: keeps the balance flag from
/// the balance behaviour's events and answers a loss of balance (slow-motion request, weaker muscles, a gradual
/// recovery); switches between the full physical puppet (active) and the cheap kinematic mode (simple); and relays
/// the health component's damage and death to virtual operations, announcing every death on the hub.
/// </summary>
public abstract class CharacterBase : Component
{
    /// <summary>The switch of one engine: it outlives scene loads, as the debug option that sets it does.</summary>
    sealed class Switches { public bool canCharactersBecomeActive = true; }

    /// <summary>While false no character of the calling engine may switch its puppet on (a debug option).</summary>
    public static bool CanCharactersBecomeActive
    {
        get => EngineContext.Current.Get<Switches>().canCharactersBecomeActive;
        set => EngineContext.Current.Get<Switches>().canCharactersBecomeActive = value;
    }

    public CharacterTypes characterType;
    public PuppetBalance balanceBehaviour;
    public Animator animator;
    public PuppetCharacterMover mover;
    /// <summary>Seconds the muscle weight needs to climb from 0 to 1 after a loss of balance.</summary>
    public float muscleWeightRegainDurationAfterLoseBalance = 2f;
    public CharacterHealth characterHealth;

    Transform _transform;

    public bool HasBalance { get; set; } = true;
    public bool IsPuppetActive { get; set; }
    public Vector3 MoveInput { get; set; }
    public bool IsBeingAttackedByZombie { get; set; }

    public bool hasBeenTargetedByGunRecently;
    public float targetedByGunRecentlyTimeThreshold = 0.5f;
    public float lastTargetedByGunTime;

    public CharacterHealth CharacterHealth => characterHealth;
    public new Transform Transform => _transform ?? base.Transform;
    public CharacterTypes CharacterType => characterType;

    /// <summary>Whether the character may move kinematically while its puppet is off.</summary>
    public virtual bool AllowSimpleMovement => true;

    public bool UseSimpleMovement
    {
        get => mover is not null && mover.UseSimpleMovement;
        set { if (mover is not null) mover.UseSimpleMovement = value; }
    }

    /// <summary>The puppet behind the balance behaviour (null without one).</summary>
    public Puppet Puppet => balanceBehaviour?.puppet;

    Action<float, DamageSource> tookDamageHandler;
    Action<DamageSource> diedHandler;

    protected override void OnCreate()
    {
        _transform = base.Transform;
        if (balanceBehaviour is not null)
        {
            balanceBehaviour.OnLoseBalance += OnLoseBalance;
            balanceBehaviour.OnRegainBalance += OnRegainBalance;
        }
        if (characterHealth is not null)
        {
            diedHandler = OnCharacterDied;
            tookDamageHandler = OnCharacterTookDamage;
            characterHealth.CharacterDied += diedHandler;
            characterHealth.CharacterTookDamage += tookDamageHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (balanceBehaviour)
        {
            balanceBehaviour.OnLoseBalance -= OnLoseBalance;
            balanceBehaviour.OnRegainBalance -= OnRegainBalance;
        }
        if (characterHealth && diedHandler is not null)
        {
            characterHealth.CharacterDied -= diedHandler;
            characterHealth.CharacterTookDamage -= tookDamageHandler;
        }
    }

    public virtual void SetPuppetActive(bool active)
    {
        if (active && !CanCharactersBecomeActive) return;
        // a simple character touched nothing: before its ragdoll is built it steps clear of its neighbours and onto the ground
        if (active && !IsPuppetActive && (CharactersManager.Instance?.wakeWithRoomToStand ?? true)) GetComponent<Ragtown.Game.World.CharacterLodObject>()?.ClearSpaceForWaking();
        IsPuppetActive = active;
        var puppet = Puppet;
        if (puppet is not null) puppet.SceneObject.SetActive(active);
        if (animator is not null) animator.CullingMode = active ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely;
        if (mover is not null) mover.UseSimpleMovement = !active && AllowSimpleMovement;
    }

    public virtual void TrySetSimple(bool simple)
    {
        if (simple)
        {
            if (!IsPuppetActive || !HasBalance || hasBeenTargetedByGunRecently) return;
            bool lowPhysicsQuality = (UserPreferences.PhysicsQuality?.CurrentValue ?? 0) == 0;
            // a character without health counts as healthy
            bool healthy = characterHealth is null || characterHealth.CurrentHealth > CharacterHealth.healthPuppetThreshold;
            if (lowPhysicsQuality || !IsBeingAttackedByZombie || healthy) SetPuppetActive(false);
        }
        else if (!IsPuppetActive) SetPuppetActive(true);
    }

    public virtual void OnLoseBalance()
    {
        HasBalance = false;
        GlobalHub.Post(Messages.TryTriggerSloMo, this);
        var puppet = Puppet;
        if (puppet is not null) puppet.MuscleWeight = 0.5f;
        balanceBehaviour?.Boost(1f, 1f);
        if (SceneObject.ActiveInHierarchy) StartRoutine(RegainMuscleWeight());
    }

    /// <summary>Raises the puppet's muscle weight back to 1 over the regain duration (game time).</summary>
    public IEnumerator RegainMuscleWeight()
    {
        var puppet = Puppet;
        if (puppet is null) yield break;
        while (puppet.MuscleWeight < 1f)
        {
            float duration = muscleWeightRegainDurationAfterLoseBalance;
            // a duration of zero or less means the muscles recover at once
            float step = duration > 0f ? Time.DeltaTime / duration : 1f;
            puppet.MuscleWeight = Math.Clamp(MathUtil.MoveTowards(puppet.MuscleWeight, 1f, step), 0f, 1f);
            if (puppet.MuscleWeight >= 1f) yield break;
            yield return null;
        }
    }

    public void OnRegainBalance() => HasBalance = true;

    public void TargetedByGun()
    {
        hasBeenTargetedByGunRecently = true;
        lastTargetedByGunTime = Time.GameTime;
        TrySetSimple(false);
    }

    public virtual void OnCharacterDied(DamageSource damageSource)
    {
        GlobalHub.Post(Messages.CharacterDied, this);
    }

    public virtual void OnCharacterTookDamage(float damage, DamageSource damageSource) { }
}
