/*
 * Takes a screenshot of each crowd run after starting the app on a given scene and screen size,
 * then checks that the picture has content. Each case runs with its own data folder, which Dispose
 * removes.
 */
using Huddle.Game.Games.Runs3D.CrowdRunner;
using Huddle.Game.Games.Runs3D.IslandRunner;

namespace Huddle.Game.Tests.Games.Runs3D.Crowd;

/// <summary>Both crowd runs drawn in the real window at a wide and a 4:3 screen, some seconds into the run.</summary>
public sealed class CrowdRunWindowTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so no case reads progress left by another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-crowd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a folder still locked must not fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(IslandRunnerScene.Name, 1280, 720)]
    [InlineData(IslandRunnerScene.Name, 1024, 768)]
    [InlineData(CrowdRunnerScene.Name, 1280, 720)]
    [InlineData(CrowdRunnerScene.Name, 1024, 768)]
    public async Task TheRunDrawsAtEveryScreenShape(string scene, int width, int height)
    {
        // Scene and size are in the name, so the four cases don't overwrite each other's picture.
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", $"window-{scene}-{width}x{height}.png");
        await AppWindow.Screenshot(scene, width, height, 600, shot, dataDir, $"{width}x{height}x24");
        AppWindow.AssertHasContent(shot, width, height);
    }
}
