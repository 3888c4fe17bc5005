using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Characters;

/// <summary>
/// Death of an AI character. A simple character vanishes at once; a full ragdoll is killed and left as a corpse for
/// 10 s, its AI and the rest of its living parts removed. A pedestrian killed by a zombie comes back as a zombie where
/// it died: at once when it vanished, when the corpse goes otherwise.
/// </summary>
public partial class CharacterAi
{
    public const float CorpseDuration = 10f;

    /// <summary>The kinds of component taken off the character at death, in this order; the ragdoll stays as the corpse.</summary>
    static readonly Type[] componentsToRemoveOnDeath =
    {
        typeof(CharacterBase), typeof(PuppetCharacterMover), typeof(RigidBody), typeof(Collider), typeof(NavMeshAgent),
        typeof(PedestrianAudioController), typeof(CharacterPresenter), typeof(CharacterHealth), typeof(LodObject),
    };

    static readonly PuppetKillSettings CorpseKill = new()
    {
        killDuration = 2f,
        deadMuscleWeight = 0f,
        deadMuscleDamper = 0f,
        maxFreezeSqrVelocity = 0f,
        freezePermanently = true,
        enableAngularLimitsOnKill = false,
        enableInternalCollisionsOnKill = false,
    };

    public override void OnCharacterDied(DamageSource damageSource)
    {
        base.OnCharacterDied(damageSource);
        var manager = CharactersManager.Instance;
        bool convert = damageSource == DamageSource.Zombie && characterType == CharacterTypes.Pedestrian && manager;
        var position = Transform.Position;
        var root = Transform.Root.SceneObject;
        if (!IsPuppetActive)
        {
            if (convert) manager.StartRoutine(manager.SpawnZombieRoutine(position, 0f));
            Destroy(root);
            return;
        }
        var puppet = Puppet;
        if (puppet) puppet.Kill(CorpseKill);
        walkingToDestination = false;
        autoFindRandomGoal = false;
        var owner = SceneObject;
        foreach (var kind in componentsToRemoveOnDeath)
        {
            var c = FirstOfKind(owner, kind);
            if (c is not null) Destroy(c);
        }
        var locomotion = owner.GetComponentInChildren<CharacterMovementAnimation>(true);
        if (locomotion) Destroy(locomotion);
        Destroy(root, CorpseDuration);
        if (convert) manager.StartRoutine(manager.SpawnZombieRoutine(position, CorpseDuration));
        if (animator) animator.Enabled = false;
    }

    static Component FirstOfKind(SceneObject o, Type kind)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not null && !c.IsDestroyed && kind.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (moveTarget is not null && !moveTarget.SceneObject.IsDestroyed) Destroy(moveTarget.SceneObject);
        var manager = CharactersManager.Instance;
        if (manager) manager.DeregisterCharacter(this);
    }
}
