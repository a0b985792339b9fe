using Huddle.Game.Games.Runs3D.NonStop;

namespace Huddle.Game.Tests.Games.Runs3D;

/// <summary>The non-stop run in the real window: the track runs up the middle of the picture on both screen shapes.</summary>
public sealed class NonStopWindowTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-nonstop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Sandy stone: warm, but not the seats' red or yellow chips nor the grass.
    static bool Paving(byte[] rgb, int i) => rgb[i] > 140 && rgb[i] > rgb[i + 1] && rgb[i + 1] > rgb[i + 2] && rgb[i] - rgb[i + 2] > 25 && rgb[i + 1] > 120 && rgb[i + 2] > 80;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public async Task TheTrackRunsUpTheMiddleBetweenTheWater(int width, int height)
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", $"window-nonstop-{width}x{height}.png");
        await AppWindow.Screenshot(NonStopScene.Name, width, height, 240, shot, dataDir, $"{width}x{height}x24");
        AppWindow.AssertHasContent(shot, width, height);
        var (w, h, rgb) = Png.ReadRgb(shot);
        int middle = 0, edges = 0, rows = 0;
        for (int y = h / 5; y < h * 4 / 5; y++, rows++)
        {
            if (Paving(rgb, (y * w + w / 2) * 3)) middle++;
            if (Paving(rgb, (y * w + w / 20) * 3) || Paving(rgb, (y * w + w - w / 20) * 3)) edges++;
        }
        Assert.True(middle > rows / 3, $"the paving shows on {middle} of {rows} rows of the middle");
        Assert.True(edges < rows / 10, $"the paving reaches the sides on {edges} of {rows} rows");
    }
}
