using System.Collections;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Routines;

/// <summary>Base of the things a routine can wait on (yield return one of them; null waits one frame).</summary>
public abstract class RoutineWait { }

/// <summary>Waits for the next fixed (physics) step.</summary>
public sealed class WaitForFixedStep : RoutineWait
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Waits seconds of game time (scaled).</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitRealSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits (checked once a frame) until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Stopped routines never resume.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal enum WaitKind { Frame, Fixed, GameTime, RealTime, Until, Routine }
    internal WaitKind kind;
    internal float wakeAt;
    internal Func<bool> until;
    internal Routine waitingOn;
    internal int resumeFrame;

    public bool IsRunning { get; internal set; } = true;
    public Component Owner => owner;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }
}
