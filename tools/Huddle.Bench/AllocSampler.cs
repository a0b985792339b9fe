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

    // Ticks come on the runtime's dispatch thread, late: they are kept with their time and those of paused
    // stretches left out when printed.
    readonly List<(DateTime at, string type, long amount)> ticks = new();
    readonly List<(DateTime from, DateTime to)> pauses = new();
    DateTime pausedAt;

    /// <summary>Ticks while paused are not tallied (a bench's own work between the frames it measures).</summary>
    public bool Paused
    {
        get => pausedAt != default;
        set
        {
            if (value == Paused) return;
            if (value) pausedAt = DateTime.UtcNow;
            else
            {
                lock (bytes) pauses.Add((pausedAt, DateTime.UtcNow));
                pausedAt = default;
            }
        }
    }

    /// <summary>Turns on the per-hook tally when HUDDLE_ALLOC_HOOKS is set (the headless match resets it after its load frame).</summary>
    public static bool StartHooksIfAsked()
    {
        bool on = Environment.GetEnvironmentVariable("HUDDLE_ALLOC_HOOKS") is { Length: > 0 };
        Huddle.Engine.AllocProfile.Reset();
        Huddle.Engine.AllocProfile.Enabled = on;
        return on;
    }

    /// <summary>Turns the tally off and prints its top hooks to stderr, per measured frame.</summary>
    public static void PrintHooks(bool on, int frames)
    {
        Huddle.Engine.AllocProfile.Enabled = false;
        if (!on) return;
        Console.Error.WriteLine("alloc_hooks (bytes per measured frame):");
        foreach (var kv in Huddle.Engine.AllocProfile.Top(25))
            Console.Error.WriteLine("  " + (kv.Value / (double)Math.Max(1, frames)).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "  " + kv.Key);
    }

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
        lock (bytes) ticks.Add((e.TimeStamp.ToUniversalTime(), type, amount));
    }

    public override void Dispose()
    {
        on = false;
        base.Dispose();
        lock (bytes)
        {
            foreach (var (at, type, amount) in ticks)
                if (!pauses.Exists(p => at >= p.from && at <= p.to)) bytes[type] = bytes.GetValueOrDefault(type) + amount;
            long total = bytes.Values.Sum();
            Console.Error.WriteLine("alloc_types (sampled, " + total / 1024 + " KB):");
            foreach (var kv in bytes.OrderByDescending(kv => kv.Value).Take(25))
                Console.Error.WriteLine("  " + kv.Value / 1024 + " KB  " + kv.Key);
        }
    }
}
