using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Tweening;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>Anything with an alpha that a fade tween can drive (UI graphics, audio source volume).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>
/// One running animation of a value. Made by the static factories (<see cref="To(Func{float}, Action{float}, float, float)"/>,
/// the transform extensions in <see cref="TweenExtensions"/>), configured fluently in the same frame, and advanced by the
/// scene's <see cref="TweenSystem"/> after the per-frame updates. A tween captures its start value when its delay is
/// over, so it always starts from where the value stands at that moment.
/// Defaults: ease <see cref="Ease.OutQuad"/>, no delay, game (scaled) time, one cycle.
/// Callbacks that throw are logged and the tween carries on; a setter that throws kills the tween.
/// A finished or killed tween leaves its system; <see cref="Restart"/> puts it back, so a game can keep one tween
/// object and replay it instead of making a new one.
/// </summary>
public abstract partial class Tween
{
    enum State : byte { Waiting, Running, Completed, Killed }

    internal TweenSystem system;
    internal bool inList;
    State state;
    bool started, paused;
    float delay, delayElapsed, elapsed;
    int loops = 1, completedLoops;
    Action onComplete, onUpdate, onStart, onKill, onStepComplete;

    /// <summary>The object this tween animates (a transform, a widget, or what <see cref="SetTarget"/> gave); used by kill-by-target.</summary>
    public object Target { get; private protected set; }
    /// <summary>When this engine object is destroyed the tween dies with it, without completing.</summary>
    public EngineObject LifeTarget { get; private set; }

    public float Duration { get; private protected set; }
    public float Delay => delay;
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsRealTime { get; private set; }
    public int Loops => loops;
    public LoopType LoopType { get; private set; }
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds played into the current cycle (the delay not counted).</summary>
    public float Elapsed => elapsed;

    /// <summary>True until the tween completes or is killed (a paused tween is still active).</summary>
    public bool IsActive => state <= State.Running;
    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !paused;
    public bool IsComplete => state == State.Completed;
    /// <summary>The delay is over and the tween has taken its start value.</summary>
    public bool HasStarted => started;

    /// <summary>Null-safe activity check: a missing tween counts as inactive.</summary>
    public static bool Alive(Tween t) => t is not null && t.IsActive;
}

/// <summary>Interpolation of the tweenable value types, unclamped so that back and elastic curves overshoot.</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Quaternion = static (a, b, t) =>
        System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t));
}
