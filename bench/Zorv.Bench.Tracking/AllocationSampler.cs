using System.Diagnostics.Tracing;

namespace Zorv.Bench.Tracking;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, with the type that crossed the mark), summed
/// per type and per thread: which types and which threads the camera path's allocation goes to.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> m_byType = new();
    private volatile bool m_counting;

    public void Start() => m_counting = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!m_counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int type = e.PayloadNames.IndexOf("TypeName");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0 || amount < 0) return;
        string key = $"{Thread.CurrentThread.Name ?? "thread " + Environment.CurrentManagedThreadId} {e.Payload[type]}";
        lock (m_byType) m_byType[key] = m_byType.GetValueOrDefault(key) + Convert.ToInt64(e.Payload[amount]);
    }

    public void Print(double seconds)
    {
        lock (m_byType)
            foreach (var (key, bytes) in m_byType.OrderByDescending(p => p.Value).Take(40))
                Console.WriteLine($"  {bytes / seconds / 1024,8:F1} KB/s  {key}");
    }
}
