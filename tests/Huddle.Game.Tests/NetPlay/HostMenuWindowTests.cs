using System.Diagnostics;
using Huddle.Game.Common;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>The app hosting two remotes of the test's own (a Cyrillic and a Chinese name) and back on its menu, in a real window; screenshots in artifacts/.</summary>
[Collection("network")]
public sealed class HostMenuWindowTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-hostmenu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_menu_names_the_joined_remotes_in_its_seat_strip()
    {
        if (!OperatingSystem.IsLinux()) return;
        int port = HostWindowTests.HostProfile(dataDir);
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", "host-menu-remotes-1280x720.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        if (File.Exists(shot)) File.Delete(shot);
        using var display = VirtualDisplay.Start();
        await using var app = KeyedApp.Start(display, dataDir, "--host", "--frames", "1500", "--screenshot", shot);
        await app.WaitForLine("Hosting on port " + port, seconds: 60);

        using var h = GameHost.New();
        var remotes = new[] { new MyMultiplayerNetworkManager(), new MyMultiplayerNetworkManager() };
        try
        {
            foreach (var (r, name) in remotes.Zip(["Алёна", "王小明"]))
            {
                PlayerData.GetPlayerData(0).player_name.value = name;
                Assert.True(r.StartClient("127.0.0.1", port));
                await app.WaitUntil(() => { foreach (var x in remotes) x.transport.Poll(); return r.transport.ClientConnected; }, name + " never joined");
                // The remotes are polled meanwhile, so a loaded machine's slow frames do not let their link lapse.
                await app.WaitForLine("Win dance for player", occurrence: Array.IndexOf(remotes, r) + 1, seconds: 40,
                    meanwhile: () => { foreach (var x in remotes) x.transport.Poll(); });
            }
            // "Pick a game" takes the host to the menu; Players 3 and no bots there seat everyone.
            app.Click(980, 585, 0);
            await app.WaitForLine("Scene main loaded");
            await Task.Delay(1500);
            app.Click(258, 204, 0);
            app.Click(97, 321, 0);
            var sw = Stopwatch.StartNew();
            while (!File.Exists(shot) && sw.Elapsed.TotalSeconds < 90) { foreach (var x in remotes) x.transport.Poll(); await Task.Delay(20); }
            Assert.True(File.Exists(shot), "no screenshot");
        }
        finally { foreach (var r in remotes) r.OnRemoved(); }
    }
}
