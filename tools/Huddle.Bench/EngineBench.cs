/*
 * Measures three engine costs and prints each figure as a name=value line. Run calls the
 * benchmarks one after another, and each builds its own HeadlessHost and disposes it on the way
 * out, so no scene carries over. The frame and instantiate benchmarks fill their scenes with
 * Ticker components and do untimed or discarded work first, so that start-up cost stays out of the
 * averages.
 */
using System.Diagnostics;
using System.Globalization;
using Huddle.Engine;

namespace Huddle.Bench;

/// <summary>Frame dispatch, instantiate/destroy and settings write figures for the engine core.</summary>
internal static class EngineBench
{
    sealed class Ticker : Component
    {
        /// <summary>
        /// Adding the delta and then scaling by 0.999 keeps this bounded: with one Tick and one
        /// LateTick per frame it settles near 999 times the delta.
        /// </summary>
        public float value;
        public override void Tick() => value += Time.DeltaTime;
        public override void LateTick() => value *= 0.999f;
    }

    /// <summary>
    /// Whole values below 1e12 print without decimals and others with up to four, so 3 gives 3 and
    /// 0.12345 gives 0.1235 or its neighbour. The invariant culture keeps the decimal point fixed.
    /// </summary>
    static void Print(string name, double value) =>
        Console.WriteLine(name + "=" + value.ToString(value == Math.Floor(value) && Math.Abs(value) < 1e12 ? "0" : "0.####", CultureInfo.InvariantCulture));

    public static void Run()
    {
        TickTenThousand();
        InstantiateDestroy();
        SettingsWrite();
    }

    static void TickTenThousand()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++) new SceneObject("T" + i).Add(new Ticker());
        host.Step(120); // warm up and settle the lists
        const int frames = 2000;
        var sw = Stopwatch.StartNew();
        // Read after the stopwatch is created, so that object is not counted as frame allocation.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) host.Runtime.RunFrame(HeadlessHost.FrameSeconds);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        sw.Stop();
        Print("tick_10k_ms", sw.Elapsed.TotalMilliseconds / frames);
        Print("alloc_per_frame_10k", (a1 - a0) / (double)frames);
    }

    static void InstantiateDestroy()
    {
        using var host = new HeadlessHost();
        var template = new Template("Piece", () =>
        {
            var o = new SceneObject("Piece");
            new SceneObject("Child", o).Add(new Ticker());
            o.Add(new Ticker());
            return o;
        });
        var parent = new SceneObject("Parent");
        double total = 0;
        const int rounds = 150;
        const int warmup = 100;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            var made = new SceneObject[1000];
            for (int i = 0; i < made.Length; i++) made[i] = SceneObject.Instantiate(template, parent);
            var t1 = sw.Elapsed.TotalMilliseconds;
            for (int i = 0; i < made.Length; i++) SceneObject.Destroy(made[i]);
            host.Step();
            if (Environment.GetEnvironmentVariable("BENCH_SPLIT") == "1") Console.WriteLine($"inst {t1:0.00} total {sw.Elapsed.TotalMilliseconds:0.00}");
            sw.Stop();
            // Rounds 0 to 99 run but are not added, so the mean covers the last 50.
            if (r >= warmup)
            {
                total += sw.Elapsed.TotalMilliseconds;
            }
        }
        Print("instantiate_destroy_1k_ms", total / (rounds - warmup));
    }

    static void SettingsWrite()
    {
        var dir = Path.Combine(Path.GetTempPath(), "huddle-bench-" + Environment.ProcessId);
        try
        {
            // The host gets a memory store, so the timed writes go only to the file store created
            // next.
            using var host = new HeadlessHost(new MemorySettingsStore());
            var store = new FileSettingsStore(dir);
            // A profile-sized table: a few hundred keys.
            for (int i = 0; i < 300; i++) store.SetInt("key_" + i, i);
            const int writes = 200;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < writes; i++) store.SetInt("gold", i);
            sw.Stop();
            Print("settings_write_us", sw.Elapsed.TotalMilliseconds * 1000.0 / writes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
