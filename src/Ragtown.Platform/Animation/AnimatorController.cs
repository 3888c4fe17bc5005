using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorControllerParameter
{
    public string Name;
    public int Hash;
    public AnimatorParameterType Type;
    public float DefaultValue;
}

public readonly struct AnimatorCondition
{
    public readonly AnimatorConditionMode Mode;
    public readonly int ParameterHash;
    public readonly string Parameter;
    public readonly float Threshold;
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
    {
        Mode = mode; Parameter = parameter; ParameterHash = Animator.StringToHash(parameter); Threshold = threshold;
    }
}

/// <summary>A transition to <see cref="Destination"/>: all conditions must hold, and the exit time be reached when it has one.</summary>
public sealed class AnimatorTransition
{
    public AnimatorState Destination;
    public readonly List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state at which the transition may start (the fraction of each loop when below 1).</summary>
    public float ExitTime = 1f;
    /// <summary>Blend length: seconds when <see cref="HasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration = 0.25f;
    public bool HasFixedDuration = true;
    /// <summary>Normalised start time in the destination.</summary>
    public float Offset;
    /// <summary>For transitions from any state: may re-enter the state that is already playing.</summary>
    public bool CanTransitionToSelf;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
    public AnimatorTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);
    public AnimatorTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
    public AnimatorTransition Exit(float exitTime) { HasExitTime = true; ExitTime = exitTime; return this; }
    public AnimatorTransition Fade(float seconds) { Duration = seconds; HasFixedDuration = true; return this; }
}

/// <summary>Hooks run when a state is entered, updated and left. One instance is shared by every animator using the controller.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo info, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo info, int layerIndex) { }
}

public sealed class AnimatorState
{
    public readonly string Name;
    public readonly int NameHash;
    public int FullPathHash { get; internal set; }
    /// <summary>What plays; null for an empty state (a layer in it shows what lies below).</summary>
    public Motion Motion;
    public float Speed = 1f;
    /// <summary>Optional float parameter multiplying <see cref="Speed"/>.</summary>
    public string SpeedParameter;
    internal int speedParameterHash;
    public readonly List<AnimatorTransition> Transitions = new();
    public readonly List<StateBehaviour> Behaviours = new();
    internal int index;

    public AnimatorState(string name, Motion motion) { Name = name; NameHash = Animator.StringToHash(name); Motion = motion; }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition { Destination = destination };
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddBehaviour(StateBehaviour b) { Behaviours.Add(b); return this; }
    public AnimatorState WithSpeedParameter(string p) { SpeedParameter = p; speedParameterHash = Animator.StringToHash(p); return this; }

    public bool Loop => Motion != null && Motion.IsLooping;
}

public sealed class AnimatorControllerLayer
{
    public readonly string Name;
    public float DefaultWeight = 1f;
    public BoneMask Mask = BoneMask.All;
    public readonly List<AnimatorState> States = new();
    public readonly List<AnimatorTransition> AnyStateTransitions = new();
    public AnimatorState DefaultState;
    readonly Dictionary<int, AnimatorState> byHash = new();

    public AnimatorControllerLayer(string name) { Name = name; }

    public AnimatorState AddState(string name, Motion motion = null)
    {
        var s = new AnimatorState(name, motion) { index = States.Count };
        s.FullPathHash = Animator.StringToHash(Name + "." + name);
        States.Add(s);
        byHash[s.NameHash] = s;
        byHash[s.FullPathHash] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition { Destination = destination };
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The state with this short-name or full-path hash, or null.</summary>
    public AnimatorState FindState(int hash) => byHash.TryGetValue(hash, out var s) ? s : null;
}

/// <summary>
/// A state machine asset built in code: parameters and layers of states. Shared by any number of
/// animators; an animator keeps its own parameter values and playback state.
/// </summary>
public sealed class AnimatorController
{
    public string Name;
    public readonly List<AnimatorControllerParameter> Parameters = new();
    public readonly List<AnimatorControllerLayer> Layers = new();
    readonly Dictionary<int, int> parameterIndex = new();
    readonly HashSet<int> warned = new();

