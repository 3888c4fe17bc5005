using Ragtown.Game.Flow;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.World;

/// <summary>One shared audio source for short sounds asked for through the hub (PlayOneShotAudio with a clip).</summary>
public class OneShotAudio : Component
{
    public AudioSource source;

    Action<AudioClip> handler;

    protected override void OnCreate()
    {
        handler = Play;
        GlobalHub.Connect(Messages.PlayOneShotAudio, handler);
    }

    protected override void OnDestroy()
    {
        if (handler != null) GlobalHub.Disconnect(Messages.PlayOneShotAudio, handler);
    }

    void Play(AudioClip clip)
    {
        if (clip == null) { Log.Warning("OneShotAudio: asked to play no clip"); return; }
        if (!source) { Log.Warning($"OneShotAudio on '{Name}' has no audio source"); return; }
        source.PlayOneShot(clip); // overlaps what is already playing
    }
}
