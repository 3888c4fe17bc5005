using Ragtown.Platform.Analytics;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Core;

/// <summary>A service of the engine context that takes part in every frame whatever scene is loaded (the advertising service's clock and notifications).</summary>
public interface IFrameService
{
    /// <summary>Called at the start of every frame, right after input, with the frame's real time.</summary>
    void Tick(float realDeltaTime);
}

/// <summary>The frame services and the failure guard every engine callback runs under.</summary>
public static partial class Engine
{
    /// <summary>Adds a service to every frame from the next one on (adding it again changes nothing).</summary>
    public static void AddFrameService(IFrameService service)
    {
        var list = State.frameServices;
        if (service != null && !list.Contains(service)) list.Add(service);
    }

    public static void RemoveFrameService(IFrameService service) => State.frameServices.Remove(service);

    static void RunFrameServices(Loop loop, float realDt)
    {
        if (loop.frameServices.Count == 0) return;
        var scratch = loop.frameServicesScratch;
        scratch.Clear();
        scratch.AddRange(loop.frameServices);
        for (int i = 0; i < scratch.Count; i++)
        {
            var s = scratch[i];
            try { s.Tick(realDt); }
            catch (Exception e) { ReportCaught(e, $"frame service {s.GetType().Name}"); }
        }
    }

    /// <summary>Runs an action under the engine's failure policy: a failure is logged as an error and recorded by the crash reporter, never thrown.</summary>
    public static void Guarded(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportCaught(e, what); }
    }

    /// <summary>A failure the engine caught: an error line, and a record in the crash log.</summary>
    public static void ReportCaught(Exception e, string what)
    {
        Log.Exception(e, what);
        CrashReporter.RecordCaught(e, what);
    }
}
