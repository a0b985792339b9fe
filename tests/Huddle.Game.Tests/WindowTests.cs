using System.Diagnostics;

namespace Huddle.Game.Tests;

/// <summary>Starts the real app in a window (under Xvfb in CI), saves a screenshot of the showcase and checks it has content.</summary>
public sealed class WindowTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task ShowcaseScreenshotHasContent()
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", "window-showcase.png");
        await AppWindow.Screenshot("showcase", 1280, 720, 45, shot, dataDir, "1280x720x24");
        AppWindow.AssertHasContent(shot, 1280, 720);
    }

    // A 2D scene's backdrop is painted as the window's clear: it still reaches every edge in its own colour.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public async Task TwoDimensionalBackdropReachesEveryEdge(int width, int height)
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", $"window-pong-{width}x{height}.png");
        await AppWindow.Screenshot("game_pong", width, height, 60, shot, dataDir, $"{width}x{height}x24", "--players", "2");
        var (w, h, rgb) = Png.ReadRgb(shot);
        var (r, g, b, _) = Huddle.Game.Shell.Widgets.ShellUi.Background.ToBytes();
        foreach (var (x, y) in new[] { (4, h / 2), (w - 5, h / 2), (w / 4, h - 5), (w * 3 / 4, 3) })
        {
            int i = (y * w + x) * 3;
            Assert.True((rgb[i], rgb[i + 1], rgb[i + 2]) == (r, g, b), $"pixel {x},{y} is {rgb[i]},{rgb[i + 1]},{rgb[i + 2]}, not the backdrop {r},{g},{b}");
        }
        AppWindow.AssertHasContent(shot, width, height);
    }

    [Fact]
    public async Task CharacterSandboxScreenshotHasContent()
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", "window-sandbox3d.png");
        await AppWindow.Screenshot("sandbox3d", 1280, 720, 150, shot, dataDir, "1280x720x24");
        AppWindow.AssertHasContent(shot, 1280, 720);
    }

    [Fact]
    public async Task Kit3DTestScreenshotHasContent()
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", "window-kit3d.png");
        await AppWindow.Screenshot("kit3d_test", 1280, 720, 300, shot, dataDir, "1280x720x24");
        AppWindow.AssertHasContent(shot, 1280, 720);
    }
}

/// <summary>Runs the real app in a window (under its own Xvfb when there is no display) and checks its screenshots.</summary>
internal static class AppWindow
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Huddle.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>Draws the scene for a number of frames, saves the screenshot and asserts a clean exit.</summary>
    public static Task Screenshot(string scene, int width, int height, int frames, string shot, string dataDir, string xvfbScreen, params string[] extra) =>
        ScreenshotOn(null, scene, width, height, frames, shot, dataDir, xvfbScreen, extra);

    /// <summary>
    /// The same on the given display, else on the session's, else under an Xvfb of its own; further arguments go
    /// to the app.
    /// </summary>
    public static async Task ScreenshotOn(string? display, string scene, int width, int height, int frames, string shot, string dataDir, string xvfbScreen, params string[] extra)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        if (File.Exists(shot)) File.Delete(shot);
        string app = typeof(Huddle.App.Program).Assembly.Location;
        bool haveDisplay = display != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!haveDisplay) Tools.Require("xvfb-run", "xvfb");
        var psi = new ProcessStartInfo(haveDisplay ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (!haveDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 " + xvfbScreen, "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { app, "--scene", scene, "--windowed", $"{width}x{height}", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);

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
    }

    /// <summary>The frame has its size, many colours, and no colour covering most of it.</summary>
    public static void AssertHasContent(string shot, int width, int height)
    {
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

/// <summary>Just enough PNG reading for 8-bit RGB and RGBA screenshots.</summary>
internal static class Png
{
    public static (int w, int h, byte[] rgb) ReadRgb(string path)
    {
        var (w, h, rgba) = Huddle.Game.Game3D.Looks.ItemPictures.Decode(File.ReadAllBytes(path));
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++) { rgb[i * 3] = rgba[i * 4]; rgb[i * 3 + 1] = rgba[i * 4 + 1]; rgb[i * 3 + 2] = rgba[i * 4 + 2]; }
        return (w, h, rgb);
    }
}
