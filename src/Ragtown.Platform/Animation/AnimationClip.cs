using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Animation;

public enum Axis { X, Y, Z }

/// <summary>A named event on a clip at a normalised time, with one parameter of each kind.</summary>
public sealed class ClipEvent
{
    public float Time;
    public string Name;
    public string StringParameter;
    public int IntParameter;
    public float FloatParameter;
}

/// <summary>An animation event as delivered to the components of the animator's object.</summary>
public readonly struct AnimationEvent
{
    public readonly string Name;
    public readonly string StringParameter;
    public readonly int IntParameter;
    public readonly float FloatParameter;
    /// <summary>Normalised time of the event within its clip.</summary>
    public readonly float Time;
    public readonly AnimationClip Clip;
    /// <summary>Blend weight of the clip when the event fired (0..1, summed over clips raising the same event).</summary>
    public readonly float Weight;
    public readonly int Layer;

    public AnimationEvent(ClipEvent e, AnimationClip clip, float weight, int layer)
    {
        Name = e.Name; StringParameter = e.StringParameter; IntParameter = e.IntParameter; FloatParameter = e.FloatParameter;
        Time = e.Time; Clip = clip; Weight = weight; Layer = layer;
    }

    internal AnimationEvent WithWeight(float w) => new(this, w);
    AnimationEvent(in AnimationEvent o, float w)
    {
        Name = o.Name; StringParameter = o.StringParameter; IntParameter = o.IntParameter; FloatParameter = o.FloatParameter;
        Time = o.Time; Clip = o.Clip; Weight = w; Layer = o.Layer;
    }
}

/// <summary>A scalar curve of keys at normalised times, interpolated with a cubic Hermite spline.</summary>
public sealed class Curve
{
    readonly List<(float t, float v)> keys = new();
    public int KeyCount => keys.Count;

    public Curve Key(float t, float v)
    {
        int i = 0;
        while (i < keys.Count && keys[i].t < t) i++;
        if (i < keys.Count && MathF.Abs(keys[i].t - t) < 1e-6f) keys[i] = (t, v);
        else keys.Insert(i, (t, v));
        return this;
    }

    /// <summary>A new curve with every value mapped to value × scale + offset.</summary>
    public Curve Transformed(float scale, float offset = 0f)
    {
        var c = new Curve();
        foreach (var k in keys) c.keys.Add((k.t, k.v * scale + offset));
        return c;
    }

    /// <summary>A new curve shifted in time by <paramref name="shift"/> (wrapped into [0, 1) for loops).</summary>
    public Curve Shifted(float shift)
    {
        var c = new Curve();
        foreach (var k in keys)
        {
            if (k.t >= 1f) continue;
            float t = k.t + shift;
            c.Key(t - MathF.Floor(t), k.v);
        }
        return c;
    }

    /// <summary>A new curve played backwards (t → 1 − t; for loops the seam stays at 0).</summary>
    public Curve Reversed(bool loop)
    {
        var c = new Curve();
        foreach (var k in keys)
        {
            if (loop && k.t >= 1f) continue;
            float t = 1f - k.t;
            if (loop && t >= 1f) t = 0f;
            c.Key(t, k.v);
        }
        return c;
    }

    /// <summary>Value at normalised time <paramref name="t"/>; a looping curve wraps with period 1 (keys at 1 or later are ignored).</summary>
    public float Evaluate(float t, bool loop)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].v;
        if (loop)
        {
            int m = 0;
            while (m < n && keys[m].t < 1f) m++;
            if (m <= 1) return keys[0].v;
            t -= MathF.Floor(t);
            int i = -1;
            for (int k = 0; k < m; k++) if (keys[k].t <= t) i = k;
            return Hermite(LoopT(i - 1, m), LoopT(i, m), LoopT(i + 1, m), LoopT(i + 2, m),
                LoopV(i - 1, m), LoopV(i, m), LoopV(i + 1, m), LoopV(i + 2, m), t);
        }
        if (t <= keys[0].t) return keys[0].v;
        if (t >= keys[n - 1].t) return keys[n - 1].v;
        int j = 0;
        while (j < n - 2 && keys[j + 1].t <= t) j++;
        var a = keys[j]; var b = keys[j + 1];
        // clamped ends ease in and out
        float ma = j > 0 ? (b.v - keys[j - 1].v) / (b.t - keys[j - 1].t) : 0f;
        float mb = j + 2 < n ? (keys[j + 2].v - a.v) / (keys[j + 2].t - a.t) : 0f;
        return HermiteTangents(a.t, b.t, a.v, b.v, ma, mb, t);
    }

    // keys of a loop repeated with period 1: index j maps to key j mod m, shifted by whole periods
    float LoopT(int j, int m) { int k = ((j % m) + m) % m; return keys[k].t + (float)Math.Floor((double)j / m); }
    float LoopV(int j, int m) => keys[((j % m) + m) % m].v;

    static float Hermite(float tm, float t0, float t1, float tp, float vm, float v0, float v1, float vp, float t)
    {
        float m0 = (v1 - vm) / MathF.Max(1e-5f, t1 - tm);
        float m1 = (vp - v0) / MathF.Max(1e-5f, tp - t0);
        return HermiteTangents(t0, t1, v0, v1, m0, m1, t);
    }

    static float HermiteTangents(float t0, float t1, float v0, float v1, float m0, float m1, float t)
    {
        float h = MathF.Max(1e-5f, t1 - t0);
        float u = Math.Clamp((t - t0) / h, 0f, 1f);
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * h * m0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * h * m1;
    }
}

