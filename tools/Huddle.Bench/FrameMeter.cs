using System.Diagnostics;
using Huddle.Engine;

namespace Huddle.Bench;

/// <summary>
/// Steps a headless host through the measured frames: mean and median frame time, bytes per frame, and the mean of
/// a count sampled each frame. Work given to do before a frame is timed and counted with it, as play would do it in that frame.
/// </summary>
internal static class FrameMeter
{
    public static (double ms, long alloc, double sampled, double medianMs) Measure(HeadlessHost host, int frames, Func<int> sample, Action<int>? before = null,
        Action<int, double>? after = null)
    {
        var sw = new Stopwatch();
        double total = 0, sum = 0;
        var times = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            before?.Invoke(i);
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            total += times[i];
            sum += sample();
            after?.Invoke(i, times[i]);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        return (total / frames, alloc / frames, sum / frames, frames > 0 ? times[frames / 2] : 0);
    }
}
