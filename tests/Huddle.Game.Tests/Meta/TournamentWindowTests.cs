/*
 * Takes a screenshot of the "tournament" scene at each size, saves it under artifacts and checks
 * that the picture has content.
 */
namespace Huddle.Game.Tests.Meta;

/// <summary>The tournament's stage scene in the real window at both screen shapes.</summary>
public sealed class TournamentWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each run gets a data folder of its own.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-tournament-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind without failing the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public async Task TheStageSceneDrawsItsCharactersAndLabels(int width, int height)
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", $"window-tournament-{width}x{height}.png");
        await AppWindow.Screenshot("tournament", width, height, 120, shot, dataDir, $"{width}x{height}x24");
        AppWindow.AssertHasContent(shot, width, height);
    }
}
