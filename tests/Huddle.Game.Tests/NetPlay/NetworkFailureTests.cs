/*
 * Brings about real network failures on loopback and checks that the netplay window puts the
 * matching localized text on screen. OpenWindow prepares the shared manager and then loads the
 * scene, which may join a host at once; Pump runs its frames and polls a second manager playing
 * the other side, while Shown looks for the text. The runtime that OpenWindow returns belongs to
 * the caller, who must dispose it. The last test works on a bare transport, to check that looking
 * up a name holds nothing up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>The network window says every failure on screen. Loopback and ephemeral ports only.</summary>
[Collection("network")]
public class NetworkFailureTests
{
    /// <summary>Frames in real time, polling a second manager too, until the condition holds.</summary>
    internal static bool Pump(HeadlessHost host, Func<bool> until, MyMultiplayerNetworkManager? other = null, double seconds = 8)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // The other manager is tied to no runtime, so without this poll it would neither
            // answer nor hear anything. It may be null when the test has no other side.
            other?.transport.Poll();
            host.Step();
            if (until()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// The text must match in full and its object must be active up through its parents, so a
    /// message sitting in a hidden panel does not count.
    /// </summary>
    internal static bool Shown(string text) =>
        SceneObject.FindAll<Text>().Any(t => t.Object.ActiveInHierarchy && t.Value == text);

    /// <summary>The netplay scene with discovery kept on loopback and the game port set.</summary>
    internal static (HeadlessHost host, MyMultiplayerWindow window) OpenWindow(int port, string? join = null)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        PlayerData.SetInt(MyMultiplayerNetworkManager.PortSetting, port);
        // The manager is created and set up before the scene loads, because the scene can start
        // joining while it loads. The search goes to a loopback port just seen to be free, which
        // keeps hosts on the real network out of the list.
        var m = MyMultiplayerNetworkManager.GetOrCreate();
        m.networkDiscovery.Layer.Port = 0;
        m.networkDiscovery.Layer.SearchTarget = new IPEndPoint(IPAddress.Loopback, FreePort());
        // One second, so that a failed connection is reported well within the 8 s that Pump waits.
        m.transport.ConnectTimeoutMs = 1000;
        // The value is static and would outlast a test, so it is assigned on each call, null
        // included.
        MyMultiplayerWindow.StartupJoin = join;
        Assert.True(host.LoadScene("netplay"));
        host.Step(2);
        return (host, SceneObject.FindAll<MyMultiplayerWindow>().Single());
    }

    /// <summary>
    /// Binds to port 0, reads the number the system chose and releases it on return. The result
    /// serves both as a port to host on and as one where nobody answers.
    /// </summary>
    static int FreePort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData("port in use")]
    [InlineData("closed port")]
    [InlineData("unknown name")]
    [InlineData("lost host")]
    [InlineData("full host")]
    public void Each_network_failure_is_said_on_screen(string failure)
    {
        var other = new MyMultiplayerNetworkManager();
        // Stays null if a step before OpenWindow fails, which is why the clean-up asks first.
        HeadlessHost? host = null;
        try
        {
            string expected;
            int port;
            switch (failure)
            {
                case "port in use":
                    Assert.True(other.StartHost(0));
                    port = other.transport.Port;
                    (host, var window) = OpenWindow(port);
                    // The first card hosts with one local seat; a second host cannot take the port.
                    var card = SceneObject.FindAll<MyMultiplayerWindowServerButton>()[0];
                    card.btn_main!.OnClick.Invoke();
                    Assert.False(window.is_server);
                    expected = LocalizationManager.LocalizeFormat("Multiplayer.Error.PortInUse", port);
                    break;
                case "closed port":
                    port = FreePort();
                    (host, _) = OpenWindow(port, "127.0.0.1");
                    // Until the connection gives up the control screen says it is still connecting.
                    Assert.True(Shown(LocalizationManager.LocalizeFormat("Multiplayer.Connecting", "127.0.0.1")));
                    expected = LocalizationManager.LocalizeFormat("Multiplayer.Error.NoAnswer", "127.0.0.1", port);
                    break;
                // Names under .invalid are reserved and do not resolve, so the look-up fails
                // without depending on a real host.
                case "unknown name":
                    (host, _) = OpenWindow(FreePort(), "huddle-nowhere.invalid");
                    expected = LocalizationManager.LocalizeFormat("Multiplayer.Error.UnknownHost", "huddle-nowhere.invalid");
                    break;
                case "full host":
                    Assert.True(other.StartHost(0));
                    // Set before the window opens, since the window tries to join as soon as its
                    // scene loads.
                    other.transport.AcceptsMore = () => false;
                    (host, _) = OpenWindow(other.transport.Port, "127.0.0.1");
                    expected = LocalizationManager.LocalizeFormat("Multiplayer.Error.Refused", "127.0.0.1");
                    break;
                default:
                    Assert.True(other.StartHost(0));
                    (host, _) = OpenWindow(other.transport.Port, "127.0.0.1");
                    // The connection has to be seen on screen first; a host stopped earlier would
                    // be a failed join and not a lost host.
                    Assert.True(Pump(host, () => Shown(LocalizationManager.Localize("Multiplayer.Connected")), other));
                    other.StopHost();
                    expected = LocalizationManager.Localize("Multiplayer.Error.Lost");
                    break;
            }
            // Guards against a missing translation: if both sides fell back to the key, the texts
            // would match and the test would pass without a real message.
            Assert.DoesNotContain("Multiplayer.", expected);
            Assert.True(Pump(host, () => Shown(expected), other), "not shown: " + expected);
            // Back on the list of hosts, not on a control screen that looks connected.
            Assert.False(SceneObject.FindAll<MyMultiplayerControls>().Any());
            Assert.NotEqual(MyMultiplayerNetworkManager.NetworkMode.Client, MyMultiplayerNetworkManager.Instance!.mode);
        }
        finally
        {
            other.OnRemoved();
            host?.Dispose();
        }
    }

    [Fact]
    public void A_host_name_is_looked_up_off_the_frame()
    {
        using var host = GameHost.New();
        var t = new NetTransport([1]);
        var sw = Stopwatch.StartNew();
        // True means only that the attempt has begun, as this name cannot be resolved; the failure
        // comes later, through Poll.
        Assert.True(t.StartClient("huddle-nowhere.invalid", FreePort()));
        Assert.True(sw.ElapsedMilliseconds < 200, "the start waited for the look-up");
        int lost = 0;
        t.OnClientDisconnected += _ => lost++;
        Assert.True(SpinWait.SpinUntil(() => { t.Poll(); return lost == 1; }, 8000));
        Assert.Equal(NetTransport.Failure.UnknownHost, t.LastFailure);
        // A stop before the answer makes it stale: nothing is reported for a start the player left.
        Assert.True(t.StartClient("huddle-nowhere.invalid", FreePort()));
        t.Stop();
        // Leaves time for the abandoned look-up to answer, so that the next Poll would report it
        // if it still counted. The total stays at 1, from the first attempt.
        Thread.Sleep(300);
        t.Poll();
        Assert.Equal(1, lost);
        t.Dispose();
    }
}
