using System.Diagnostics;

namespace Huddle.Game.Tests.Shell.Menu;

/// <summary>Screenshots of the real main menu under Xvfb, in each language and in the right-handed layout, checked for content.</summary>
public sealed class MenuWindowTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-menu-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Huddle.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    [Theory]
    [InlineData("ch", false, 1280, 720, false)]
    [InlineData("en", false, 1280, 720, false)]
    [InlineData("ru", false, 1024, 768, false)]
    [InlineData("en", true, 1280, 720, false)]
    [InlineData("ru", true, 1024, 768, false)]
    [InlineData("en", false, 1280, 720, true)] // a new user: the first-run window
    public async Task MenuScreenshotHasContent(string lang, bool rightHanded, int width, int height, bool firstRun)
    {
        Directory.CreateDirectory(dataDir);
        string settings = firstRun
            ? "{\"localization\": \"" + lang + "\"}"
            : "{\"player_inited\": 1, \"version\": \"2.24\", \"localization\": \"" + lang + "\", \"player_rside\": " + (rightHanded ? 1 : 0) + "}";
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), settings);
        string name = $"menu-{lang}{(rightHanded ? "-right" : "")}{(firstRun ? "-first-run" : "")}-{width}x{height}.png";
        string shot = Path.Combine(RepoRoot(), "artifacts", name);
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        if (File.Exists(shot)) File.Delete(shot);

        string app = typeof(Huddle.App.Program).Assembly.Location;
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(haveDisplay ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (!haveDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x768x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { app, "--scene", "main", "--windowed", $"{width}x{height}", "--frames", "120", "--screenshot", shot, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); Assert.Fail("the app did not finish in time"); }
        string log = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ":\n" + log);
        Assert.True(File.Exists(shot), "no screenshot:\n" + log);
        Assert.DoesNotContain("[error]", log);

        var (w, h, rgb) = Png.ReadRgb(shot);
        Assert.Equal((width, height), (w, h));
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < w * h; i++)
        {
            int c = rgb[i * 3] << 16 | rgb[i * 3 + 1] << 8 | rgb[i * 3 + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        Assert.True(counts.Count > 200, $"only {counts.Count} colours: the frame is nearly blank");
        Assert.True(counts.Values.Max() < w * h * 0.8, "one colour covers most of the frame");
    }
}
