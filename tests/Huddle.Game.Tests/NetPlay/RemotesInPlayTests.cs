/*
 * Runs a host and a remote in one process over loopback and follows what each hears of the other:
 * joining, dropping, the end of a round, the next match and a closing host. One end is usually the
 * full window inside a headless host and the other a bare manager. Pump drives both until a
 * condition holds, since messages move only while the transports are polled.
 */
using System.Diagnostics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.NetPlay;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>A host's games and its remotes' screens, over 127.0.0.1.</summary>
[Collection("network")]
public class RemotesInPlayTests
{
    /// <summary>
    /// The system picks the port, and closing the socket on return frees it for the window to bind.
    /// </summary>
    static int FreePort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The bare managers have no frame loop, so their transports are polled here, while the
    /// headless host is stepped. After 8 seconds of real time it returns false and the caller's
    /// assert fails. A manager that is not passed in stays silent, which some tests use.
    /// </summary>
    static bool Pump(Func<bool> until, HeadlessHost? host, params MyMultiplayerNetworkManager[] others)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 8)
        {
            foreach (var o in others) o.transport.Poll();
            host?.Step();
            if (until()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>The network window of a remote joined to a host of the test's own, once both know of it.</summary>
    static HeadlessHost JoinedWindow(MyMultiplayerNetworkManager other)
    {
        // The host has to start first, because the window is opened with the port it was given.
        Assert.True(other.StartHost(0));
        var (host, _) = NetworkFailureTests.OpenWindow(other.transport.Port, "127.0.0.1");
        // Both ends are waited for, as the host may list the client before the window shows that
        // it is connected. The caller must dispose the returned host.
        Assert.True(Pump(() => other.clients.Count == 1 && NetworkFailureTests.Shown(LocalizationManager.Localize("Multiplayer.Connected")), host, other));
        return host;
    }

    [Fact]
    public void The_host_hears_in_a_game_of_a_remote_that_drops_and_the_remote_hears_that_the_round_is_over()
    {
        var (host, window) = NetworkFailureTests.OpenWindow(FreePort());
        var remote = new MyMultiplayerNetworkManager();
        var said = new List<string>();
        // Keeps the messages in the order they arrive, so that the latest one can be told from
        // earlier ones.
        remote.customMessageHandler = m => said.Add(m.method + " " + m.param);
        try
        {
            window.StartServer(1);
            var m = MyMultiplayerNetworkManager.Instance!;
            // Both ends share the profiles of this process, so the remote announces itself with
            // the name set here.
            PlayerData.GetPlayerData(0).player_name.value = "Zoe";
            Assert.True(remote.StartClient("127.0.0.1", m.transport.Port));
            Assert.True(Pump(() => m.clients.Any(c => c.title == "Zoe"), host, remote));

            GameHost.Seat(2, 2);
            Assert.True(host.LoadScene("game_taprace"));
            host.Step(2);
            // There is more than one kind of win screen; the one for the whole match is wanted,
            // and it may still be inactive.
            var win = SceneObject.FindAll<WinScreen>(includeInactive: true).Single(w => !w.is_round_screen);
            win.ShowWinner(0);
            Assert.True(Pump(() => said.Contains("RoundOver game_taprace"), host, remote), string.Join("; ", said));
            // A new match in the same game gives the remote its game back.
            win.RestartGame();
            // Looks at the last message only, because loading the game the first time may have
            // left the same text earlier in the list.
            Assert.True(Pump(() => said[^1] == "LoadScene game_taprace", host, remote), string.Join("; ", said));

            // The remote drops in the middle of the game: the notice shows over it.
            remote.StopClient();
            var left = LocalizationManager.LocalizeFormat("Multiplayer.Popup.Left", "Zoe");
            // The remote is no longer pumped; the host has to notice the loss by itself.
            Assert.True(Pump(() => NetworkFailureTests.Shown(left), host), "no notice in the game");
        }
        finally
        {
            remote.OnRemoved();
            host.Dispose();
        }
    }

    [Fact]
    public void A_remote_shows_the_end_of_the_round_without_controls_until_the_next_match()
    {
        var other = new MyMultiplayerNetworkManager();
        HeadlessHost? host = null;
        try
        {
            host = JoinedWindow(other);
            var controls = SceneObject.FindAll<MyMultiplayerControls>().Single();
            // Counts an object as a control on show only if it exists and is switched on, in any
            // of the layouts.
            bool AnyControls() => controls.controls.Any(g => g.objects.Any(o => o is { ActiveSelf: true }));
            Assert.True(AnyControls());

            var title = MyMultiplayerControls.SceneTitle("game_taprace");
            other.BroadcastMessage(new MyNetworkCustomMessage { method = "LoadScene", param = "game_taprace" });
            Assert.True(Pump(() => NetworkFailureTests.Shown(title), host, other));
            // The end of some other game is not this one's.
            other.BroadcastMessage(new MyNetworkCustomMessage { method = MyMultiplayerNetworkManager.RoundOverMethod, param = "game_pong" });
            other.BroadcastMessage(new MyNetworkCustomMessage { method = MyMultiplayerNetworkManager.RoundOverMethod, param = "game_taprace" });
            var over = LocalizationManager.LocalizeFormat("Multiplayer.RoundOver", title);
            Assert.True(Pump(() => NetworkFailureTests.Shown(over), host, other));
            Assert.False(AnyControls());
            // A colour change re-sends the control info: the controls stay away until the next match.
            other.SetClientsControls(1);
            host.Step(10);
            Assert.False(AnyControls());

            other.BroadcastMessage(new MyNetworkCustomMessage { method = "LoadScene", param = "game_taprace" });
            // The title and the controls are awaited together, as the new match has to bring back
            // both.
            Assert.True(Pump(() => NetworkFailureTests.Shown(title) && AnyControls(), host, other));

            // A match without a seat for this remote: it watches, with no live stick.
            other.SetClientControls(0, (int)GameControlType.CONTROL_DISABLED);
            var watching = LocalizationManager.LocalizeFormat("Multiplayer.Watching", title);
            Assert.True(Pump(() => NetworkFailureTests.Shown(watching), host, other));
            Assert.False(AnyControls());
        }
        finally
        {
            other.OnRemoved();
            host?.Dispose();
        }
    }

    [Theory]
    [InlineData("leave button")]
    [InlineData("escape")]
    public void A_remote_leaves_by_its_button_or_the_back_key_and_a_closing_host_is_heard_at_once(string how)
    {
        var other = new MyMultiplayerNetworkManager();
        HeadlessHost? host = null;
        try
        {
            host = JoinedWindow(other);
            var m = MyMultiplayerNetworkManager.Instance!;
            if (how == "escape")
            {
                host.Input.Press(Key.Escape); host.Step();
                host.Input.Release(Key.Escape); host.Step();
            }
            else SceneObject.FindAll<Button>().Single(b => b.Object.Name == "Leave").OnClick.Invoke();
            // Leaving takes effect on this side at once, with no pumping; the host learns of it
            // only in the wait below.
            Assert.NotEqual(MyMultiplayerNetworkManager.NetworkMode.Client, m.mode);
            Assert.False(SceneObject.FindAll<MyMultiplayerControls>().Any());
            Assert.True(Pump(() => other.clients.Count == 0, host, other), "the host still holds the remote's seat");

            // Joined again, the host closes: the remote hears its goodbye well inside the connection's time-out.
            Assert.True(m.StartClient("127.0.0.1", other.transport.Port));
            // The join above went through the manager and not through the window, so the client
            // screen is switched on by hand.
            SceneObject.FindAll<MyMultiplayerWindow>().Single().client_window!.SetActive(true);
            Assert.True(Pump(() => other.clients.Count == 1 && m.transport.ClientConnected, host, other));
            var said = new List<string>();
            m.customMessageHandler = msg => said.Add(msg.method);
            var sw = Stopwatch.StartNew();
            other.OnRemoved();
            // The closed host is left out of the pumping, so its goodbye must already have been
            // sent by the time OnRemoved returned.
            Assert.True(Pump(() => m.mode != MyMultiplayerNetworkManager.NetworkMode.Client, host), "the remote never heard");
            Assert.True(sw.Elapsed.TotalSeconds < 2, $"heard after {sw.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            other.OnRemoved();
            host?.Dispose();
        }
    }

    [Fact]
    public void A_second_seat_here_goes_by_its_own_name()
    {
        using var host = GameHost.New();
        var m = MyMultiplayerNetworkManager.GetOrCreate();
        try
        {
            PlayerData.GetPlayerData(0).player_name.value = "Zoe";
            PlayerData.GetPlayerData(2).player_name.value = "Ada";
            Assert.True(m.StartHost(0));
            // With -1 as the last local seat, the three registrations below take seats 0, 1 and 2.
            m.local_player_id = -1;
            m.RegisterLocalPlayer();
            m.RegisterLocalPlayer();
            m.RegisterLocalPlayer();
            // Each seat uses the profile of its own index. Seat 1 was given no name and shows the
            // default, which counts from one: "Player 2".
            Assert.Equal(["Zoe", "Player 2", "Ada"], m.clients.OrderBy(c => c.player_id).Select(c => c.title));
        }
        finally { m.OnRemoved(); }
    }
}
