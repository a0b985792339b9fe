namespace Huddle.Game.Tests.Meta.Wardrobe;

/// <summary>The wardrobe in a real window: a hat bought and put on by the mouse, another tried on by keys.</summary>
public sealed class WardrobeWindowTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-wardrobe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Settings => Path.Combine(dataDir, "settings.json");

    bool SettingsHas(string text)
    {
        try { return File.Exists(Settings) && File.ReadAllText(Settings).Contains(text, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    [Fact]
    public async Task A_hat_is_bought_and_worn_by_the_mouse_and_keys_try_looks_on()
    {
        var (display, app) = await Open("{\"player_gold\": 500, \"localization\": \"en\", \"player_inited\": 1}", "wardrobe");
        using var _ = display;
        await using var __ = app;

        // Keys: the first shows the focus on Back; along the seats to the hairs' tab, pressed; down to the second hair.
        app.Keys("Down", "Right", "Right", "Right", "Right", "Right", "Right", "Return");
        await Task.Delay(500);
        app.Keys("Down", "Down", "Down", "Return");
        await app.WaitUntil(() => SettingsHas("\"player_hair\": \"spiky\""), "keys did not try the second hair on");
        // Back to the hats by the mouse.
        app.Click(728, 130, 0);
        await Task.Delay(500);

        // The second hat row (the cap, 100 gold): its buy button, then the row itself puts it on.
        app.Click(1080, 368, 0);
        await app.WaitUntil(() => SettingsHas("\"itembuyed_cap\": 1") && SettingsHas("\"player_gold\": 400"), "the cap was not bought for 100 gold");
        app.Click(800, 368, 0);
        await app.WaitUntil(() => SettingsHas("\"player_hat\": \"cap\""), "a click on the bought cap did not put it on");
        await app.DisposeAsync();
        await Capture(display, "wardrobe", "window-wardrobe.png");
    }

    [Fact]
    public async Task Dragging_the_carousel_brings_the_next_character_to_the_front_as_seat_one()
    {
        var (display, app) = await Open("{\"localization\": \"en\", \"player_inited\": 1, \"player_colour\": 0}", "wardrobe_seats");
        using var _ = display;
        await using var __ = app;
        // One character's width to the right: the one standing to the left comes to the front.
        app.Drag(330, 270, 590, 270);
        await app.WaitUntil(() => SettingsHas("\"player_colour\": 3"), "the release did not turn the seats");
        await app.DisposeAsync();
        await Capture(display, "wardrobe_seats", "window-wardrobe-seats.png");
    }

    /// <summary>The app on a scene of its own display, over a profile written as the given settings.</summary>
    async Task<(VirtualDisplay display, KeyedApp app)> Open(string settings, string scene)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Settings, settings);
        var display = VirtualDisplay.Start();
        var app = KeyedApp.Start(display, dataDir, "--scene", scene);
        await app.WaitForLine("Scene " + scene + " loaded");
        await Task.Delay(1500);
        return (display, app);
    }

    /// <summary>
    /// The app's own screenshot of the scene as the profile now stands: a fresh run on the same display and folder,
    /// once the played one has closed (it holds the folder's lock), so no screen grabber is needed.
    /// </summary>
    async Task Capture(VirtualDisplay display, string scene, string file)
    {
        string shot = Path.Combine(AppWindow.RepoRoot(), "artifacts", file);
        await AppWindow.ScreenshotOn(display.Name, scene, 1280, 720, 120, shot, dataDir, "1280x720x24");
        AppWindow.AssertHasContent(shot, 1280, 720);
    }
}
