using Ragtown.Game.Flow;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters;

/// <summary>
/// A zombie: wanders like a pedestrian, searches on its timer for the nearest victim it can see (pedestrians and the
/// player, from the LOD grid around it), chases it on a route re-planned whenever the victim moves, attacks it in
/// reach (the blow lands on the attack animation's "AttackHit" event) and gives up 3 s after it last saw it.
/// A zombie shot by the player turns on the player.
/// </summary>
public class ZombieAi : CharacterAi
{
    public const float timeThresholdForLostSightOfPedestrian = 3.0f;
    public const float timeIntervalBetweenSightCheck = 0.5f;
    /// <summary>
    /// Metres the victim may move before a new route is planned; HuntPedestrian doubles it to get
    /// the lead.
    /// </summary>
    public const float pedestrianPositionRepathThreshold = 0.3f;
    /// <summary>Layers the sight ray ignores.</summary>
    const int SightMask = ~(1 << 31);

    public float pedestrianSearchRandomStartDelay;
    public ZombieLodObject zombieLodObject;
    public ZombieAnimation zombieAnimation;
    /// <summary>
    /// Both the radius of the search sphere and its offset ahead, so at 10 the sphere runs from the
    /// zombie's position to 20 m in front, with nothing behind it.
    /// </summary>
    public float sphereCastRadius = 10f;
    public float timeBetweenSearches = 1f;
    public Transform raycastOrigin;
    public float attackRange = 1.3f;
    /// <summary>
    /// X is the lowest damage of a blow, Y the highest.
    /// </summary>
    public Vector2 attackDamageRange = new(12f, 22f);
    public float nextSearchTime;
    public float lastSawPedestrianTime;
    public float lastPedestrianSightCheckTime;
    /// <summary>
    /// May hold a reference that no longer passes the engine's truth test; read it through
    /// TargetCharacter.
    /// </summary>
    CharacterBase targetCharacter;
    public Vector3 pedestrianPositionAtLastRepath;
    public bool Attacking;

    /// <summary>Buffers of one engine's searches, used within one call only.</summary>
    sealed class Scratch
    {
        public readonly List<CharacterBase> overlappedCharacters = new(10);
        public readonly RaycastHit[] sightHits = new RaycastHit[16];
    }
    Action attackHitHandler;

    /// <summary>The victim being hunted; a character switched off (the player while it drives) is out of reach and no target.</summary>
    public CharacterBase TargetCharacter => targetCharacter && targetCharacter.SceneObject.ActiveInHierarchy ? targetCharacter : null;

