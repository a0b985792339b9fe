/*
 * Each case writes a settings file into its own data folder, starts the game window on the "main"
 * scene with that folder, and checks the saved picture for size and content.
 */
namespace Huddle.Game.Tests.Shell.Menu;

/// <summary>Screenshots of the real main menu under Xvfb, in each language and in the right-handed layout, checked for content.</summary>
public sealed class MenuWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives every case its own folder and
    /// no settings carry over.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-menu-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
        // A first run is a settings file without player_inited; only the language is set, so the
        // case still knows which text to expect.
        string settings = firstRun
            ? "{\"localization\": \"" + lang + "\"}"
            : "{\"player_inited\": 1, \"version\": \"2.24\", \"localization\": \"" + lang + "\", \"player_rside\": " + (rightHanded ? 1 : 0) + "}";
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), settings);
        string name = $"menu-{lang}{(rightHanded ? "-right" : "")}{(firstRun ? "-first-run" : "")}-{width}x{height}.png";
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", name);
        // The 1280x768 virtual screen holds both window sizes used here, 1280x720 and 1024x768.
        await AppWindow.Screenshot("main", width, height, 120, shot, dataDir, "1280x768x24");
        AppWindow.AssertHasContent(shot, width, height);
    }
}
