using System.Diagnostics.Tracing;

namespace Huddle.Bench;

/// <summary>
/// Tallies the runtime's allocation ticks (one about every 100 KB) by type, so a bench can say what it allocates.
/// On when HUDDLE_ALLOC_TYPES is set; prints the top types to stderr when disposed.
/// </summary>
internal sealed class AllocSampler : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    readonly Dictionary<string, long> bytes = new();
    bool on;

    public static AllocSampler? StartIfAsked() =>
        Environment.GetEnvironmentVariable("HUDDLE_ALLOC_TYPES") is { Length: > 0 } ? new AllocSampler() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
            on = true;
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.Payload.Count; i++)
        {
            var name = e.PayloadNames?[i];
            if (name == "TypeName") type = e.Payload[i] as string ?? "?";
            else if (name == "AllocationAmount64") amount = Convert.ToInt64(e.Payload[i]);
            else if (name == "AllocationAmount" && amount == 0) amount = Convert.ToInt64(e.Payload[i]);
        }
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
    }

    public override void Dispose()
    {
        on = false;
        base.Dispose();
        lock (bytes)
        {
            long total = bytes.Values.Sum();
            Console.Error.WriteLine("alloc_types (sampled, " + total / 1024 + " KB):");
            foreach (var kv in bytes.OrderByDescending(kv => kv.Value).Take(25))
                Console.Error.WriteLine("  " + kv.Value / 1024 + " KB  " + kv.Key);
        }
    }
}
