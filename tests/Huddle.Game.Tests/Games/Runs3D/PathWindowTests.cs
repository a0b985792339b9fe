using Huddle.Game.Games.Runs3D.GoldGrab;
using Huddle.Game.Games.Runs3D.HiddenPath;
using Huddle.Game.Games.Runs3D.MineField;

namespace Huddle.Game.Tests.Games.Runs3D;

/// <summary>The path games in the real window at 16:9 and 4:3: drawn, framed, and with the arena in the middle.</summary>
public sealed class PathWindowTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(HiddenPathScene.Name, 1280, 720)]
    [InlineData(HiddenPathScene.Name, 1024, 768)]
    [InlineData(MineFieldScene.Name, 1280, 720)]
    [InlineData(MineFieldScene.Name, 1024, 768)]
    [InlineData(GoldGrabScene.Name, 1280, 720)]
    [InlineData(GoldGrabScene.Name, 1024, 768)]
    public async Task TheArenaFillsTheMiddleOfTheWindow(string scene, int width, int height)
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", $"window-{scene}-{width}x{height}.png");
        await AppWindow.Screenshot(scene, width, height, 240, shot, dataDir, "1280x768x24");
        AppWindow.AssertHasContent(shot, width, height);
        var (w, h, rgb) = Png.ReadRgb(shot);
        // The camera's sky shows round the arena, never in the middle of the picture.
        int Sky(int x, int y) => rgb[(y * w + x) * 3] << 16 | rgb[(y * w + x) * 3 + 1] << 8 | rgb[(y * w + x) * 3 + 2];
        int sky = Sky(w / 2, 4 * h / 5 + h / 6);
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.4f, 0.45f), (0.6f, 0.55f) })
            Assert.NotEqual(sky, Sky((int)(fx * w), (int)(fy * h)));
    }
}
