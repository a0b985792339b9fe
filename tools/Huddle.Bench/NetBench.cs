/*
 * Host and remote run in one process, and the loops here poll both transports by hand. Once the
 * remote has a seat, presses are timed through the real transport; then the host's receive handler
 * is called directly, which leaves transport costs out of the allocation figure.
 */
using System.Diagnostics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.NetPlay;

namespace Huddle.Bench;

/// <summary>A remote's press to the host's control state over loopback, and what one received packet allocates on the host.</summary>
public static class NetBench
{
    public static void Run()
    {
        using var h = new HeadlessHost();
        GameStatics.ResetAll();
        var host = MyMultiplayerNetworkManager.GetOrCreate();
        var remote = new MyMultiplayerNetworkManager();
        host.StartHost(0);
        host.RegisterLocalPlayer();
        remote.StartClient("127.0.0.1", host.transport.Port);
        var sw = Stopwatch.StartNew();
        while (host.GetClientByPlayerId(1) == null && sw.ElapsedMilliseconds < 5000) { host.transport.Poll(); remote.transport.Poll(); Thread.Sleep(1); }
        var seat = host.GetClientByPlayerId(1)!;
        for (int i = 0; i < 200; i++) { host.transport.Poll(); remote.transport.Poll(); Thread.Sleep(1); }

        var lat = new List<double>();
        for (int i = 0; i < 500; i++)
        {
            var s = seat.input.states[0];
            // Emptied before each send, so input queued earlier does not end the wait at once.
            s.ClearBuffer();
            var t = Stopwatch.StartNew();
            remote.SendInput(MyMultiplayerControls.InputPacket(0, i % 2 == 0, i, 1f));
            // Polls without sleeping, as a pause would inflate the latency; a round that reaches
            // the one-second cap is still recorded.
            while (s.QueuedCount == 0 && t.ElapsedMilliseconds < 1000) { remote.transport.Poll(); host.transport.Poll(); }
            lat.Add(t.Elapsed.TotalMilliseconds);
        }
        lat.Sort();

        var packet = MyMultiplayerControls.InputPacket(0, true, 90f, 0.5f);
        // Unmeasured calls first, to keep one-time allocations out of the average.
        for (int i = 0; i < 1000; i++) host.OnServerDataReceived(seat.connection_id, packet, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int n = 100_000;
        for (int i = 0; i < n; i++) host.OnServerDataReceived(seat.connection_id, packet, 0);
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;

        // With 500 sorted samples, p50 reads index 250 and p99 index 495.
        Console.WriteLine($"net_input_latency_ms p50 {lat[lat.Count / 2]:F3} p99 {lat[(int)(lat.Count * 0.99)]:F3}");
        Console.WriteLine($"net_alloc_per_packet {alloc:F1}");
        remote.OnRemoved();
        host.OnRemoved();
        NetArenaBench.Run();
    }
}
