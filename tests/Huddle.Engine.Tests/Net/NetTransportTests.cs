using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Huddle.Engine;

namespace Huddle.Engine.Tests.Net;

public class NetTransportTests
{
    static readonly byte[] Key = "test-proto/1"u8.ToArray();

    static bool Pump(Func<bool> done, params NetTransport[] ts)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 4000)
        {
            foreach (var t in ts) t.Poll();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x65, 0x73, 0x74 })]      // another protocol
    [InlineData(new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0x00 })] // not valid text at all
    [InlineData(new byte[0])]
    public void Peers_without_the_key_are_refused(byte[] key)
    {
        using var server = new NetTransport(Key);
        using var client = new NetTransport(key);
        Assert.True(server.StartServer(0, IPAddress.Loopback));
        int connected = 0;
        server.OnServerConnected += (_, _) => connected++;
        Assert.True(client.StartClient("127.0.0.1", server.Port));
        Assert.True(Pump(() => server.Refused == 1, server, client));
        Assert.Equal(0, connected);
    }

    [Fact]
    public void Ids_count_from_one_and_payloads_arrive_whole_and_in_order()
    {
        using var server = new NetTransport(Key);
        using var a = new NetTransport(Key);
        using var b = new NetTransport(Key);
        Assert.True(server.StartServer(0, IPAddress.Loopback));
        var ids = new List<int>();
        var got = new List<(int, byte[])>();
        server.OnServerConnected += (id, _) => ids.Add(id);
        server.OnServerDataReceived += (id, d) => got.Add((id, d.ToArray()));
        var back = new List<byte[]>();
        a.OnClientDataReceived += d => back.Add(d.ToArray());
        a.StartClient("127.0.0.1", server.Port);
        Assert.True(Pump(() => ids.Count == 1 && a.ClientConnected, server, a));
        b.StartClient("127.0.0.1", server.Port);
        Assert.True(Pump(() => ids.Count == 2, server, b));
        Assert.Equal([1, 2], ids);
        for (byte i = 0; i < 20; i++) a.SendToServer([i, 1, 2, 3]);
        server.Send(1, [9, 9]);
        Assert.True(Pump(() => got.Count == 20 && back.Count == 1, server, a, b));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), got.Select(g => g.Item2[0]));
        Assert.All(got, g => Assert.Equal(1, g.Item1));
        Assert.False(server.Send(7, [1]));
    }

    [Fact]
    public void A_stream_of_messages_is_acknowledged_as_it_arrives_so_the_sender_never_waits_a_library_tick()
    {
        using var server = new NetTransport(Key);
        using var client = new NetTransport(Key);
        Assert.True(server.StartServer(0, IPAddress.Loopback));
        int got = 0;
        server.OnServerDataReceived += (_, _) => got++;
        client.StartClient("127.0.0.1", server.Port);
        Assert.True(Pump(() => client.ClientConnected && server.ConnectionIds.Count == 1, server, client));
        // Sent one at a time as fast as they arrive: past the window of unacknowledged messages (64), each
        // acknowledgement left to the library's own 15 ms tick would stall the stream.
        const int messages = 1280;
        int stalls = 0;
        var total = Stopwatch.StartNew();
        var wait = new Stopwatch();
        for (int i = 0; i < messages && total.ElapsedMilliseconds < 4000; i++)
        {
            wait.Restart();
            client.SendToServer([(byte)i]);
            while (got <= i && total.ElapsedMilliseconds < 4000) { client.Poll(); server.Poll(); }
            if (wait.Elapsed.TotalMilliseconds > 12) stalls++;
        }
        Assert.Equal(messages, got);
        // Left to the tick, one message in 64 waits about 15 ms: twenty of them here.
        Assert.True(stalls <= 10, stalls + " messages waited over 12 ms");
    }

    [Fact]
    public void A_flood_of_spoofed_datagrams_breaks_neither_refusal_nor_a_later_join()
    {
        using var server = new NetTransport(Key);
        Assert.True(server.StartServer(0, IPAddress.Loopback));
        int errorsBefore = Log.ErrorCount;
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var rng = new Random(3);
            var target = new IPEndPoint(IPAddress.Loopback, server.Port);
            for (int i = 0; i < 3000; i++)
            {
                var junk = new byte[rng.Next(1, 200)];
                rng.NextBytes(junk);
                if (i % 3 == 0) junk[0] = 5; // a connection request header with garbage behind it
                udp.Send(junk, junk.Length, target);
                if (i % 200 == 0) server.Poll();
            }
        }
        for (int i = 0; i < 50; i++) { server.Poll(); Thread.Sleep(1); }
        using (var wrong = new NetTransport("nope"u8.ToArray()))
        {
            int refused = server.Refused;
            wrong.StartClient("127.0.0.1", server.Port);
            Assert.True(Pump(() => server.Refused > refused, server, wrong));
        }
        using var good = new NetTransport(Key);
        int joined = 0;
        server.OnServerConnected += (_, _) => joined++;
        good.StartClient("127.0.0.1", server.Port);
        Assert.True(Pump(() => joined == 1, server, good));
        Assert.Equal(errorsBefore, Log.ErrorCount);
    }

    [Fact]
    public void Discovery_answers_a_request_on_loopback_and_ignores_foreign_handshakes()
    {
        using var adv = new NetDiscovery(42) { Port = 0, Answer = _ => [1, 2, 3] };
        using var foreign = new NetDiscovery(43);
        using var search = new NetDiscovery(42);
        Assert.True(adv.StartAdvertising());
        search.SearchTarget = foreign.SearchTarget = new IPEndPoint(IPAddress.Loopback, adv.LocalPort);
        var answers = new List<byte[]>();
        search.OnAnswer += (_, b) => answers.Add(b.ToArray());
        int foreignAnswers = 0;
        foreign.OnAnswer += (_, _) => foreignAnswers++;
        Assert.True(search.StartSearching());
        Assert.True(foreign.StartSearching());
        var sw = Stopwatch.StartNew();
        while (answers.Count == 0 && sw.ElapsedMilliseconds < 4000)
        {
            adv.Step(0.016f); search.Step(0.016f); foreign.Step(0.016f);
            Thread.Sleep(1);
        }
        Assert.Equal([1, 2, 3], Assert.Single(answers));
        Assert.Equal(0, foreignAnswers);
    }
}
