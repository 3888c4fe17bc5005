using System.Diagnostics.Tracing;

namespace Ragtown.Bench;

/// <summary>
/// Names what a stretch of frames allocates: the runtime reports a sample about every 100 KB allocated with
/// the type of the object that crossed the mark, so over a few thousand frames the types that make up most
/// of the bytes show with their share.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> samples = new();
    bool listening;

    public void Start() { lock (samples) samples.Clear(); listening = true; }
    public void Stop() => listening = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the runtime's GC keyword at verbose level carries the allocation ticks
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }

    /// <summary>The sampled types, most often sampled first, with their share of the samples.</summary>
    public IEnumerable<string> Report(int top = 15)
    {
        lock (samples)
        {
            int total = Math.Max(1, samples.Values.Sum());
            return samples.OrderByDescending(kv => kv.Value).Take(top).Select(kv => $"{100.0 * kv.Value / total,5:0.0}%  {kv.Value,4}  {kv.Key}").ToList();
        }
    }
}
