/*
 * Drives the game's shell scenes in a headless host, from the preloader to the main menu, into a
 * game scene and back, and checks timing, texts, stored settings and mixer levels. Each test
 * creates its own host, loads a registered scene by name, steps frames until a condition holds,
 * and then reads the components it finds there. Time, the active scene, the player's choices and
 * the mixer are reached through static members, so the checks run while the test's host is still
 * alive. Frame counts serve as the clock, at 60 to the second.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Shell;

public class StartUpTests
{
    /// <summary>
    /// Scenes have to be registered before LoadScene can find them by name, so tests that need no
    /// prepared settings start here. The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Game()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        return host;
    }

    [Fact]
    public void ThePreloaderReachesTheMainMenuOnRealTimeEvenWhilePaused()
    {
        using var host = Game();
        host.LoadScene(PreloaderScene.Name);
        // With the scale at zero a wait on scaled time would never end, so reaching the menu shows
        // that the preloader counts real time.
        Time.TimeScale = 0f;
        var pre = SceneObject.FindFirst<Preloader>()!;
        var events = new List<(string what, int frame)>();
        pre.onLoadComplete.Add(() => events.Add(("load", Time.FrameCount)));
        pre.onFinalComplete.Add(() => events.Add(("final", Time.FrameCount)));
        // The limit of 900 frames is 15 s, well past the expected 8.3 s, so a stalled preloader
        // fails here instead of looping for ever.
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 900));
        int frames = Time.FrameCount;
        // 1.1 s of waits, 2.6 s of bar, 0.1 s, 3 s and 1.5 s: about 8.3 s.
        Assert.InRange(frames / 60f, 8.2f, 8.8f);
        Assert.Equal(["load", "final"], events.Select(e => e.what));
        // The gap is the 3 s wait alone: 177 to 183 frames between the two callbacks.
        Assert.InRange((events[1].frame - events[0].frame) / 60f, 2.95f, 3.05f);
        Assert.Equal(0, host.Runtime.HookExceptions);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    /// <summary>The read-ahead runs a step a frame once the bar is full; a step that throws is logged and the hand-over comes on time.</summary>
    [Fact]
    public void ThePreloaderReadsAheadAStepAFrameAndAFailingStepDoesNotStopIt()
    {
        using var host = Game();
        var frames = new List<int>();
        int loaded = -1;
        // Set before the scene loads, with the failing step in the middle, so that the third step
        // can only run if the exception was caught.
        Preloader.ReadAhead = [() => frames.Add(Time.FrameCount), () => throw new InvalidOperationException("boom"), () => frames.Add(Time.FrameCount)];
        try
        {
            host.LoadScene(PreloaderScene.Name);
            var pre = SceneObject.FindFirst<Preloader>()!;
            pre.onLoadComplete.Add(() => loaded = Time.FrameCount);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 900));
            // The first step runs in the very frame of onLoadComplete, and the throwing one uses
            // up the next frame. If loaded is 222, the recorded frames are 222 and 224.
            Assert.Equal([loaded, loaded + 2], frames);
            Assert.Single(host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("boom"));
            Assert.InRange(Time.FrameCount / 60f, 8.2f, 8.8f);
        }
        finally { Preloader.ReadAhead = CodeWarmUpMenu.Steps; }
    }

    [Fact]
    public void TheBarShowsTwoDigitPercentagesOnceAboveZero()
    {
        using var host = Game();
        host.LoadScene(PreloaderScene.Name);
        var pre = SceneObject.FindFirst<Preloader>()!;
        // 70 frames are about 1.17 s, only just past the 1.1 s of waits, so the percentage is
        // still hidden.
        host.Step(70);
        Assert.False(pre.progressNotZero!.ActiveSelf);
        host.RunUntil(() => pre.Displayed > 0.05f, 300);
        Assert.True(pre.progressNotZero.ActiveSelf);
        // Two digits at least, so 5 percent has to read "05"; the third digit leaves room for 100.
        Assert.Matches("^[0-9]{2,3}$", pre.progressTextValue!.Value);
        Assert.Equal(pre.Displayed, pre.progressIndicator!.AnchorMin.X, 4);
        // The marker sits on the bar's end, centred on it, not above it.
        host.Step();
        var marker = pre.progressIndicator;
        var bar = pre.progress!.Object.Rect();
        var centre = marker.LocalToScreen(marker.Rect.Center);
        Assert.Equal(bar.LocalToScreen(bar.Rect.Center).Y, centre.Y, 1);
        // Displayed is a share of the bar's width: at 0.25 on a bar 400 wide the marker belongs
        // 100 from the left edge. Both points are compared on screen because each rect has its own
        // local space.
        Assert.Equal(bar.LocalToScreen(new Vector2(bar.Rect.XMin + pre.Displayed * bar.Rect.Width, 0)).X, centre.X, 1);
    }

    [Fact]
    public void TheMainMenuStartsAGameWithTheChosenSeatsBehindTheCurtain()
    {
        using var host = Game();
        // The index lies past those the declared games take up from FirstGameIndex, and the scene
        // holds only the shared services, without music.
        host.Runtime.Scenes.Register("game_test", GameScenes.FirstGameIndex + Catalogue.Declared.Length + 5, () => MainMenuScene.AddSceneServices("test", music: false));
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        Assert.Equal("ch", LocalizationManager.Language);
        var menu = SceneObject.FindFirst<MainMenu>()!;
        menu.SetPlayers(4);
        menu.SetBots(2);
        LevelSelection.SetAISkill(LevelSelection.AISkill.EASY);
        menu.SelectGame("game_test");
        menu.ai_switch!.StartGame();
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_test", 120));
        // These static fields carry the menu's choice across the scene change; 4 players with 2
        // bots must arrive as ai_from 2.
        Assert.Equal(4, LevelSelection.players_count);
        Assert.True(LevelSelection.ai_mode);
        Assert.Equal(2, LevelSelection.ai_from);
        Assert.Equal(LevelSelection.AISkill.EASY, LevelSelection.ai_skill);
        // The curtain opens in the new scene and the way home works the same way.
        Assert.True(host.RunUntil(() => !LevelSelection.Curtain!.Object.ActiveSelf, 120));
        LevelSelection.GMainMenu(1);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 120));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Fact]
    public void SwitchingTheLanguageChangesVisibleTextsAtOnceAndIsStored()
    {
        using var host = Game();
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        var label = SceneObject.FindAll<LocalizedText>().First(t => t.LocalizationKey == "Menu.Players");
        var text = label.GetComponent<Text>()!;
        Assert.Equal("玩家", text.Value);
        SceneObject.FindFirst<LevelSelection>()!.SwitchLanguage("ru");
        // No frame is stepped after the switch, so the text has to change within the
        // SwitchLanguage call itself.
        Assert.Equal("Игроки", text.Value);
        Assert.Equal("ru", host.Settings.GetString("localization"));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void SoundTogglesPersistAndSetTheMixer()
    {
        using var host = Game();
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        // The window is inactive until shown, hence includeInactive here; the button search below
        // leaves inactive objects out and needs the window open.
        SceneObject.FindAll<PopupWindow>(includeInactive: true).First(w => w.Object.Name == "Settings").Show();
        host.Step(2);
        var music = SceneObject.FindAll<BtnSoundSettings>().First(b => b.settings_key == "sound_music");
        Assert.True(music.is_enabled);
        music.Toggle();
        // Off is stored as -1 and on as 1, and a switched-off channel sits at -100 in the mixer.
        Assert.Equal(-1, host.Settings.GetInt("sound_music"));
        Assert.True(GameAudio.Mixer.GetFloat(GameAudio.MusicParameter, out var db) && db == -100f);
        Assert.False(music.btn_enabled!.ActiveSelf);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("kit_test")]
    public void StoredSoundSwitchesApplyWhenASceneStartsAndTheReadOnlyOneIsNeverWritten(string scene)
    {
        // Filled before the host exists, so the scene meets the switches as stored values when it
        // starts. Nothing is toggled before the mixer is read.
        var store = new MemorySettingsStore();
        store.SetInt("sound_music", -1);
        store.SetInt("sound_general", -1);
        store.SetInt("sound_effects", -1);
        store.SetInt("player_inited", 1);
        store.SetString("version", LevelSelection.version);
        using var host = GameHost.New(store);
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.LoadScene(scene);
        host.Step(2);
        foreach (var p in new[] { GameAudio.MusicParameter, GameAudio.GeneralParameter, GameAudio.EffectsParameter })
            Assert.True(GameAudio.Mixer.GetFloat(p, out var db) && db == -100f, p);
        // Only the main menu goes on to the settings window; for the other scene the mixer levels
        // are the whole check.
        if (scene != "main") return;
        // The settings window's sound button keeps its own key.
        SceneObject.FindAll<PopupWindow>(includeInactive: true).First(w => w.Object.Name == "Settings").Show();
        host.Step(2);
        var sound = SceneObject.FindAll<BtnSoundSettings>().Single(b => b.volume_key == GameAudio.EffectsParameter);
        sound.Toggle();
        Assert.Equal(1, store.GetInt("sound_effects"));
        // Switching effects back on must write its own key alone: sound_general keeps -1 and its
        // mixer parameter stays at -100.
        Assert.Equal(-1, store.GetInt("sound_general"));
        Assert.True(GameAudio.Mixer.GetFloat(GameAudio.GeneralParameter, out var general) && general == -100f);
    }

    [Fact]
    public void ThePreloaderShowsItsReadyTextInTheFirstLanguageWithoutFontComplaints()
    {
        using var host = Game();
        host.LoadScene(PreloaderScene.Name);
        var pre = SceneObject.FindFirst<Preloader>()!;
        bool loaded = false;
        pre.onLoadComplete.Add(() => loaded = true);
        Assert.True(host.RunUntil(() => loaded, 600));
        host.Step();
        // Single also fails when two labels carry the key, so the text checked is certain to be
        // the only ready message.
        var ready = SceneObject.FindAll<LocalizedText>().Single(t => t.LocalizationKey == "Preloader.Ready");
        Assert.Equal("准备好了！", ready.GetComponent<Text>()!.Value);
        Assert.DoesNotContain(host.LogCapture.Messages(), m => m.Contains("not found in text"));
    }
}