    public override bool ShouldFindRandomGoal => autoFindRandomGoal && TargetCharacter is null;
    public override bool AllowSimpleMovement => !Attacking;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        pedestrianSearchRandomStartDelay = (float)Scene.Random.NextDouble() * 2f;
        // The random 0 to 2 s plus the 1 s interval puts the first search 1 to 3 s from now, so
        // zombies created together don't all search in the same frame.
        nextSearchTime = Time.GameTime + pedestrianSearchRandomStartDelay + timeBetweenSearches;
        if (zombieAnimation)
        {
            attackHitHandler = OnAttackHit;
            zombieAnimation.OnAttackHit += attackHitHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (zombieAnimation && attackHitHandler is not null) zombieAnimation.OnAttackHit -= attackHitHandler;
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (!HasBalance) return;
        float now = Time.GameTime;
        var target = TargetCharacter;
        if (target is null)
        {
            targetCharacter = null;
            Attacking = false;
            if (now > nextSearchTime)
            {
                // Set before the search, so a search that finds nobody also waits a full interval.
                nextSearchTime = now + timeBetweenSearches;
                SearchForPedestrian();
            }
            return;
        }
        if (PedestrianIsInAttackRange())
        {
            Attacking = true;
            var to = target.Transform.Position - Transform.Position;
            // Height is dropped so the zombie turns without tilting; a zero direction, when both
            // stand on one spot, leaves the rotation alone.
            to.Y = 0f;
            var dir = MathUtil.SafeNormalize(to);
            if (dir != Vector3.Zero) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        else
        {
            // Must be cleared before GoToIdle, which refuses to run during an attack.
            Attacking = false;
            if (LostSightOfPedestrian()) GoToIdle();
        }
        // The victim is read again because GoToIdle may just have cleared it; HuntPedestrian
        // ignores null.
        if (ShouldRepathToPedestrian()) HuntPedestrian(TargetCharacter);
    }

    public bool PedestrianIsInAttackRange()
    {
        // The distance includes height, so a victim well above or below is out of reach.
        var target = TargetCharacter;
        return target is not null && Vector3.Distance(target.Transform.Position, Transform.Position) < attackRange;
    }

    public bool LostSightOfPedestrian()
    {
        var target = TargetCharacter;
        if (target is null) return true;
        float now = Time.GameTime;
        // The ray is cast at most about twice a second; between casts the age of the last sighting
        // decides. Last seen at 10.0 s, a victim that stays hidden counts as lost from 13.0 s.
        if (now > lastPedestrianSightCheckTime + timeIntervalBetweenSightCheck)
        {
            lastPedestrianSightCheckTime = now;
            if (CanSeePedestrian(target))
            {
                lastSawPedestrianTime = now;
                return false;
            }
        }
        return now >= lastSawPedestrianTime + timeThresholdForLostSightOfPedestrian;
    }

    public bool ShouldRepathToPedestrian()
    {
        var target = TargetCharacter;
        // With no walk under way a plan is wanted however little the victim has moved.
        if (!walkingToDestination) return true;
        return target is not null && Vector3.Distance(target.Transform.Position, pedestrianPositionAtLastRepath) > pedestrianPositionRepathThreshold;
    }

    /// <summary>Plans the chase: to the victim, led 0.6 m along its movement since the last plan unless attacking.</summary>
    public void HuntPedestrian(CharacterBase characterBase)
    {
        if (!characterBase) return;
        var p = characterBase.Transform.Position;
        // a new victim has no movement since a plan yet: no lead (from the last victim's place, or the world's origin,
        // the lead could put the goal between the zombie and a victim standing still, and the zombie would stop short)
        if (!ReferenceEquals(characterBase, targetCharacter)) pedestrianPositionAtLastRepath = p;
        var d = MathUtil.SafeNormalize(p - pedestrianPositionAtLastRepath);
        float lead = Attacking ? 0f : 2f * pedestrianPositionRepathThreshold;
        TrySetDestination(p + d * lead);
        pedestrianPositionAtLastRepath = p;
        targetCharacter = characterBase;
        walkByDefault = false;
    }

    /// <summary>Looks for the nearest visible pedestrian or player in the sphere ahead and hunts it.</summary>
    public void SearchForPedestrian()
    {
        if (!zombieLodObject) return;
        var here = Transform.Position;
        var centre = here + Transform.Forward * sphereCastRadius;
        var overlappedCharacters = EngineContext.Current.Get<Scratch>().overlappedCharacters;
        overlappedCharacters.Clear();
        zombieLodObject.GetOverlappedPedestrians(centre, sphereCastRadius, overlappedCharacters);
        for (int i = overlappedCharacters.Count - 1; i >= 0; i--)
            if (!overlappedCharacters[i] || ReferenceEquals(overlappedCharacters[i], this)) overlappedCharacters.RemoveAt(i);
        if (overlappedCharacters.Count == 0) return;
        SortByDistance(overlappedCharacters, here);
        for (int i = 0; i < overlappedCharacters.Count; i++)
        {
            var c = overlappedCharacters[i];
            if (CanSeePedestrian(c))
            {
                HuntPedestrian(c);
                break;
            }
        }
        overlappedCharacters.Clear();
    }

    /// <summary>Nearest first (insertion sort: the list is short and sorting allocates nothing).</summary>
    static void SortByDistance(List<CharacterBase> list, Vector3 from)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float d = Vector3.DistanceSquared(item.Transform.Position, from);
            int j = i - 1;
            // The strict comparison keeps equally distant characters in their order. Squared
            // distances 9, 4, 1 become 4, 9, 1 and then 1, 4, 9.
            while (j >= 0 && Vector3.DistanceSquared(list[j].Transform.Position, from) > d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// Whether the sight ray from the eye to 1 m above the character meets nothing, or first meets the character
    /// itself. The zombie's own body does not block its view.
    /// </summary>
    public bool CanSeePedestrian(CharacterBase character)
    {
        if (!character) return false;
        var origin = raycastOrigin is not null && !raycastOrigin.SceneObject.IsDestroyed ? raycastOrigin.Position : Transform.Position + new Vector3(0f, 1.6f, 0f);
        var aim = character.Transform.Position + Vector3.UnitY;
        var to = aim - origin;
        float distance = to.Length();
        if (distance < 1e-4f) return true;
        var sightHits = EngineContext.Current.Get<Scratch>().sightHits;
        int n = Physics.RaycastNonAlloc(origin, to / distance, sightHits, distance, SightMask, QueryTriggerInteraction.Ignore);
        var ownRoot = Transform.Root;
        float best = float.PositiveInfinity;
        Collider first = null;
        for (int i = 0; i < n; i++)
        {
            var hit = sightHits[i];
            if (hit.Collider is null || hit.Collider.Transform.Root == ownRoot) continue;
            if (hit.Distance < best) { best = hit.Distance; first = hit.Collider; }
        }
        Array.Clear(sightHits, 0, n);
        return first is null || first.Transform.Root == character.Transform.Root;
    }

    /// <summary>The blow of the attack animation lands: damage if the victim is still in reach.</summary>
    public void OnAttackHit()
    {
        // Also guarantees that TargetCharacter is not null on the next line.
        if (!PedestrianIsInAttackRange()) return;
        var health = TargetCharacter.CharacterHealth;
        if (!health) return;
        float min = attackDamageRange.X, max = attackDamageRange.Y;
        // With 12 and 22, a roll of 0.5 gives 17; a range that is empty or reversed gives its X
        // value.
        float damage = max > min ? min + (float)Scene.Random.NextDouble() * (max - min) : min;
        health.TakeDamage(damage, DamageSource.Zombie);
    }

    public override void GoToIdle()
    {
        // arriving at the goal next to the victim is no reason to forget it (the route ends before this frame's attack check)
        if (Attacking || PedestrianIsInAttackRange()) return;
        base.GoToIdle();
        targetCharacter = null;
        walkByDefault = true;
    }

    public override void OnCharacterTookDamage(float damage, DamageSource damageSource)
    {
        if (damageSource != DamageSource.Gun || !HasBalance) return;
        var gc = GameController.Instance;
        if (gc && gc.playerController) HuntPedestrian(gc.playerController);
    }

    public override void OnCharacterDied(DamageSource damageSource)
    {
        // Looked up before the base class handles the death, inactive children included, then
        // removed so it stops driving the attack layer.
        var anim = SceneObject.GetComponentInChildren<ZombieAnimation>(true);
        base.OnCharacterDied(damageSource);
        if (anim) Destroy(anim);
    }
}
