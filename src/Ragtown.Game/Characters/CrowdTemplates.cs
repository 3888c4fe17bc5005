using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.World;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Navigation;

namespace Ragtown.Game.Characters;

/// <summary>
/// The character templates of the city's population: a wandering pedestrian and a zombie, each a ragdoll character
/// from <see cref="CharacterFactory"/> with its AI, planning-only navigation agent, look, voice (pedestrians),
/// locomotion animation, attack animation (zombies) and level-of-detail component, all wired before creation.
/// </summary>
public static class CrowdTemplates
{
    public const string PedestrianName = "Pedestrian";
    public const string ZombieName = "Zombie";

    // shared by every engine: a template is its name and a build function, and nothing changes either after start-up
    public static CharacterTemplate Pedestrian { get; } = new(PedestrianName, p => BuildPedestrian(p).Transform.Root.SceneObject);
    public static CharacterTemplate Zombie { get; } = new(ZombieName, p => BuildZombie(p).Transform.Root.SceneObject);

    /// <summary>
    /// The pedestrian bodies in the order of the voice table (<see cref="PedestrianAudioController.MeshIndexToVoice"/>):
    /// the first men, the women, then the other men.
    /// </summary>
    public static CharacterAppearance[] PedestrianBodies()
    {
        var b = CharacterAppearance.Pedestrians(); // the men, then the women
        return new[] { b[0], b[1], b[5], b[6], b[7], b[8], b[2], b[3], b[4] };
    }

    public static CharacterAi BuildPedestrian(Vector3 position)
    {
        var look = CharacterPresenter.Deal(CharacterTypes.Pedestrian, out int index) ?? CharacterAppearance.Pedestrians()[0];
        var ai = CharacterFactory.Create<CharacterAi>(SceneManager.ActiveScene, look, position, CharacterTypes.Pedestrian);
        Wire(ai, index, look, AnimationLibrary.RunSpeed);
        ai.walkingSpeed = 1.4f;
        ai.runningSpeed = 3.0f;
        ai.goalPositionRange = 30f;
        ai.idleAtGoalDurationRange = new Vector2(1.5f, 6f);

        var voice = ai.SceneObject.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 1f;
        voice.MaxDistance = 40f;
        var audio = ai.SceneObject.AddComponent<PedestrianAudioController>();
        // Must be set before the audio controller's Start, which subscribes to the puppet's
        // collisions once and skips that when this is missing.
        audio.balanceBehaviour = ai.balanceBehaviour;
        audio.pedestrianAudioSource = voice;
        // Starts silent, because a disabled controller refuses every cry; the AI enables it along
        // with the puppet.
        audio.Enabled = false;
        ai.pedestrianAudioController = audio;

        var lod = ai.SceneObject.AddComponent<CharacterLodObject>();
        lod.characterBase = ai;
        return ai;
    }

    public static ZombieAi BuildZombie(Vector3 position)
    {
        var look = CharacterPresenter.Deal(CharacterTypes.Zombie, out int index) ?? CharacterAppearance.Zombies()[0];
        var ai = CharacterFactory.Create<ZombieAi>(SceneManager.ActiveScene, look, position, CharacterTypes.Zombie);
        Wire(ai, index, look, AnimationLibrary.ZombieWalkSpeed);
        ai.walkingSpeed = 0.8f;
        ai.runningSpeed = 3.2f;
        ai.goalPositionRange = 20f;
        ai.idleAtGoalDurationRange = new Vector2(1f, 4f);

        var eye = new SceneObject("Eyes", ai.SceneObject);
        // Eye height follows the body's build: a scale of 1.1 puts the ray origin at 1.76.
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f * look.Build.Scale, 0.15f);
        ai.raycastOrigin = eye.Transform;

        var anim = ai.SceneObject.AddComponent<ZombieAnimation>();
        anim.zombieAi = ai;
        anim.animator = ai.animator;
        ai.zombieAnimation = anim;

        var lod = ai.SceneObject.AddComponent<ZombieLodObject>();
        lod.characterBase = ai;
        ai.zombieLodObject = lod;
        return ai;
    }

    static void Wire(CharacterAi ai, int meshIndex, CharacterAppearance look, float topClipSpeed)
    {
        var o = ai.SceneObject;
        ai.animatedRigTransform = ai.Transform;

        var agent = o.AddComponent<NavMeshAgent>();
        agent.Radius = 0.3f;
        agent.StoppingDistance = 0.8f;
        // With both updates off the agent only plans a route and never writes the transform,
        // leaving movement to the character's own mover.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        ai.navMeshAgent = agent;

        var presenter = o.AddComponent<CharacterPresenter>();
        presenter.characterType = ai.characterType;
        presenter.skinnedMeshRenderer = o.GetComponent<HumanoidRig>();
        presenter.dealtMeshIndex = meshIndex;
        ai.characterPresenter = presenter;

        // the AI characters' locomotion feeds speed and turn and plays faster beyond the fastest clip
        var basic = o.GetComponent<BasicLocomotionAnimation>();
        // Switched off so that it does not compete with the CharacterMovementAnimation added next.
        if (basic) basic.Enabled = false;
        var locomotion = o.AddComponent<CharacterMovementAnimation>();
        locomotion.animator = ai.animator;
        locomotion.puppetCharacterMover = ai.mover;
        locomotion.forwardTopSpeed = topClipSpeed;
        _ = look;
    }
}