/// <summary>
/// A clip authored in code: per-bone Euler curves (degrees, applied roll, pitch, yaw like
/// <see cref="MathUtil.Euler(float,float,float)"/>) over normalised time, a hips offset curve, root motion
/// (a constant local velocity and yaw rate, or keyed root position and yaw), a loop flag and events.
/// Baked to rotation samples on first use; sampling then costs a lerp per bone.
/// Sign conventions of the rest pose: pitch (x) &lt; 0 swings an arm or a thigh forward, &gt; 0 bends a knee
/// or points the toes down, &gt; 0 leans the spine or the head forward; yaw (y) &gt; 0 turns right.
/// </summary>
public sealed class AnimationClip : Motion
{
    public const float SampleRate = 30f;

    public float Length;
    public bool Loop;
    /// <summary>Constant root velocity in the character's frame (m/s); used when no root keys are set.</summary>
    public Vector3 RootVelocity;
    /// <summary>Constant root turn rate in degrees per second (positive = right); used when no root yaw keys are set.</summary>
    public float RootYawSpeed;
    public readonly List<ClipEvent> Events = new();

    readonly Curve[,] boneCurves = new Curve[HumanSkeleton.BoneCount, 3];
    readonly Curve[] hipsCurves = new Curve[3];
    readonly Curve[] rootCurves = new Curve[3];
    Curve rootYawCurve;

