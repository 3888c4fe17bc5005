namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Below this many awake bodies an Auto world always steps on the calling thread: the workers cannot win.</summary>
    public const int AutoMinimumAwakeBodies = 150;
    /// <summary>Awake bodies from which an Auto world starts on the workers, until it has timed both ways.</summary>
    public const int AutoFirstGuessAwakeBodies = 360;
    /// <summary>Every this many steps an Auto world times the other way for <see cref="AutoProbeSteps"/> steps.</summary>
    public const int AutoProbeInterval = 200, AutoProbeSteps = 6;

    // Auto: smoothed solver time of each way, the awake bodies it was timed at, and the way chosen
    double autoSingleMs = -1, autoMultiMs = -1;
    int autoSingleBodies, autoMultiBodies, autoSteps;
    bool autoPreferMulti;

    /// <summary>
    /// The threading of the next step. Auto: small worlds on the calling thread; larger ones the way that timed
    /// faster lately, the other way timed for a few steps now and then (and again when the number of awake bodies
    /// has changed by a quarter since) so that the choice follows the world and the machine's load.
    /// </summary>
    bool StepMultiThreaded()
    {
        switch (Threading)
        {
            case PhysicsThreading.MultiThreaded: return true;
            case PhysicsThreading.SingleThreaded: return false;
        }
        int awake = World.RigidBodies.ActiveCount;
        if (awake < AutoMinimumAwakeBodies) return false;
        autoSteps++;
        bool singleStale = autoSingleMs < 0 || Changed(autoSingleBodies, awake);
        bool multiStale = autoMultiMs < 0 || Changed(autoMultiBodies, awake);
        if (singleStale && multiStale) autoPreferMulti = awake >= AutoFirstGuessAwakeBodies;
        else if (singleStale) return false;
        else if (multiStale) return true;
        else autoPreferMulti = autoMultiMs < autoSingleMs;
        bool probe = autoSteps % AutoProbeInterval < AutoProbeSteps;
        return probe ? !autoPreferMulti : autoPreferMulti;
    }

    /// <summary>
    /// The first step on the workers makes the library's pool of worker threads, one for the whole process. A thread
    /// keeps the execution context it was started from, so the pool is made with that flow suppressed: its workers
    /// then carry no engine's context (what the solver calls there reaches its world by reference) and keep no
    /// engine alive after its host is gone.
    /// </summary>
    void StepMakingPool(float dt)
    {
        using (ExecutionContext.SuppressFlow()) World.Step(dt, true);
    }

    // The library's worker pool is one for the process and must not run two worlds' steps at once; this is the
    // process's claim on it (by nature process-wide, like the pool itself).
    static readonly object sharedPool = new();

    /// <summary>
    /// Steps on the library's workers. A world set to <see cref="PhysicsThreading.MultiThreaded"/> waits for them
    /// while another engine's world uses them; an Auto world steps on the calling thread instead (the results are
    /// the same either way: the solver is deterministic). Returns whether the step ran on the workers.
    /// </summary>
    bool StepOnSharedWorkers(float dt)
    {
        if (Threading == PhysicsThreading.MultiThreaded) Monitor.Enter(sharedPool);
        else if (!Monitor.TryEnter(sharedPool))
        {
            World.Step(dt, false);
            return false;
        }
        try
        {
            if (!Jitter2.Parallelization.ThreadPool.InstanceInitialized) StepMakingPool(dt);
            else World.Step(dt, true);
            return true;
        }
        finally { Monitor.Exit(sharedPool); }
    }

    static bool Changed(int timedAt, int now) => Math.Abs(now - timedAt) * 4 > Math.Max(timedAt, 1);

    /// <summary>After an Auto step: the solver time joins that way's average (the first step after a switch, which wakes or parks the workers, is kept apart).</summary>
    void TimeAutoStep(bool multi, double ms, bool switched)
    {
        if (Threading != PhysicsThreading.Auto || switched) return;
        int awake = World.RigidBodies.ActiveCount;
        if (awake < AutoMinimumAwakeBodies) return;
        ref double avg = ref multi ? ref autoMultiMs : ref autoSingleMs;
        ref int bodies = ref multi ? ref autoMultiBodies : ref autoSingleBodies;
        if (avg < 0 || Changed(bodies, awake)) { avg = ms; bodies = awake; }
        else avg += (ms - avg) * 0.2;
    }
}
