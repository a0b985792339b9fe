using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.NetPlay;
using LiteNetLib;

namespace Huddle.Bench;

/// <summary>
/// `net flood [N]`: a host in the network window with one local seat, flooded over loopback by two connections
/// with the right key (N hostile packets between them: profiles with names of new characters, wrong lengths and
/// types, bad input) and by N discovery datagrams (junk, other handshakes, and requests). Reports the host's
/// memory against idle, its frames, its glyph set, and afterwards how fast a right-key peer is seated, whether
/// discovery answers and whether a foreign key is still refused.
/// </summary>
public static class NetFloodBench
{
    /// <summary>Counts the lines the app's log would write (the headless capture is dropped: the app keeps none).</summary>
    sealed class CountingSink : ILogSink
    {
        public long lines, chars;
        public readonly Dictionary<string, int> kinds = new();
        public void Write(in LogEntry e)
        {
            lines++;
            chars += e.Message.Length;
            var k = e.Message.Length > 32 ? e.Message[..32] : e.Message;
            kinds[k] = kinds.GetValueOrDefault(k) + 1;
        }
    }

    static int FreePort(SocketType type, ProtocolType proto)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, proto);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    // An aggressive collection also gives the free memory back, so the resident size shows what is kept.
    static long Heap() { GC.Collect(2, GCCollectionMode.Aggressive, true, true); GC.WaitForPendingFinalizers(); GC.Collect(2, GCCollectionMode.Aggressive, true, true); return GC.GetTotalMemory(true); }
    static long Rss() { using var p = Process.GetCurrentProcess(); p.Refresh(); return p.WorkingSet64; }

    public static int Run(string[] args)
    {
        long n = args.Length > 0 && long.TryParse(args[0], out var v) ? v : 1_000_000;
        bool window = args.Contains("--window");
        // Headless by default; with --window the host draws in a real window with its real font, at the 60 fps cap.
        using var h = new HeadlessHost();
        Log.RemoveSink(h.LogCapture);
        using var desktop = window ? new Huddle.Engine.Desktop.DesktopHost(new MemorySettingsStore(), new Huddle.Engine.Desktop.DesktopOptions { Title = "Huddle bench" }) : null;
        if (desktop != null && !desktop.Open()) return 1;
        var rt = desktop?.Runtime ?? h.Runtime;
        rt.MakeCurrent();
        var logged = new CountingSink();
        Log.AddSink(logged);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(rt.Scenes);
        int gamePort = FreePort(SocketType.Dgram, ProtocolType.Udp), discPort = FreePort(SocketType.Dgram, ProtocolType.Udp);
        PlayerData.SetInt(MyMultiplayerNetworkManager.PortSetting, gamePort);
        var m = MyMultiplayerNetworkManager.GetOrCreate();
        m.networkDiscovery.Layer.Port = discPort;
        var wall = Stopwatch.StartNew();
        var painter = new GlyphRequestPainter(GlyphSet.Basic());
        void Frame()
        {
            if (desktop != null) { desktop.Step(1f / 60f); return; }
            h.Step();
            // The window draws at most 60 frames a second; headless frames run faster, so the glyphs go by the wall clock.
            painter.Now = wall.Elapsed.TotalSeconds;
            UISystem.Current?.PaintAll(painter);
        }
        rt.Scenes.LoadImmediately(NetPlayScene.Name);
        Frame();
        Frame();
        SceneObject.FindAll<MyMultiplayerWindow>().Single().StartServer(1);
        var glyphs = painter.Glyphs;
        glyphs.AddJsonFolder(Path.Combine(AppContext.BaseDirectory, "content", "lang"));
        int own = glyphs.Count;

        for (int i = 0; i < 120; i++) Frame();
        long heap0 = Heap(), rss0 = Rss();
        long lines0 = logged.lines, chars0 = logged.chars;

        // Two right-key connections that send whatever they like, as fast as the socket takes it, from a process
        // of their own, so that their buffers are not counted as the host's.
        long received = 0;
        m.transport.OnServerDataReceived += (_, _) => received++;
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(NetFloodBench).Assembly.Location);
        foreach (var a in new[] { "net", "floodsend", gamePort.ToString(), discPort.ToString(), n.ToString() }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var frames = new List<double>();
        var sw = Stopwatch.StartNew();
        while (!child.HasExited && sw.Elapsed.TotalMinutes < 10)
        {
            var t = Stopwatch.StartNew();
            Frame();
            frames.Add(t.Elapsed.TotalMilliseconds);
        }
        string childOut = child.StandardOutput.ReadToEnd();
        if (!childOut.Contains("sent")) { Console.WriteLine("net_flood the flooders failed: " + childOut); return 1; }
        double floodSeconds = sw.Elapsed.TotalSeconds;
        // What is still queued is taken in before the figures.
        for (int i = 0; i < 120; i++) Frame();
        long heap1 = Heap(), rss1 = Rss();
        long floodLines = logged.lines - lines0, floodChars = logged.chars - chars0;

        // A right-key peer joins and is seated; a search is answered; a foreign key is refused.
        var peer = new MyMultiplayerNetworkManager();
        var discTarget = new IPEndPoint(IPAddress.Loopback, discPort);
        var before = m.clients.Select(c => c.connection_id).ToHashSet();
        bool Seated() => m.clients.Any(c => c.connection_id > 0 && !before.Contains(c.connection_id));
        var seatWatch = Stopwatch.StartNew();
        peer.StartClient("127.0.0.1", gamePort);
        while (!Seated() && seatWatch.ElapsedMilliseconds < 10_000) { peer.transport.Poll(); Frame(); Thread.Sleep(1); }
        double seatedMs = Seated() ? seatWatch.Elapsed.TotalMilliseconds : double.NaN;
        peer.OnRemoved();

        var searcher = new MyMultiplayerNetworkManager();
        searcher.networkDiscovery.Layer.SearchTarget = discTarget;
        bool answered = false;
        searcher.networkDiscovery.on_server_found += (r, _) => answered |= r.serverId == m.networkDiscovery.ServerId;
        var discWatch = Stopwatch.StartNew();
        searcher.networkDiscovery.StartDiscovery();
        while (!answered && discWatch.ElapsedMilliseconds < 10_000) { searcher.networkDiscovery.Layer.Step(0.016f); Frame(); Thread.Sleep(1); }
        double answerMs = answered ? discWatch.Elapsed.TotalMilliseconds : double.NaN;
        searcher.OnRemoved();

        int refusedBefore = m.transport.Refused;
        var foreign = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        foreign.Start();
        foreign.Connect(new IPEndPoint(IPAddress.Loopback, gamePort), "not-huddle");
        var refuseWatch = Stopwatch.StartNew();
        while (m.transport.Refused == refusedBefore && refuseWatch.ElapsedMilliseconds < 5000) { foreign.PollEvents(); Frame(); Thread.Sleep(1); }
        bool refused = m.transport.Refused > refusedBefore && m.clients.Count <= 4;
        foreign.Stop();

        frames.Sort();
        Console.WriteLine($"net_flood{(window ? "_window" : "")} {childOut.Trim()}; the host took {received} packets in {floodSeconds:F1} s ({frames.Count} frames)");
        Console.WriteLine($"net_flood_heap_mb idle {heap0 / 1e6:F1} after {heap1 / 1e6:F1}");
        Console.WriteLine($"net_flood_rss_mb idle {rss0 / 1e6:F1} after {rss1 / 1e6:F1}");
        Console.WriteLine($"net_flood_frame_ms p50 {frames[frames.Count / 2]:F2} p99 {frames[(int)(frames.Count * 0.99)]:F2} max {frames[^1]:F2}");
        if (!window) Console.WriteLine($"net_flood_glyphs beyond_tables {glyphs.Count - own} left_out {glyphs.LeftOut} batches {painter.Batches}");
        Console.WriteLine($"net_flood_log lines {floodLines} chars {floodChars}; most: " +
            string.Join(" | ", logged.kinds.OrderByDescending(k => k.Value).Take(3).Select(k => $"{k.Value}x {k.Key}")));
        Console.WriteLine($"net_flood_after seated_ms {seatedMs:F0} discovery_answer_ms {answerMs:F0} foreign_key_refused {refused}");
        m.OnRemoved();
        Log.RemoveSink(logged);
        return double.IsNaN(seatedMs) || double.IsNaN(answerMs) || !refused ? 1 : 0;
    }

    /// <summary>`net floodsend PORT DISCOVERY_PORT N`: the flooders' side, run by <see cref="Run"/> in a child process.</summary>
    public static int Send(string[] args)
    {
        int gamePort = int.Parse(args[0]), discPort = int.Parse(args[1]);
        long n = long.Parse(args[2]);
        var listener = new EventBasedNetListener();
        var floods = new NetManager[2];
        var peers = new NetPeer[2];
        for (int i = 0; i < 2; i++)
        {
            floods[i] = new NetManager(listener) { IPv6Enabled = false, UnconnectedMessagesEnabled = true };
            floods[i].Start();
            peers[i] = floods[i].Connect(new IPEndPoint(IPAddress.Loopback, gamePort), MyMultiplayerNetworkManager.ConnectionKey.AsSpan());
        }
        var wait = Stopwatch.StartNew();
        while (peers.Any(p => p.ConnectionState != ConnectionState.Connected) && wait.ElapsedMilliseconds < 5000)
        {
            foreach (var f in floods) f.PollEvents();
            Thread.Sleep(1);
        }
        if (peers.Any(p => p.ConnectionState != ConnectionState.Connected)) { Console.WriteLine("not connected"); return 1; }
        Thread.Sleep(200);
        var rng = new Random(7);
        var packet = new byte[700];
        var datagram = new byte[80];
        var discTarget = new IPEndPoint(IPAddress.Loopback, discPort);
        int nameSerial = 0;
        long sent = 0, datagrams = 0;
        while (sent < n || datagrams < n)
        {
            // A little at a time, so that the socket's buffers do not drop most of it on the floor.
            for (int k = 0; k < 200 && sent < n; k++, sent++)
            {
                int len = HostilePacket(packet, rng, ref nameSerial);
                peers[k & 1].Send(packet, 0, len, DeliveryMethod.Unreliable);
            }
            for (int k = 0; k < 200 && datagrams < n; k++, datagrams++)
            {
                int len = HostileDatagram(datagram, rng);
                floods[0].SendUnconnectedMessage(datagram, 0, len, discTarget);
            }
            foreach (var f in floods) f.PollEvents();
            Thread.Sleep(0);
        }
        Thread.Sleep(300);
        foreach (var f in floods) f.Stop();
        Console.WriteLine($"sent packets {sent} datagrams {datagrams}");
        return 0;
    }

    /// <summary>One packet a hostile peer might send: a profile with a name of new characters, or junk of any length and type.</summary>
    static int HostilePacket(byte[] b, Random rng, ref int serial)
    {
        int kind = rng.Next(6);
        switch (kind)
        {
            case 0:
            {
                Array.Clear(b, 0, MyMultiplayerNetworkManager.CharacterInfoLength);
                b[0] = MyMultiplayerNetworkManager.PACKETTYPE_CHARACTERINFO;
                for (int i = 0; i < 10; i++)
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4 + i * 4), (uint)(0x4E00 + (serial * 10 + i) % 0x5000 + (serial / 0x800) % 2 * 0x20000));
                serial++;
                return MyMultiplayerNetworkManager.CharacterInfoLength;
            }
            case 1:
            {
                int len = rng.Next(0, b.Length);
                rng.NextBytes(b.AsSpan(0, len));
                return len;
            }
            case 2:
                b[0] = (byte)rng.Next(3, 256); b[1] = 1; b[2] = (byte)rng.Next(256); b[3] = (byte)rng.Next(256);
                return 4;
            case 3:
                rng.NextBytes(b.AsSpan(0, 100));
                b[0] = MyMultiplayerNetworkManager.PACKETTYPE_WINDANCE;
                return 100;
            case 4:
                rng.NextBytes(b.AsSpan(0, MyMultiplayerNetworkManager.ModularInfoLength));
                b[0] = MyMultiplayerNetworkManager.PACKETTYPE_MODULARINFO;
                return MyMultiplayerNetworkManager.ModularInfoLength;
            default:
                rng.NextBytes(b.AsSpan(0, MyMultiplayerNetworkManager.ModularPInfoLength));
                b[0] = MyMultiplayerNetworkManager.PACKETTYPE_MODULARPINFO;
                return MyMultiplayerNetworkManager.ModularPInfoLength;
        }
    }

    /// <summary>A discovery datagram: junk, another program's handshake, a bad kind, or a request that wants an answer.</summary>
    static int HostileDatagram(byte[] b, Random rng)
    {
        int len = rng.Next(0, b.Length);
        rng.NextBytes(b.AsSpan(0, len));
        if (len < NetDiscovery.HeaderLength) return len;
        int kind = rng.Next(3);
        if (kind > 0) BinaryPrimitives.WriteUInt64LittleEndian(b, MyMultiplayerNetworkDiscovery.HandshakeValue);
        if (kind == 2) { b[8] = 0; return NetDiscovery.HeaderLength; }
        return len;
    }
}
