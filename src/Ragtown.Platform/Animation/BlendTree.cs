using System.Numerics;

namespace Ragtown.Platform.Animation;

/// <summary>What a state plays: a clip or a blend tree of motions. Shared between animators.</summary>
public abstract class Motion
{
    public string Name;
    public abstract bool IsLooping { get; }
    /// <summary>Adds the weighted clips this motion resolves to for the animator's parameters.</summary>
    internal abstract void CollectLeaves(Animator animator, float weight, LeafList leaves);
    /// <summary>Upper bound of the clips one evaluation can produce (sizes the animators' buffers).</summary>
    internal abstract int MaxLeaves { get; }
}

/// <summary>The clips and weights a state resolves to this update (preallocated per animator layer).</summary>
internal sealed class LeafList
{
    public AnimationClip[] Clips;
    public float[] Weights;
    public int Count;

    public LeafList(int capacity) { Clips = new AnimationClip[Math.Max(1, capacity)]; Weights = new float[Math.Max(1, capacity)]; }

    public void Clear() => Count = 0;

    public void Add(AnimationClip clip, float w)
    {
        if (w <= 1e-5f) return;
        if (Count == Clips.Length)
        {
            Array.Resize(ref Clips, Count * 2);
            Array.Resize(ref Weights, Count * 2);
        }
        Clips[Count] = clip; Weights[Count] = w; Count++;
    }

    /// <summary>Weighted length of the resolved clips; blended clips run in step on one normalised time.</summary>
    public float Duration()
    {
        float sum = 0f, w = 0f;
        for (int i = 0; i < Count; i++) { sum += Clips[i].Length * Weights[i]; w += Weights[i]; }
        return w > 1e-6f ? sum / w : 1f;
    }
}

/// <summary>Blends its children by one float parameter between their thresholds (clamped outside).</summary>
public sealed class BlendTree1D : Motion
{
    public readonly string Parameter;
    public readonly int ParameterHash;
    readonly List<(Motion motion, float threshold)> children = new();
    public IReadOnlyList<(Motion motion, float threshold)> Children => children;

    public BlendTree1D(string name, string parameter)
    {
        Name = name; Parameter = parameter; ParameterHash = Animator.StringToHash(parameter);
    }

    public BlendTree1D Add(Motion motion, float threshold)
    {
        int i = 0;
        while (i < children.Count && children[i].threshold <= threshold) i++;
        children.Insert(i, (motion, threshold));
        return this;
    }

    public override bool IsLooping => children.Count > 0 && children[0].motion.IsLooping;

    internal override int MaxLeaves
    {
        get { int m = 0; foreach (var c in children) m = Math.Max(m, c.motion.MaxLeaves); return 2 * m; }
    }

    /// <summary>Weight of each child at parameter value <paramref name="v"/> (written into <paramref name="weights"/>).</summary>
    public void Weights(float v, Span<float> weights)
    {
        int n = children.Count;
        for (int i = 0; i < n; i++) weights[i] = 0f;
        if (n == 0) return;
        if (!float.IsFinite(v)) v = children[0].threshold;
        if (v <= children[0].threshold) { weights[0] = 1f; return; }
        if (v >= children[n - 1].threshold) { weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].threshold, b = children[i + 1].threshold;
            if (v >= a && v <= b)
            {
                float t = b - a > 1e-6f ? (v - a) / (b - a) : 0f;
                weights[i] = 1f - t; weights[i + 1] = t;
                return;
            }
        }
    }

    internal override void CollectLeaves(Animator animator, float weight, LeafList leaves)
    {
        int n = children.Count;
        Span<float> w = stackalloc float[n];
        Weights(animator.GetFloat(ParameterHash), w);
        for (int i = 0; i < n; i++)
            if (w[i] > 1e-5f) children[i].motion.CollectLeaves(animator, weight * w[i], leaves);
    }
}

/// <summary>
/// Blends its children placed on a plane of two float parameters (gradient-band interpolation over the
/// freeform points: exact at each point, smooth in between, weights summing to 1).
/// </summary>
public sealed class BlendTree2D : Motion
{
    public readonly string ParameterX, ParameterY;
    public readonly int HashX, HashY;
    readonly List<(Motion motion, Vector2 position)> children = new();
    public IReadOnlyList<(Motion motion, Vector2 position)> Children => children;

    public BlendTree2D(string name, string parameterX, string parameterY)
    {
        Name = name; ParameterX = parameterX; ParameterY = parameterY;
        HashX = Animator.StringToHash(parameterX); HashY = Animator.StringToHash(parameterY);
    }

    public BlendTree2D Add(Motion motion, float x, float y) { children.Add((motion, new Vector2(x, y))); return this; }

    public override bool IsLooping => children.Count > 0 && children[0].motion.IsLooping;

    internal override int MaxLeaves
    {
        get { int m = 0; foreach (var c in children) m += c.motion.MaxLeaves; return Math.Max(1, m); }
    }

    public void Weights(Vector2 p, Span<float> weights)
    {
        int n = children.Count;
        if (n == 0) return;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = Vector2.Zero;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = children[i].position;
            float h = 1f;
            for (int j = 0; j < n && h > 0f; j++)
            {
                if (j == i) continue;
                var d = children[j].position - pi;
                float len2 = d.LengthSquared();
                if (len2 < 1e-10f) continue;
                float v = 1f - Vector2.Dot(p - pi, d) / len2;
                if (v < h) h = v;
            }
            h = MathF.Max(0f, h);
            weights[i] = h;
            total += h;
        }
        if (total > 1e-6f) { for (int i = 0; i < n; i++) weights[i] /= total; return; }
        // outside every band (cannot happen with a finite point set, kept as a guard): nearest child
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < n; i++) { float dd = Vector2.DistanceSquared(p, children[i].position); weights[i] = 0f; if (dd < bd) { bd = dd; best = i; } }
        weights[best] = 1f;
    }

    internal override void CollectLeaves(Animator animator, float weight, LeafList leaves)
    {
        int n = children.Count;
        Span<float> w = stackalloc float[n];
        Weights(new Vector2(animator.GetFloat(HashX), animator.GetFloat(HashY)), w);
        for (int i = 0; i < n; i++)
            if (w[i] > 1e-5f) children[i].motion.CollectLeaves(animator, weight * w[i], leaves);
    }
}