    // baked
    Quaternion[] rot;
    Vector3[] hips;
    Vector3[] rootPos;
    float[] rootYaw; // radians
    int frames;
    bool baked;

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = MathF.Max(1f / SampleRate, length);
        Loop = loop;
    }

    public override bool IsLooping => Loop;

    // ---------------- authoring ----------------

    public Curve Curve(HumanBone bone, Axis axis)
    {
        baked = false;
        return boneCurves[(int)bone, (int)axis] ??= new Curve();
    }

    /// <summary>Keys the bone's full Euler rotation (degrees) at normalised time t.</summary>
    public AnimationClip Key(float t, HumanBone bone, float x, float y = 0f, float z = 0f)
    {
        Curve(bone, Axis.X).Key(t, x);
        Curve(bone, Axis.Y).Key(t, y);
        Curve(bone, Axis.Z).Key(t, z);
        return this;
    }

    /// <summary>Evenly spaced looping keys on one axis of a bone, starting at phase 0.</summary>
    public AnimationClip Cycle(HumanBone bone, Axis axis, params float[] values)
    {
        var c = Curve(bone, axis);
        for (int i = 0; i < values.Length; i++) c.Key((float)i / values.Length, values[i]);
        return this;
    }

    /// <summary>Evenly spaced looping keys on one axis of a bone, shifted by <paramref name="phase"/> (0..1).</summary>
    public AnimationClip CycleShifted(HumanBone bone, Axis axis, float phase, params float[] values)
    {
        var c = Curve(bone, axis);
        for (int i = 0; i < values.Length; i++)
        {
            float t = (float)i / values.Length + phase;
            c.Key(t - MathF.Floor(t), values[i]);
        }
        return this;
    }

    /// <summary>Constant rotation of a bone through the whole clip.</summary>
    public AnimationClip Hold(HumanBone bone, float x, float y = 0f, float z = 0f) => Key(0f, bone, x, y, z);

    public Curve HipsCurve(Axis axis) { baked = false; return hipsCurves[(int)axis] ??= new Curve(); }
    public AnimationClip HipsKey(float t, float x, float y, float z)
    {
        HipsCurve(Axis.X).Key(t, x); HipsCurve(Axis.Y).Key(t, y); HipsCurve(Axis.Z).Key(t, z);
        return this;
    }

    /// <summary>Keyed root position (metres, character frame at clip start); replaces <see cref="RootVelocity"/>.</summary>
    public Curve RootCurve(Axis axis) { baked = false; return rootCurves[(int)axis] ??= new Curve(); }
    /// <summary>Keyed root yaw (degrees); replaces <see cref="RootYawSpeed"/>.</summary>
    public Curve RootYawCurve() { baked = false; return rootYawCurve ??= new Curve(); }

    public AnimationClip AddEvent(float normalizedTime, string name, string s = null, int i = 0, float f = 0f)
    {
        Events.Add(new ClipEvent { Time = Math.Clamp(normalizedTime, 0f, 1f), Name = name, StringParameter = s, IntParameter = i, FloatParameter = f });
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>A copy of this clip's curves and events under a new name (root motion copied too).</summary>
    public AnimationClip Clone(string name)
    {
        var c = new AnimationClip(name, Length, Loop) { RootVelocity = RootVelocity, RootYawSpeed = RootYawSpeed };
        for (int b = 0; b < HumanSkeleton.BoneCount; b++)
            for (int a = 0; a < 3; a++) c.boneCurves[b, a] = boneCurves[b, a];
        for (int a = 0; a < 3; a++) { c.hipsCurves[a] = hipsCurves[a]; c.rootCurves[a] = rootCurves[a]; }
        c.rootYawCurve = rootYawCurve;
        foreach (var e in Events) c.Events.Add(new ClipEvent { Time = e.Time, Name = e.Name, StringParameter = e.StringParameter, IntParameter = e.IntParameter, FloatParameter = e.FloatParameter });
        return c;
    }

    static HumanBone MirrorBone(HumanBone b) => b switch
    {
        HumanBone.LeftUpperArm => HumanBone.RightUpperArm, HumanBone.RightUpperArm => HumanBone.LeftUpperArm,
        HumanBone.LeftForearm => HumanBone.RightForearm, HumanBone.RightForearm => HumanBone.LeftForearm,
        HumanBone.LeftHand => HumanBone.RightHand, HumanBone.RightHand => HumanBone.LeftHand,
        HumanBone.LeftThigh => HumanBone.RightThigh, HumanBone.RightThigh => HumanBone.LeftThigh,
        HumanBone.LeftShin => HumanBone.RightShin, HumanBone.RightShin => HumanBone.LeftShin,
        HumanBone.LeftFoot => HumanBone.RightFoot, HumanBone.RightFoot => HumanBone.LeftFoot,
        _ => b,
    };

    /// <summary>
    /// The clip mirrored left to right: sides swapped, yaw and roll negated, sideways and turning root
    /// motion reversed.
    /// </summary>
    public AnimationClip Mirror(string name)
    {
        var c = new AnimationClip(name, Length, Loop) { RootVelocity = new Vector3(-RootVelocity.X, RootVelocity.Y, RootVelocity.Z), RootYawSpeed = -RootYawSpeed };
        for (int b = 0; b < HumanSkeleton.BoneCount; b++)
        {
            int src = (int)MirrorBone((HumanBone)b);
            c.boneCurves[b, 0] = boneCurves[src, 0];
            c.boneCurves[b, 1] = boneCurves[src, 1]?.Transformed(-1f);
            c.boneCurves[b, 2] = boneCurves[src, 2]?.Transformed(-1f);
        }
        c.hipsCurves[0] = hipsCurves[0]?.Transformed(-1f); c.hipsCurves[1] = hipsCurves[1]; c.hipsCurves[2] = hipsCurves[2];
        c.rootCurves[0] = rootCurves[0]?.Transformed(-1f); c.rootCurves[1] = rootCurves[1]; c.rootCurves[2] = rootCurves[2];
        c.rootYawCurve = rootYawCurve?.Transformed(-1f);
        foreach (var e in Events) c.Events.Add(new ClipEvent { Time = e.Time, Name = e.Name, StringParameter = e.StringParameter, IntParameter = e.IntParameter, FloatParameter = e.FloatParameter });
        return c;
    }

    /// <summary>The clip played backwards (a walk becomes a walk backwards); root velocity and turning reversed.</summary>
    public AnimationClip Reverse(string name)
    {
        var c = new AnimationClip(name, Length, Loop) { RootVelocity = -RootVelocity, RootYawSpeed = -RootYawSpeed };
        for (int b = 0; b < HumanSkeleton.BoneCount; b++)
            for (int a = 0; a < 3; a++) c.boneCurves[b, a] = boneCurves[b, a]?.Reversed(Loop);
        for (int a = 0; a < 3; a++) c.hipsCurves[a] = hipsCurves[a]?.Reversed(Loop);
        foreach (var e in Events)
        {
            float t = 1f - e.Time;
            if (Loop && t >= 1f) t = 0f;
            c.AddEvent(t, e.Name, e.StringParameter, e.IntParameter, e.FloatParameter);
        }
        return c;
    }

    /// <summary>Replaces one bone axis curve by a fresh one (derived clips edit copies, never the source's curves).</summary>
    public Curve NewCurve(HumanBone bone, Axis axis)
    {
        baked = false;
        return boneCurves[(int)bone, (int)axis] = new Curve();
    }

    /// <summary>Adds a constant angle to one axis of a bone (on a fresh copy of its curve).</summary>
    public AnimationClip Offset(HumanBone bone, Axis axis, float degrees)
    {
        var old = boneCurves[(int)bone, (int)axis];
        var c = NewCurve(bone, axis);
        if (old == null || old.KeyCount == 0) { c.Key(0f, degrees); return this; }
        // resample the old curve densely so the offset keeps its shape
        int n = 24;
        for (int i = 0; i < (Loop ? n : n + 1); i++)
        {
            float t = (float)i / n;
            c.Key(t, old.Evaluate(t, Loop) + degrees);
        }
        return this;
    }

    // ---------------- baking ----------------

    public void Bake()
    {
        frames = Math.Max(2, (int)MathF.Ceiling(Length * SampleRate) + 1);
        rot = new Quaternion[frames * HumanSkeleton.BoneCount];
        hips = new Vector3[frames];
        rootPos = new Vector3[frames];
        rootYaw = new float[frames];
        bool keyedRoot = rootCurves[0] != null || rootCurves[1] != null || rootCurves[2] != null;
        bool keyedYaw = rootYawCurve != null;
        for (int f = 0; f < frames; f++)
        {
            float t = (float)f / (frames - 1);
            float et = Loop && f == frames - 1 ? 0f : t; // last sample of a loop equals the first
            for (int b = 0; b < HumanSkeleton.BoneCount; b++)
            {
                float x = Eval(boneCurves[b, 0], et), y = Eval(boneCurves[b, 1], et), z = Eval(boneCurves[b, 2], et);
                rot[f * HumanSkeleton.BoneCount + b] = MathUtil.Euler(x, y, z);
            }
            hips[f] = new Vector3(Eval(hipsCurves[0], et), Eval(hipsCurves[1], et), Eval(hipsCurves[2], et));
            if (keyedYaw) rootYaw[f] = Eval(rootYawCurve, t, false) * MathUtil.Deg2Rad;
            else rootYaw[f] = RootYawSpeed * MathUtil.Deg2Rad * Length * t;
            if (keyedRoot)
                rootPos[f] = new Vector3(Eval(rootCurves[0], t, false), Eval(rootCurves[1], t, false), Eval(rootCurves[2], t, false));
        }
        if (!keyedRoot)
        {
            // integrate the constant local velocity along the turning heading
            rootPos[0] = Vector3.Zero;
            const int sub = 8;
            float dt = Length / (frames - 1) / sub;
            var p = Vector3.Zero;
            for (int f = 1; f < frames; f++)
            {
                for (int k = 0; k < sub; k++)
                {
                    float tt = ((f - 1) + (k + 0.5f) / sub) / (frames - 1);
                    float yaw = keyedYaw ? Eval(rootYawCurve, tt, false) * MathUtil.Deg2Rad : RootYawSpeed * MathUtil.Deg2Rad * Length * tt;
                    p += RotateYaw(RootVelocity, yaw) * dt;
                }
                rootPos[f] = p;
            }
        }
        baked = true;
    }

    float Eval(Curve c, float t) => c == null ? 0f : c.Evaluate(t, Loop);
    static float Eval(Curve c, float t, bool loop) => c == null ? 0f : c.Evaluate(t, loop);

    internal static Vector3 RotateYaw(Vector3 p, float yaw)
    {
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vector3(p.X * c + p.Z * s, p.Y, -p.X * s + p.Z * c);
    }

    void EnsureBaked() { if (!baked) Bake(); }

    /// <summary>Phase in [0, 1] for an unwrapped normalised time: wraps for loops, clamps otherwise.</summary>
    public float Phase(float normalizedTime)
    {
        if (Loop) return normalizedTime - MathF.Floor(normalizedTime);
        return Math.Clamp(normalizedTime, 0f, 1f);
    }

    /// <summary>Samples the pose at an unwrapped normalised time.</summary>
    public void Sample(float normalizedTime, Pose into)
    {
        EnsureBaked();
        Locate(Phase(normalizedTime), out int i0, out int i1, out float u);
        int o0 = i0 * HumanSkeleton.BoneCount, o1 = i1 * HumanSkeleton.BoneCount;
        for (int b = 0; b < HumanSkeleton.BoneCount; b++) into.Rotations[b] = Quaternion.Lerp(rot[o0 + b], rot[o1 + b], u);
        into.HipsOffset = Vector3.Lerp(hips[i0], hips[i1], u);
    }

    internal void SampleAdd(float normalizedTime, PoseAccumulator acc, float weight)
    {
        EnsureBaked();
        Locate(Phase(normalizedTime), out int i0, out int i1, out float u);
        int o0 = i0 * HumanSkeleton.BoneCount, o1 = i1 * HumanSkeleton.BoneCount;
        // both neighbouring samples go into the weighted sum: no per-bone normalisation here
        float w0 = weight * (1f - u), w1 = weight * u;
        for (int b = 0; b < HumanSkeleton.BoneCount; b++) { acc.Add(b, rot[o0 + b], w0); acc.Add(b, rot[o1 + b], w1); }
        acc.AddHips(Vector3.Lerp(hips[i0], hips[i1], u), weight);
        acc.AddWeight(weight);
    }

    void Locate(float phase, out int i0, out int i1, out float u)
    {
        float f = phase * (frames - 1);
        i0 = Math.Clamp((int)f, 0, frames - 2);
        i1 = i0 + 1;
        u = Math.Clamp(f - i0, 0f, 1f);
    }

    void RootAt(float phase, out Vector3 p, out float yaw)
    {
        Locate(phase, out int i0, out int i1, out float u);
        p = Vector3.Lerp(rootPos[i0], rootPos[i1], u);
        yaw = rootYaw[i0] + (rootYaw[i1] - rootYaw[i0]) * u;
    }

    /// <summary>Root displacement over one full pass of the clip (character frame at its start) and its yaw in degrees.</summary>
    public (Vector3 position, float yawDegrees) RootTotal
    {
        get { EnsureBaked(); return (rootPos[frames - 1], rootYaw[frames - 1] * MathUtil.Rad2Deg); }
    }

    /// <summary>
    /// Root motion between two unwrapped normalised times, in the character's frame at <paramref name="n0"/>;
    /// whole loops passed in between are included.
    /// </summary>
    public void RootDelta(float n0, float n1, out Vector3 delta, out float yawRadians)
    {
        EnsureBaked();
        if (n1 <= n0) { delta = Vector3.Zero; yawRadians = 0f; return; }
        if (!Loop)
        {
            float a = Math.Clamp(n0, 0f, 1f), b = Math.Clamp(n1, 0f, 1f);
            RootAt(a, out var pa, out var ya);
            RootAt(b, out var pb, out var yb);
            delta = RotateYaw(pb - pa, -ya);
            yawRadians = yb - ya;
            return;
        }
        float k0 = MathF.Floor(n0), k1 = MathF.Floor(n1);
        RootAt(n0 - k0, out var p0, out var y0);
        RootAt(n1 - k1, out var p1, out var y1);
        int loops = (int)(k1 - k0);
        if (loops == 0)
        {
            delta = RotateYaw(p1 - p0, -y0);
            yawRadians = y1 - y0;
            return;
        }
        // inv(T(f0)) ∘ T(end)^loops ∘ T(f1), with T = (position, yaw)
        var endP = rootPos[frames - 1]; float endY = rootYaw[frames - 1];
        var pos = RotateYaw(endP - p0, -y0);
        float yaw = endY - y0;
        for (int i = 1; i < loops && i < 1000; i++) { pos += RotateYaw(endP, yaw); yaw += endY; }
        pos += RotateYaw(p1, yaw);
        yaw += y1;
        delta = pos;
        yawRadians = yaw;
    }

    // ---------------- Motion ----------------

    internal override void CollectLeaves(Animator animator, float weight, LeafList leaves) => leaves.Add(this, weight);
    internal override int MaxLeaves => 1;

    public override string ToString() => $"Clip {Name} ({Length:0.##} s{(Loop ? ", loop" : "")})";
}
