/*
 * Supplies the concrete tweens: a value behind delegates, an alpha, a bare wait, a transform
 * property and a punch. Each constructor fixes the end and the Duration, CaptureStart stores the
 * value to begin from, and Apply writes the value for the given progress. Apply computes from that
 * stored start rather than from the target's present value, so CaptureStart has to run before it,
 * and repeated calls do not accumulate error. TweenSystem drives active tweens through Advance, on
 * scaled or unscaled frame time.
 */
using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Tweening;

/// <summary>A tween of a value reached through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T start, end, from;
    bool hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        // A null setter fails here, at creation, instead of at the first Apply. A null getter is
        // accepted because CaptureStart falls back to default.
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.end = end;
        this.lerp = lerp;
        // The IsFinite test is needed because MathF.Max would pass NaN through; NaN, infinite and
        // negative durations all become 0.
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
    }

    public T StartValue => start;
    public T EndValue => end;

    /// <summary>Starts from this value instead of reading the getter.</summary>
    public ValueTween<T> SetFrom(T value) { from = value; hasFrom = true; return this; }

    /// <summary>Changes the end value; a running tween heads for it from its start value.</summary>
    public ValueTween<T> ChangeEnd(T value) { end = value; return this; }

    protected override void CaptureStart()
    {
        // A value given to SetFrom wins, and the getter is then not called.
        if (hasFrom) start = from;
        else if (getter != null) start = getter();
        else start = default;
    }

    /// <summary>
    /// Blending from start means that ChangeEnd takes effect at once: with a linear lerp from 0,
    /// halfway along, changing the end from 10 to 20 moves the value from 5 to 10.
    /// </summary>
    protected override void Apply(float eased, float linear) => setter(lerp(start, end, eased));
}

/// <summary>Fades an <see cref="IFadeable"/> from its current alpha.</summary>
internal sealed class FadeTween : Tween
{
    readonly IFadeable target;
    readonly float end;
    float start;

    public FadeTween(IFadeable target, float end, float duration)
    {
        this.target = target;
        this.end = end;
        // KillTweensOf compares Target by reference, so this lets a caller stop the fade by
        // passing the faded object.
        Target = target;
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
    }

    protected override void CaptureStart() => start = target.Alpha;
    protected override void Apply(float eased, float linear) => target.Alpha = start + (end - start) * eased;
}

/// <summary>Only time and callbacks.</summary>
internal sealed class WaitTween : Tween
{
    public WaitTween(float duration) { Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f; SetEase(Ease.Linear); }
    protected override void CaptureStart() { }
    protected override void Apply(float eased, float linear) { }
}

internal enum TransformChannel : byte { Position, LocalPosition, Scale, Rotation, LocalRotation, EulerAngles, LocalEulerAngles }

/// <summary>Position, scale or rotation of a transform, optionally one axis only.</summary>
internal sealed class TransformTween : Tween
{
    readonly Transform tr;
    readonly TransformChannel channel;
    readonly int axis; // -1 = all axes
    readonly Vector3 endV;
    readonly Quaternion endQ;
    /// <summary>
    /// eulerEnd may lie outside one turn: going from 350 to 10 degrees it is 370, so the plain
    /// blend in Apply crosses 360 instead of turning back through 180.
    /// </summary>
    Vector3 startV, eulerEnd;
    Quaternion startQ;

    public TransformTween(Transform tr, TransformChannel channel, Vector3 end, float duration, int axis = -1)
    {
        this.tr = tr;
        this.channel = channel;
        this.axis = axis;
        endV = end;
        Target = tr;
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
    }

    /// <summary>
    /// The vector end is unused by the quaternion channels, hence the zero. The end is normalized
    /// because Slerp expects unit quaternions.
    /// </summary>
    public TransformTween(Transform tr, TransformChannel channel, Quaternion end, float duration)
        : this(tr, channel, Vector3.Zero, duration) => endQ = Quaternion.Normalize(end);

