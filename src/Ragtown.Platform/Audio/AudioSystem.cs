using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Audio;

/// <summary>
/// The engine's sound state: the backend voices go to, the master volume and the player's volume, one of each per
/// engine context. The backend plays at their product: the game fades and mutes the master volume (the scene's
/// fade-in, an advertisement's silence) while the player's own setting stays as chosen.
/// A context starts with the <see cref="SilentAudioBackend"/> at both volumes 1; the window build installs the
/// device backend at start-up.
/// </summary>
public static class AudioSystem
{
    /// <summary>One context's sound state.</summary>
    sealed class State
    {
        public IAudioBackend backend = new SilentAudioBackend();
        public float masterVolume = 1f, userVolume = 1f;
        public float Loudness => masterVolume * userVolume;
    }

    static State S => EngineContext.Current.Get<State>();

    public static IAudioBackend Backend
    {
        get => S.backend;
        set
        {
            var s = S;
            if (ReferenceEquals(value, s.backend)) return;
            s.backend?.StopAll();
            s.backend = value ?? new SilentAudioBackend();
            s.backend.SetMasterVolume(s.Loudness);
        }
    }

    /// <summary>Loudness of every sound, 0..1 (values outside are clamped; NaN is ignored).</summary>
    public static float MasterVolume
    {
        get => S.masterVolume;
        set
        {
            if (float.IsNaN(value)) return;
            var s = S;
            s.masterVolume = Math.Clamp(value, 0f, 1f);
            s.backend.SetMasterVolume(s.Loudness);
        }
    }

    /// <summary>The player's volume setting, 0..1 (clamped; NaN is ignored), applied on top of <see cref="MasterVolume"/>.</summary>
    public static float UserVolume
    {
        get => S.userVolume;
        set
        {
            if (float.IsNaN(value)) return;
            var s = S;
            s.userVolume = Math.Clamp(value, 0f, 1f);
            s.backend.SetMasterVolume(s.Loudness);
        }
    }
}

/// <summary>
/// The scene's audio sources: after the late updates (frame step 6, when cameras have moved) it holds or lets go the
/// voices of every source as game time stands still or runs (<see cref="Time.Paused"/>), refreshes the distance fade
/// and pan of 3D sources, then advances the backend by the frame's real time and forgets voices that have ended. Made by the first audio source enabled in the scene; stops every source when the scene unloads.
/// </summary>
public sealed class AudioSourceSystem : SceneSystem
{
    readonly List<AudioSource> sources = new();
    Rendering.AudioListener listener;
    int listenerSearchFrame = int.MinValue;

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    /// <summary>The enabled listener the 3D sources are heard from, or null.</summary>
    public Rendering.AudioListener Listener
    {
        get
        {
            if (listener is not null && listener.IsActiveAndEnabled && listener.SceneObject.ActiveInHierarchy) return listener;
            listener = null;
            // looking is a scan of the scene: not every frame while there is none
            if (Time.FrameCount - listenerSearchFrame < 30 && listenerSearchFrame != int.MinValue) return null;
            listenerSearchFrame = Time.FrameCount;
            listener = Scene.FindObjectOfType<Rendering.AudioListener>();
            return listener;
        }
    }

    protected internal override void AfterLateUpdate()
    {
        bool hold = Time.Paused;
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Hold(hold);
            sources[i].RefreshVoices();
        }
        AudioSystem.Backend.Tick(Time.UnscaledDeltaTime);
        for (int i = 0; i < sources.Count; i++) sources[i].PruneVoices();
    }

    protected internal override void OnUnload()
    {
        for (int i = sources.Count - 1; i >= 0; i--) sources[i].StopVoices();
        sources.Clear();
    }
}
