using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters;

/// <summary>
/// A pedestrian's voice: cries out when its ragdoll is hit hard (louder for heavier and faster hits) and when it takes
/// damage (at full volume), keeps a pause after every cry, and drops in pitch with slow motion. The AI enables it
/// exactly while the puppet runs, so simple characters stay silent.
/// </summary>
public class PedestrianAudioController : Component
{
    /// <summary>Voice of each body index.</summary>
    public static readonly IReadOnlyDictionary<int, PedestrianAudioType> MeshIndexToVoice = new Dictionary<int, PedestrianAudioType>
    {
        [0] = PedestrianAudioType.Male_A,
        [1] = PedestrianAudioType.Male_B,
        [2] = PedestrianAudioType.Female_A,
        [3] = PedestrianAudioType.Female_B,
        [4] = PedestrianAudioType.Female_C,
        [5] = PedestrianAudioType.Female_C,
        [6] = PedestrianAudioType.Male_C,
        [7] = PedestrianAudioType.Male_D,
        [8] = PedestrianAudioType.Male_D,
    };

    /// <summary>Mass that stands in for the other side of a contact without a rigid body.</summary>
    public const float StaticMass = 100f;

    public PuppetBalance balanceBehaviour;
    public AudioSource pedestrianAudioSource;
    public float pedestrianSilenceDuration;
    public PedestrianAudioType? pedestrianAudioType;

    Action<MuscleCollision> collisionHandler;
    PuppetBalance subscribedTo;

    public void SetCharacterType(int characterType)
    {
        if (MeshIndexToVoice.TryGetValue(characterType, out var voice)) pedestrianAudioType = voice;
        else Log.Warning($"Character type {characterType} could not be mapped to a pedestrianAudioType");
    }

    protected override void Start()
    {
        if (!balanceBehaviour) return;
        collisionHandler = OnCollision;
        subscribedTo = balanceBehaviour;
        subscribedTo.OnPostMuscleCollision += collisionHandler;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo && collisionHandler is not null) subscribedTo.OnPostMuscleCollision -= collisionHandler;
    }

    protected override void Update()
    {
        if (pedestrianAudioSource && pedestrianAudioSource.IsPlaying)
        {
            var service = PedestrianAudioService.Instance;
            float f = service ? service.VocalizationTimeScalePitchFactor : 1f;
            pedestrianAudioSource.Pitch = 1f - f * (1f - Time.TimeScale);
        }
        else pedestrianSilenceDuration += Time.DeltaTime;
    }

    bool MayCry(out PedestrianAudioService service)
    {
        service = PedestrianAudioService.Instance;
        return IsActiveAndEnabled && pedestrianAudioType.HasValue && service && pedestrianAudioSource
            && !pedestrianAudioSource.IsPlaying && pedestrianSilenceDuration >= service.SilentDurationAfterVocalization;
    }

    void OnCollision(MuscleCollision c)
    {
        if (c.IsStay || !MayCry(out var service)) return;
        var puppet = balanceBehaviour.puppet;
        var muscles = puppet ? puppet.Muscles : null;
        float m1 = muscles is not null && (uint)c.MuscleIndex < (uint)muscles.Length ? muscles[c.MuscleIndex].RigidBody.Mass : 1f;
        float m2 = c.OtherRigidBody ? c.OtherRigidBody.Mass : StaticMass;
        float v = c.RelativeVelocity.Length();
        if (service.PlayHitAudio(pedestrianAudioType.Value, pedestrianAudioSource, m2 * (m1 * v)) > 0f) pedestrianSilenceDuration = 0f;
    }

    public void TakeDamageAudio()
    {
        if (!MayCry(out var service)) return;
        if (service.PlayHitAudio(pedestrianAudioType.Value, pedestrianAudioSource, service.VocalizationImpulseRange.Y) > 0f) pedestrianSilenceDuration = 0f;
    }
}
