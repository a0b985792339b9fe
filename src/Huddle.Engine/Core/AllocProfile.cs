namespace Huddle.Engine;

/// <summary>
/// Opt-in accounting of managed allocations per frame phase, per component type and hook, and per system phase,
/// so a bench can say where a scene's per-frame garbage comes from. Off, it costs one flag test per hook; on, it
/// allocates nothing itself once every key has been seen.
/// </summary>
public static class AllocProfile
{
    static readonly Dictionary<(Type type, string hook), long> bytes = new();

    public static bool Enabled { get; set; }

    /// <summary>With Ticks set the tally counts stopwatch ticks instead of bytes: where a slow frame's time went.</summary>
    public static bool Ticks { get; set; }

    public static void Reset() => bytes.Clear();

    internal static long Now => Ticks ? System.Diagnostics.Stopwatch.GetTimestamp() : GC.GetAllocatedBytesForCurrentThread();

    internal static void Add(Type type, string hook, long since)
    {
        long d = Now - since;
        if (d <= 0) return;
        var key = (type, hook);
        bytes[key] = bytes.GetValueOrDefault(key) + d;
    }

    public static IReadOnlyList<KeyValuePair<string, long>> Top(int n) =>
        bytes.OrderByDescending(kv => kv.Value).Take(n)
            .Select(kv => new KeyValuePair<string, long>(kv.Key.type.Name + "." + kv.Key.hook, kv.Value)).ToList();
}