    public AnimatorController(string name) { Name = name; }

    public AnimatorControllerParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        int h = Animator.StringToHash(name);
        if (parameterIndex.TryGetValue(h, out int existing)) return Parameters[existing];
        var p = new AnimatorControllerParameter { Name = name, Hash = h, Type = type, DefaultValue = defaultValue };
        parameterIndex[h] = Parameters.Count;
        Parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        var l = new AnimatorControllerLayer(name) { DefaultWeight = weight, Mask = mask ?? BoneMask.All };
        Layers.Add(l);
        return l;
    }

    public int ParameterIndex(int hash) => parameterIndex.TryGetValue(hash, out int i) ? i : -1;

    /// <summary>Logs a missing parameter once per controller and name.</summary>
    internal void WarnMissingParameter(int hash, string name)
    {
        if (!warned.Add(hash)) return;
        Log.Warning($"Animator controller '{Name}': parameter '{name ?? hash.ToString()}' does not exist");
    }

    /// <summary>Checks that every condition and blend parameter names a parameter; logs the ones that do not.</summary>
    public int Validate()
    {
        int problems = 0;
        foreach (var l in Layers)
        {
            foreach (var s in l.States)
            {
                foreach (var t in s.Transitions) problems += CheckTransition(t, s.Name);
                problems += CheckMotion(s.Motion, s.Name);
            }
            foreach (var t in l.AnyStateTransitions) problems += CheckTransition(t, "Any State");
        }
        return problems;
    }

    int CheckTransition(AnimatorTransition t, string from)
    {
        int n = 0;
        foreach (var c in t.Conditions)
            if (ParameterIndex(c.ParameterHash) < 0) { Log.Warning($"Animator controller '{Name}': transition {from} -> {t.Destination?.Name} uses unknown parameter '{c.Parameter}'"); n++; }
        if (t.Destination == null) { Log.Warning($"Animator controller '{Name}': transition from {from} has no destination"); n++; }
        return n;
    }

    int CheckMotion(Motion m, string state)
    {
        int n = 0;
        switch (m)
        {
            case BlendTree1D b:
                if (ParameterIndex(b.ParameterHash) < 0) { Log.Warning($"Animator controller '{Name}': state {state} blends on unknown parameter '{b.Parameter}'"); n++; }
                foreach (var c in b.Children) n += CheckMotion(c.motion, state);
                break;
            case BlendTree2D b2:
                if (ParameterIndex(b2.HashX) < 0) { Log.Warning($"Animator controller '{Name}': state {state} blends on unknown parameter '{b2.ParameterX}'"); n++; }
                if (ParameterIndex(b2.HashY) < 0) { Log.Warning($"Animator controller '{Name}': state {state} blends on unknown parameter '{b2.ParameterY}'"); n++; }
                foreach (var c in b2.Children) n += CheckMotion(c.motion, state);
                break;
        }
        return n;
    }
}

/// <summary>What a layer is playing: read through <see cref="Animator.GetCurrentAnimatorStateInfo"/>.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int ShortNameHash;
    public readonly int FullPathHash;
    public readonly string Name;
    /// <summary>Normalised time, not wrapped: 2.5 means half-way through the third loop.</summary>
    public readonly float NormalizedTime;
    /// <summary>Length in seconds (weighted over blended clips).</summary>
    public readonly float Length;
    public readonly float Speed;
    public readonly bool Loop;

    internal AnimatorStateInfo(AnimatorState s, float time, float length, float speed)
    {
        ShortNameHash = s?.NameHash ?? 0; FullPathHash = s?.FullPathHash ?? 0; Name = s?.Name;
        NormalizedTime = time; Length = length; Speed = speed; Loop = s != null && s.Loop;
    }

    /// <summary>True for the state's short name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        if (name == null) return false;
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsValid => ShortNameHash != 0 || Name != null;
}
