using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Audio;

/// <summary>
/// Process-wide sound state: the backend voices go to and the master volume. The default backend is
/// the <see cref="SilentAudioBackend"/>; the window build installs the device backend at start-up.
/// </summary>
public static class AudioSystem
{
    static IAudioBackend backend = new SilentAudioBackend();
    static float masterVolume = 1f;

    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            if (ReferenceEquals(value, backend)) return;
            backend?.StopAll();
            backend = value ?? new SilentAudioBackend();
            backend.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Loudness of every sound, 0..1 (values outside are clamped; NaN is ignored).</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (float.IsNaN(value)) return;
            masterVolume = Math.Clamp(value, 0f, 1f);
            backend.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Stops every voice and sets the master volume back to 1 (a fresh process, for tests); the backend stays.</summary>
    public static void Reset()
    {
        backend.StopAll();
        masterVolume = 1f;
        backend.SetMasterVolume(1f);
    }
}

/// <summary>
/// The scene's audio sources: after the late updates (frame step 6, when cameras have moved) it refreshes the
/// distance fade and pan of 3D sources, then advances the backend by the frame's real time and forgets voices
/// that have ended. Made by the first audio source enabled in the scene; stops every source when the scene unloads.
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
        for (int i = 0; i < sources.Count; i++) sources[i].RefreshVoices();
        AudioSystem.Backend.Tick(Time.UnscaledDeltaTime);
        for (int i = 0; i < sources.Count; i++) sources[i].PruneVoices();
    }

    protected internal override void OnUnload()
    {
        for (int i = sources.Count - 1; i >= 0; i--) sources[i].StopVoices();
        sources.Clear();
    }
}
