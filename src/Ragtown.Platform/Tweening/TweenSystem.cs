using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Tweening;

/// <summary>
/// Runs the tweens of one scene. They advance after the per-frame updates and routines (frame step 3), on
/// scaled frame time or, for real-time tweens, on unscaled time. A tween made while the system is advancing
/// (for example from a completion callback) first moves in the next frame. Every tween of the scene dies
/// with it, without callbacks. Advancing allocates nothing.
/// </summary>
public sealed class TweenSystem : SceneSystem
{
    readonly List<Tween> tweens = new(64);
    bool advancing;

    /// <summary>The active scene's tween system, made on demand (null without an active scene).</summary>
    public static TweenSystem Current => SceneManager.ActiveScene?.GetSystem<TweenSystem>();

    /// <summary>Tweens still running (paused ones included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        if (t.inList) return;
        t.inList = true;
        tweens.Add(t);
    }

    protected internal override void AfterUpdate()
    {
        float dt = Time.DeltaTime, realDt = Time.UnscaledDeltaTime;
        advancing = true;
        try
        {
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.IsActive) t.Advance(t.IsRealTime ? realDt : dt);
            }
        }
        finally { advancing = false; }
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive) tweens[w++] = t;
            else t.inList = false;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween whose <see cref="Tween.Target"/> or life target is <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        if (target is null) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && (ReferenceEquals(t.Target, target) || ReferenceEquals(t.LifeTarget, target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        if (!advancing) Compact();
        return n;
    }

    /// <summary>Kills every tween of the scene.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].IsActive) { tweens[i].Kill(complete); n++; }
        if (!advancing) Compact();
        return n;
    }

    protected internal override void OnUnload()
    {
        foreach (var t in tweens) { t.Abandon(); t.inList = false; }
        tweens.Clear();
    }
}
