using System.Diagnostics;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>The app hosting in a real window (on a display of its own), with a remote in the test over 127.0.0.1.</summary>
[Collection("network")]
public sealed class HostWindowTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-hostwin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A profile past its first start, in English, hosting on a free loopback port; the port.</summary>
    internal static int HostProfile(string dataDir)
    {
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"),
            "{\"player_inited\": 1, \"version\": \"2.24\", \"localization\": \"en\", \"" + MyMultiplayerNetworkManager.PortSetting + "\": " + port + "}");
        return port;
    }

    [Fact]
    public async Task A_host_that_closes_says_goodbye_so_its_remote_does_not_wait_for_the_time_out()
    {
        if (!OperatingSystem.IsLinux()) return;
        int port = HostWindowTests.HostProfile(dataDir);
        using var display = VirtualDisplay.Start();
        await using var app = KeyedApp.Start(display, dataDir, "--host");
        await app.WaitForLine("Hosting on port " + port, seconds: 60);

        using var h = GameHost.New();
        var remote = new MyMultiplayerNetworkManager();
        int lost = 0;
        MyMultiplayerNetworkManager.on_client_disconnect += _ => lost++;
        try
        {
            Assert.True(remote.StartClient("127.0.0.1", port));
            await app.WaitUntil(() => { remote.transport.Poll(); return remote.transport.ClientConnected; }, "the remote never joined");
            await app.WaitForLine("Registered player 1");

            app.Terminate();
            var sw = Stopwatch.StartNew();
            while (lost == 0 && sw.Elapsed.TotalSeconds < 10) { remote.transport.Poll(); await Task.Delay(10); }
            Assert.Equal(1, lost);
            // The connection's own time-out is 5 s: a goodbye is heard well before.
            Assert.True(sw.Elapsed.TotalSeconds < 2.5, $"heard after {sw.Elapsed.TotalSeconds:F1} s");
        }
        finally { remote.OnRemoved(); }
    }
}
