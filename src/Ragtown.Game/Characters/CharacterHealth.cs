using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters;

/// <summary>
/// Health of one character: hard, fast collisions of the ragdoll's muscles become damage, the gun and zombie blows deal
/// damage, health regenerates while the character stands, a badly hurt character is kept a full puppet, and damage
/// and death are announced through two events (death once).
/// </summary>
public class CharacterHealth : Component
{
    public const float healthPuppetThreshold = 30.0f;

    public Puppet puppet;
    public CharacterBase characterBase;
    public float maxHealth = 100f;
    public float currentHealth = 100f;
    public float healthRegenerationDelay = 5f;
    public float healthRegenerationRate = 5f;
    public float minimumCollisionImpulseMagnitudeToConsider = 70f;
    public float impulseToDamageFactor = 0.15f;
    /// <summary>
    /// Slower impacts (closing speed along the contact normal, m/s) do no damage, however large their impulse: the
    /// character's own walking, running, jumping and punching meet the world slower than this while its pins press
    /// the whole body's weight into the contact; a fall from a height, a thrown crate or a fast car is faster.
    /// </summary>
    public float minimumImpactSpeedToConsider = 8f;
    public bool isDead;
    public float lastDamageTime;

    public event Action<float, DamageSource> CharacterTookDamage;
    public event Action<DamageSource> CharacterDied;

    public float CurrentHealth => currentHealth;
    public float MaxHealth => maxHealth;

    bool subscribed;
    readonly List<(PuppetBehaviour behaviour, Action<MuscleCollision> handler)> subscriptions = new();

    protected override void Start()
    {
        // first frame: listen to every behaviour's muscle collisions
        if (subscribed || puppet is null) return;
        subscribed = true;
        for (int i = 0; i < puppet.behaviours.Count; i++)
        {
            var b = puppet.behaviours[i];
            Action<MuscleCollision> h = report => OnMuscleCollision(b, report);
            b.OnPostMuscleCollision += h;
            subscriptions.Add((b, h));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (b, h) in subscriptions) if (b is not null) b.OnPostMuscleCollision -= h;
        subscriptions.Clear();
    }

    public void OnMuscleCollision(PuppetBehaviour behaviour, MuscleCollision report)
    {
        if (report.IsStay || behaviour is null || !behaviour.Enabled) return;
        float impulse = report.Impulse.Length();
        if (impulse < minimumCollisionImpulseMagnitudeToConsider || report.ImpactSpeed < minimumImpactSpeedToConsider) return;
        TakeDamage(impulse * impulseToDamageFactor, DamageSource.Collision);
    }

    public void TakeDamage(float damage, DamageSource damageSource)
    {
        if (isDead) return;
        if (!float.IsFinite(damage))
        {
            Log.Warning($"CharacterHealth on '{Name}': ignored non-finite damage {damage}");
            return;
        }
        lastDamageTime = Time.GameTime;
        currentHealth = MathF.Max(currentHealth - damage, 0f);
        CharacterTookDamage?.Invoke(damage, damageSource);
        if (currentHealth <= 0f)
        {
            isDead = true;
            CharacterDied?.Invoke(damageSource);
        }
        else if (currentHealth < healthPuppetThreshold)
        {
            characterBase?.TrySetSimple(false);
        }
    }

    protected override void Update()
    {
        if (isDead || currentHealth >= maxHealth) return;
        if (characterBase is not null && !characterBase.HasBalance) return;
        if (Time.GameTime > lastDamageTime + healthRegenerationDelay)
            currentHealth = MathF.Min(currentHealth + healthRegenerationRate * Time.DeltaTime, maxHealth);
    }
}
