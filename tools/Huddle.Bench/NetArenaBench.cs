using System.Diagnostics;
using System.Net;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.NetPlay;

namespace Huddle.Bench;

/// <summary>
/// The networked arena's replication over loopback: ten objects owned by the host, each sending its pose to the
/// client every frame; the latency from sending a frame's ten poses to the client holding all ten, and what the
/// client's side allocates per pose packet (busy polling both sides).
/// </summary>
public static class NetArenaBench
{
    public const int Objects = 10;

    public static void Run()
    {
        using var h = new HeadlessHost();
        GameStatics.ResetAll();
        using var host = new CSNetwork();
        using var client = new CSNetwork();
        host.StartHost(0, IPAddress.Loopback);
        client.templates[0] = (at, _) => new SceneObject("Copy").Add(new CSPlayerR());
        var owned = new CSPlayerR[Objects];
        for (int i = 0; i < Objects; i++)
        {
            owned[i] = new SceneObject("Owned" + i).Add(new CSPlayerR());
            host.Spawn(owned[i], 0, 0);
        }
        client.StartClient("127.0.0.1", host.transport.Port);
        var sw = Stopwatch.StartNew();
        while (client.objects.Count < Objects && sw.ElapsedMilliseconds < 5000) { host.transport.Poll(); client.transport.Poll(); Thread.Sleep(1); }
        var copies = client.objects.Values.OfType<CSPlayerR>().ToArray();

        var lat = new List<double>(600);
        long allocBefore = 0;
        int packets = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame == 100) { allocBefore = GC.GetAllocatedBytesForCurrentThread(); packets = 0; }
            int want = Objects;
            foreach (var c in copies) want += c.poses_received;
            var t = Stopwatch.StartNew();
            long stamp = Stopwatch.GetTimestamp();
            for (int i = 0; i < Objects; i++)
                host.SendRpc(owned[i], CSPlayerR.RpcPose, new CSArgs { pos = new System.Numerics.Vector3(frame, 0, i), yaw = frame, stamp = stamp });
            int got;
            do
            {
                host.transport.Poll();
                client.transport.Poll();
                got = 0;
                foreach (var c in copies) got += c.poses_received;
            } while (got < want && t.ElapsedMilliseconds < 1000);
            if (frame >= 100) { lat.Add(t.Elapsed.TotalMilliseconds); packets += Objects; }
        }
        double loopAlloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)Math.Max(1, packets);
        lat.Sort();

        // What taking one pose packet costs the receiving device, apart from the library's own send path.
        var packet = new byte[64];
        int len = CSNetwork.WriteCall(packet, CSNetwork.MsgRpc, copies[0].netId, CSPlayerR.RpcPose, new CSArgs { yaw = 1f });
        for (int i = 0; i < 1000; i++) client.OnClientDataReceived(packet.AsSpan(0, len));
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int n = 100_000;
        for (int i = 0; i < n; i++) client.OnClientDataReceived(packet.AsSpan(0, len));
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        Console.WriteLine($"arena_objects {copies.Length}");
        Console.WriteLine($"arena_replication_latency_ms p50 {lat[lat.Count / 2]:F3} p99 {lat[(int)(lat.Count * 0.99)]:F3}");
        Console.WriteLine($"arena_alloc_per_packet {alloc:F1}");
        Console.WriteLine($"arena_loop_alloc_per_packet {loopAlloc:F1} (both sides and the library's send path)");
    }
}
