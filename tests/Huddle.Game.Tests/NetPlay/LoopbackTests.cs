/*
 * Drives two network managers in one process through a whole session over loopback sockets:
 * discovery, join, profile, input, control info, a scene message and the host's stop. Each
 * exchange is a call on one side followed by a Pump, which polls both sides until the effect shows
 * on the other. The player profile and several events are static, so both managers share them, and
 * handlers are attached before the step they count. The other two tests skip the exchange: they
 * hand bytes or messages straight to the receiving methods and check that nothing changes which
 * should not.
 */
using System.Diagnostics;
using System.Net;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>A host and a remote in one process, talking over 127.0.0.1.</summary>
[Collection("network")]
public class LoopbackTests
{
    /// <summary>
    /// Polls the given managers in rounds until the condition holds, for at most 5 s; false means
    /// the time ran out. Both ends of an exchange must be passed, since a manager left out is not
    /// polled here and so neither reads nor answers.
    /// </summary>
    static bool Pump(Func<bool> done, params MyMultiplayerNetworkManager[] managers)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 5000)
        {
            foreach (var m in managers)
            {
                m.transport.Poll();
                // The step is a fixed 16 ms whatever the round really took, so discovery time is
                // not tied to the stopwatch.
                m.networkDiscovery.Layer.Step(0.016f);
            }
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void Discovery_join_profile_input_control_info_and_scene_change()
    {
        using var h = GameHost.New();
        // Both managers read this one profile, which is why the discovery title and the remote's
        // seat title below are both "Hostess".
        PlayerData.GetPlayerData(0).player_name.value = "Hostess";
        var host = MyMultiplayerNetworkManager.GetOrCreate();
        var remote = new MyMultiplayerNetworkManager();
        try
        {
            // Port 0 lets the system choose a free port; the remote reads the real one from
            // host.transport.Port.
            Assert.True(host.StartHost(0));
            // The two local players take seats 0 and 1, hence the advertised count of 2 and seat 2
            // for the remote.
            host.RegisterLocalPlayer();
            host.RegisterLocalPlayer();
            Assert.True(MyMultiplayerNetworkManager.is_server);

            // Discovery: the host advertises on a free port, the remote asks it directly on loopback.
            var disc = host.networkDiscovery.Layer;
            // The port has to be set before the server starts, and LocalPort can be read only
            // after it, so the search target comes last.
            disc.Port = 0;
            Assert.True(host.networkDiscovery.StartAsServer());
            var search = remote.networkDiscovery.Layer;
            search.SearchTarget = new IPEndPoint(IPAddress.Loopback, disc.LocalPort);
            DiscoveryResponse? found = null;
            string endpoint = "";
            remote.networkDiscovery.on_server_found += (r, e) => { found = r; endpoint = e; };
            Assert.True(remote.networkDiscovery.StartDiscovery());
            Assert.True(Pump(() => found != null, host, remote));
            Assert.Equal(2, found!.players_count);
            Assert.Equal("Hostess", found.title);
            Assert.Equal(host.networkDiscovery.ServerId, found.serverId);
            Assert.Equal("127.0.0.1", MyMultiplayerNetworkDiscovery.HostOf(endpoint));
            remote.networkDiscovery.StopDiscovery();

            // Join: the remote takes seat 2, gets its control info and sends its profile.
            int infos = 0;
            // Both handlers go on before StartClient, so that no early notice is missed. The
            // profile event is static and counts changes on either manager; the wait needs exactly
            // 4, so a fifth arriving before the check would make it time out.
            remote.on_controls_info_changed += () => infos++;
            int profiles = 0;
            MyMultiplayerNetworkManager.on_client_info_changed += _ => profiles++;
            Assert.True(remote.StartClient("127.0.0.1", host.transport.Port));
            Assert.True(Pump(() => infos > 0 && profiles == 4, host, remote));
            var seat = host.GetClientByPlayerId(2)!;
            Assert.Equal("Hostess", seat.title);
            Assert.Equal(2, remote.control_info.player_id);
            Assert.Same(seat, MyMultiplayerNetworkManager.GetNetworkClientInfo(2));
            Assert.Null(MyMultiplayerNetworkManager.GetNetworkClientInfo(1));

            // Input: a stick held at 180 and full deflection, then released.
            remote.SendInput(MyMultiplayerControls.InputPacket(0, true, 180f, 1f));
            remote.SendInput(MyMultiplayerControls.InputPacket(0, false, 180f, 1f));
            // The two packets queue up instead of the later replacing the earlier. Each GetPressed
            // call takes the next one, so the first gives true and the second false, and waiting
            // for both keeps the order of reads certain.
            Assert.True(Pump(() => seat.input.states[0].QueuedCount == 2, host, remote));
            Assert.True(seat.input.states[0].GetPressed());
            Assert.False(seat.input.states[0].GetPressed());
            // The angle does not pass through the packet exactly: 180 goes out and 181.42 arrives,
            // compared to two decimals, while the full deflection comes back as 1.
            Assert.Equal(181.42f, seat.input.states[0].angle, 2);
            Assert.Equal(1f, seat.input.states[0].dist);

            // Control info and the scene message.
            host.SetClientControls(2, (int)GameControlType.CONTROL_STICK);
            Assert.True(Pump(() => remote.control_info.control_type == 1, host, remote));
            var messages = new List<string>();
            remote.customMessageHandler = m => messages.Add(m.method + " " + m.param);
            host.AnnounceScene("pong");
            Assert.True(Pump(() => messages.Count == 1, host, remote));
            Assert.Equal("LoadScene pong", messages[0]);

            // The remote leaves: its seat goes, and the remote hears of it.
            int lost = 0;
            MyMultiplayerNetworkManager.on_client_disconnect += _ => lost++;
            // The host stops but stays in the Pump together with the remote, which hears of the
            // loss only when it is polled.
            host.StopHost();
            Assert.True(Pump(() => lost == 1, host, remote));
        }
        finally
        {
            remote.OnRemoved();
            host.OnRemoved();
        }
    }

    [Fact]
    public void Malformed_and_short_packets_are_dropped_without_an_exception()
    {
        using var h = GameHost.New();
        var m = new TableManager();
        m.RegisterLocalPlayer();
        int phone = m.Join();
        int changed = 0;
        MyMultiplayerNetworkManager.on_client_info_changed += _ => changed++;
        var before = m.GetClientByConnectionId(phone)!.title;

        // The first packet is 1 + 501 = 502 bytes and the second 1 + 99 = 100, each one short of a
        // length listed in the loop below (503 and 101). The log check for the first has to come
        // before the second is sent, as the capture keeps what was logged.
        m.OnServerDataReceived(phone, (byte[])[7, .. new byte[501]], 0);
        Assert.False(h.LogCapture.Contains("Win dance packet length error"));
        m.OnServerDataReceived(phone, (byte[])[8, .. new byte[99]], 0);
        Assert.True(h.LogCapture.Contains("Win dance packet length error. Recieved length: 100"));
        // The fixed seed gives the same packets on each run. Lengths run from 0 to 599, so an
        // empty packet is within the range.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var junk = new byte[rng.Next(0, 600)];
            rng.NextBytes(junk);
            // Random bytes of one of these lengths could by chance form a valid profile packet and
            // rightly change the record, which would break the checks after the loop. Overwriting
            // the first byte rules that out.
            if (junk.Length is 544 or 503 or 303 or 101) junk[0] = 200; // not a profile packet
            m.OnServerDataReceived(phone, junk, 0);
            m.OnServerDataReceived(99, junk, 0);      // a connection without a record
            m.OnClientDataReceived(junk, 0);
        }
        m.OnClientDataReceived(new byte[] { 1, 2, 3, 4 }, 0);
        // A well-formed scene message cut off after 5 bytes, so that it starts correctly and then
        // ends too soon.
        m.OnClientDataReceived(NetMessages.Write(new MyNetworkCustomMessage { method = "LoadScene", param = "x" })[..5], 0);

        Assert.Equal(0, changed);
        Assert.Equal(before, m.GetClientByConnectionId(phone)!.title);
        Assert.Equal(0, m.control_info.player_id + m.control_info.control_type);
        Assert.Equal(0, h.LogCapture.Count(LogLevel.Error));
        m.OnRemoved();
    }

    [Fact]
    public void A_remote_follows_only_registered_scenes()
    {
        using var h = GameHost.New();
        // The test decides which scenes are known. The unknown name goes first, which also shows
        // that a refusal does not block the valid message after it.
        var screen = new SceneObject("Remote").Add(new MyMultiplayerControls { isKnownScene = s => s == "pong" });
        screen.OnCustomMessageClient(new MyNetworkCustomMessage { method = "LoadScene", param = "../../etc" });
        Assert.Equal("", screen.host_scene);
        Assert.True(h.LogCapture.Contains("unknown scene"));
        screen.OnCustomMessageClient(new MyNetworkCustomMessage { method = "LoadScene", param = "pong" });
        Assert.Equal("pong", screen.host_scene);
        // Back in the host's menu, the remote says so in words rather than by the scene's name.
        Assert.Equal(LocalizationManager.Localize("Game.Home"), MyMultiplayerControls.SceneTitle("main"));
        Assert.NotEqual("main", MyMultiplayerControls.SceneTitle("main"));
    }
}
