using System.Diagnostics;
using System.IO.Compression;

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
    public static async Task Screenshot(string scene, int width, int height, int frames, string shot, string dataDir, string xvfbScreen)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        if (File.Exists(shot)) File.Delete(shot);
        string app = typeof(Huddle.App.Program).Assembly.Location;
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!haveDisplay) Tools.Require("xvfb-run", "xvfb");
        var psi = new ProcessStartInfo(haveDisplay ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (!haveDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 " + xvfbScreen, "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { app, "--scene", scene, "--windowed", $"{width}x{height}", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", dataDir })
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
        var data = File.ReadAllBytes(path);
        int pos = 8, w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                w = data[pos + 8] << 24 | data[pos + 9] << 16 | data[pos + 10] << 8 | data[pos + 11];
                h = data[pos + 12] << 24 | data[pos + 13] << 16 | data[pos + 14] << 8 | data[pos + 15];
                Assert.Equal(8, data[pos + 16]);
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : colorType == 2 ? 3 : throw new InvalidDataException("colour type " + colorType);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * bpp;
        var img = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int f = src[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? img[y * stride + x - bpp] : 0;
                int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? img[(y - 1) * stride + x - bpp] : 0;
                int v = src[y * (stride + 1) + 1 + x];
                img[y * stride + x] = (byte)(f switch
                {
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => v,
                });
            }
        }
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++) { rgb[i * 3] = img[i * bpp]; rgb[i * 3 + 1] = img[i * bpp + 1]; rgb[i * 3 + 2] = img[i * bpp + 2]; }
        return (w, h, rgb);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