    protected override void CaptureStart()
    {
        switch (channel)
        {
            case TransformChannel.Position: startV = tr.Position; break;
            case TransformChannel.LocalPosition: startV = tr.LocalPosition; break;
            case TransformChannel.Scale: startV = tr.LocalScale; break;
            case TransformChannel.Rotation: startQ = tr.Rotation; break;
            case TransformChannel.LocalRotation: startQ = tr.LocalRotation; break;
            case TransformChannel.EulerAngles:
            case TransformChannel.LocalEulerAngles:
                startV = channel == TransformChannel.EulerAngles ? tr.EulerAngles : tr.LocalEulerAngles;
                // each axis turns the short way round
                eulerEnd = startV + new Vector3(MathUtil.DeltaAngle(startV.X, endV.X), MathUtil.DeltaAngle(startV.Y, endV.Y), MathUtil.DeltaAngle(startV.Z, endV.Z));
                break;
        }
    }

    protected override void Apply(float e, float linear)
    {
        switch (channel)
        {
            // Only the position and scale channels go through Mix, so axis has an effect on them
            // alone.
            case TransformChannel.Position: tr.Position = Mix(startV, endV, e); break;
            case TransformChannel.LocalPosition: tr.LocalPosition = Mix(startV, endV, e); break;
            case TransformChannel.Scale: tr.LocalScale = Mix(startV, endV, e); break;
            // Slerp takes the shorter arc between the two orientations.
            case TransformChannel.Rotation: tr.Rotation = Quaternion.Slerp(startQ, endQ, e); break;
            case TransformChannel.LocalRotation: tr.LocalRotation = Quaternion.Slerp(startQ, endQ, e); break;
            case TransformChannel.EulerAngles: tr.EulerAngles = startV + (eulerEnd - startV) * e; break;
            case TransformChannel.LocalEulerAngles: tr.LocalEulerAngles = startV + (eulerEnd - startV) * e; break;
        }
    }

    /// <summary>
    /// With axis 1, a = (1, 2, 3), b.Y = 6 and t = 0.5 the result is (1, 4, 3). An axis above 1
    /// selects Z.
    /// </summary>
    Vector3 Mix(Vector3 a, Vector3 b, float t)
    {
        var v = a + (b - a) * t;
        if (axis < 0) return v;
        var r = a; // the other axes keep the value they had at the start
        if (axis == 0) r.X = v.X; else if (axis == 1) r.Y = v.Y; else r.Z = v.Z;
        return r;
    }
}

internal enum PunchChannel : byte { LocalPosition, Scale, LocalRotation }

/// <summary>Kicks a transform away from its rest value and lets it swing back; it ends exactly at rest.</summary>
internal sealed class PunchTween : Tween
{
    readonly Transform tr;
    readonly PunchChannel channel;
    readonly Vector3 punch;
    readonly int vibrato;
    readonly float elasticity;
    Vector3 rest;
    Quaternion restQ;

    public PunchTween(Transform tr, PunchChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        this.tr = tr;
        this.channel = channel;
        this.punch = punch;
        this.vibrato = Math.Max(0, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        Target = tr;
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        // Easing.Punch shapes the swing itself, so the progress fed to it starts out linear.
        SetEase(Ease.Linear);
    }

    protected override void CaptureStart()
    {
        switch (channel)
        {
            case PunchChannel.LocalPosition: rest = tr.LocalPosition; break;
            case PunchChannel.Scale: rest = tr.LocalScale; break;
            default: restQ = tr.LocalRotation; break;
        }
    }

    protected override void Apply(float eased, float linear)
    {
        // One factor scales all three components, so the kick stays on the line of punch.
        var offset = punch * Easing.Punch(eased, vibrato, elasticity);
        switch (channel)
        {
            case PunchChannel.LocalPosition: tr.LocalPosition = rest + offset; break;
            case PunchChannel.Scale: tr.LocalScale = rest + offset; break;
            // The offset is read as Euler angles and multiplied on the right, so it turns about
            // the object's own axes at rest. A zero offset leaves restQ.
            default: tr.LocalRotation = restQ * MathUtil.Euler(offset); break;
        }
    }
}
