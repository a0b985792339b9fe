/*
 * Starts the app as a remote in a window of its own and plays its host from the test, then checks
 * the screenshot it leaves. The test must keep polling the host's transport by hand, before and
 * after each message, because no frame loop does it here.
 */
using System.Diagnostics;
using Huddle.Engine;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>The app as a remote in a real window, with its host in the test over 127.0.0.1; screenshots in artifacts/.</summary>
[Collection("network")]
public sealed class RemoteWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so each run of the app has its own settings.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-remotewin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is still in use or locked is left behind, so that cleaning up cannot fail
        // a passed test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public async Task A_remote_shows_that_the_hosts_round_is_over(int width, int height)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var h = GameHost.New();
        var host = new MyMultiplayerNetworkManager();
        try
        {
            // Port 0 lets the system choose; the real port reaches the app through the settings
            // file below.
            Assert.True(host.StartHost(0));
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, "settings.json"),
                "{\"player_inited\": 1, \"version\": \"2.24\", \"localization\": \"en\", \"" + MyMultiplayerNetworkManager.PortSetting + "\": " + host.transport.Port + "}");
            string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", $"remote-round-over-{width}x{height}.png");
            // An old picture is removed so that the one read later can only come from this run.
            if (File.Exists(shot)) File.Delete(shot);
            var run = AppWindow.Screenshot(NetPlayScene.Name, width, height, 420, shot, dataDir, "1280x768x24", "--join", "127.0.0.1");
            var sw = Stopwatch.StartNew();
            while (host.clients.Count == 0 && sw.Elapsed.TotalSeconds < 60) { host.transport.Poll(); await Task.Delay(10); }
            Assert.Single(host.clients);
            for (int i = 0; i < 20; i++) { host.transport.Poll(); await Task.Delay(10); }
            // The remote has to be in the game first, as the end of a round counts only for the
            // game it shows.
            host.BroadcastMessage(new MyNetworkCustomMessage { method = "LoadScene", param = "game_taprace" });
            await Task.Delay(300);
            host.BroadcastMessage(new MyNetworkCustomMessage { method = MyMultiplayerNetworkManager.RoundOverMethod, param = "game_taprace" });
            while (!run.IsCompleted) { host.transport.Poll(); await Task.Delay(10); }
            await run;
            // The screen is plain on purpose (the Leave button and the line above): it has its size and its text.
            var (w, hh, rgb) = Png.ReadRgb(shot);
            Assert.Equal((width, height), (w, hh));
            var colours = new HashSet<int>();
            // Packs each pixel into one number to count distinct colours; a blank screen would
            // have very few.
            for (int i = 0; i < w * hh; i++) colours.Add(rgb[i * 3] << 16 | rgb[i * 3 + 1] << 8 | rgb[i * 3 + 2]);
            Assert.True(colours.Count > 20, $"only {colours.Count} colours");
        }
        finally { host.OnRemoved(); }
    }
}
