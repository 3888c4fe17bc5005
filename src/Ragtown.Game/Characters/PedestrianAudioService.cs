using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Characters;

/// <summary>
/// The pedestrians' voice clips and loudness rules: a collision strength maps into a volume, quiet cries are not
/// played, and slow motion lowers the pitch.
/// </summary>
public class PedestrianAudioService : Component
{
    public sealed class HitAudio
    {
        public PedestrianAudioType AudioType;
        public List<AudioClip> AudioClips = new();
    }

    /// <summary>The service of the calling engine's game scene, or null.</summary>
    public static PedestrianAudioService Instance { get { var s = GameContext.Current.PedestrianAudio; return s ? s : null; } }

    public readonly List<HitAudio> hitAudios = new();
    public float vocalizationTimeScalePitchFactor = 1f;
    /// <summary>Collision strength (mass × mass × speed) mapped to volume 0 … 1.</summary>
    public Vector2 vocalizationImpulseRange = new(20000f, 300000f);
    public float vocalizationMinimumVolume = 0.15f;
    public float silentDurationAfterVocalization = 1.5f;

    public float VocalizationTimeScalePitchFactor => vocalizationTimeScalePitchFactor;
    public float SilentDurationAfterVocalization => silentDurationAfterVocalization;
    public Vector2 VocalizationImpulseRange => vocalizationImpulseRange;

    protected override void OnCreate() => Scene.Context.Get<GameContext>().PedestrianAudio = this;

    protected override void OnDestroy()
    {
        var game = Scene.Context.Get<GameContext>();
        if (ReferenceEquals(game.PedestrianAudio, this)) game.PedestrianAudio = null;
    }

    /// <summary>Every voice with its synthesised cries.</summary>
    public void AddSynthesisedVoices()
    {
        foreach (PedestrianAudioType t in Enum.GetValues<PedestrianAudioType>())
            hitAudios.Add(new HitAudio { AudioType = t, AudioClips = new List<AudioClip>(PedestrianVoices.For(t)) });
    }

    /// <summary>Plays a cry of the voice if the impulse is loud enough; returns the clip's length, or 0.</summary>
    public float PlayHitAudio(PedestrianAudioType type, AudioSource source, float impulse)
    {
        if (source is null) return 0f;
        HitAudio entry = null;
        foreach (var h in hitAudios) if (h is not null && h.AudioType == type) { entry = h; break; }
        if (entry is null || entry.AudioClips is null || entry.AudioClips.Count == 0) return 0f;
        float min = vocalizationImpulseRange.X, max = vocalizationImpulseRange.Y;
        if (!(impulse >= min)) return 0f;
        float volume = max > min ? Math.Clamp((impulse - min) / (max - min), 0f, 1f) : 1f;
        if (volume < vocalizationMinimumVolume) return 0f;
        var rng = SceneManager.ActiveScene?.Random ?? Random.Shared;
        var clip = entry.AudioClips[rng.Next(entry.AudioClips.Count)];
        if (clip is null) return 0f;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        return clip.Length;
    }
}
