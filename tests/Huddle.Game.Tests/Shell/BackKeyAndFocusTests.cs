/*
 * Drives the menu and a probe game scene through the back key, a gamepad and a lost focus, and
 * checks which window opens, closes or stays. Menu and Game build a running host; Back, LoseFocus
 * and PadPress feed it one action and then step enough frames for windows to settle. The rule
 * under test is that back peels off one layer at a time, while losing focus may pause a game but
 * closes nothing and leaves no scene. The caller owns the host it is given and disposes it, which
 * ends that run.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Shell;

/// <summary>What the back key and a lost window focus do in the menu and in a game.</summary>
public class BackKeyAndFocusTests
{
    static readonly GameGroup Group = new() { id = 0, title_key = "Group.Sports" };
    static readonly GamesList Fixture = new()
    {
        groups = [Group],
        games = [new GamesList.GameInfo { scene = "game_a", group = Group, title_key = "Group.Sports" }],
    };

    /// <summary>
    /// The scene must be registered and the settings stored before LoadScene, because the menu is
    /// built from them as it loads.
    /// </summary>
    static HeadlessHost Menu()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.Register(MainMenuScene.Name, 1, () => MainMenuScene.Build(Fixture));
        host.Settings.SetInt("player_inited", 1);
        host.Settings.SetString("version", LevelSelection.version);
        // With the SDK dialog off, TryShowQuitInterface returns false, so a back press with
        // nothing open falls to the menu's own Exit window, which the tests look for.
        KorvanelSDK.Config.UseSdkExit = false;
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The kit is created by the scene's builder, so it exists only once the load has run;
    /// returning it before LoadScene and the steps would hand out null. The two empty callbacks
    /// leave the probe without any game of its own.
    /// </summary>
    static (HeadlessHost host, GameKit kit) Game()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameKit? made = null;
        host.Runtime.Scenes.Register("kit_probe", 60, () => made = GameKit.Build("probe", () => { }, () => { }));
        host.LoadScene("kit_probe");
        host.Step(3);
        return (host, made!);
    }

    /// <summary>
    /// Closed windows are inactive objects, so a search without includeInactive would miss them.
    /// First throws if no window has that name.
    /// </summary>
    static PopupWindow Window(string name) => SceneObject.FindAll<PopupWindow>(includeInactive: true).First(w => w.Object.Name == name);

    /// <summary>
    /// The key is down for one frame, giving a single press. The 40 frames after the release let a
    /// closing window become inactive, as callers read ActiveSelf straight afterwards.
    /// </summary>
    static void Back(HeadlessHost host)
    {
        host.Input.Press(Key.Escape);
        host.Step(1);
        host.Input.Release(Key.Escape);
        host.Step(40);
    }

    /// <summary>
    /// Focus goes and returns with no frame between, then 40 frames pass so that a window wrongly
    /// opened or closed by it would be visible to the assertions.
    /// </summary>
    static void LoseFocus(HeadlessHost host)
    {
        host.Runtime.NotifyAppFocus(false);
        host.Runtime.NotifyAppFocus(true);
        host.Step(40);
    }

    [Fact]
    public void FocusLossInTheMenuNeitherAsksToQuitNorClosesAWindow()
    {
        using var host = Menu();
        LoseFocus(host);
        Assert.False(Window("Exit").Object.ActiveSelf);
        Window("Settings").Show();
        host.Step(40);
        LoseFocus(host);
        Assert.True(Window("Settings").IsOpen);
        Assert.False(Window("Exit").Object.ActiveSelf);
        // The back key still closes the window first and then asks.
        Back(host);
        Assert.False(Window("Settings").Object.ActiveSelf);
        Back(host);
        Assert.True(Window("Exit").IsOpen);
    }

    [Theory]
    [InlineData("Terms", "ParentalGate")]   // the gate opened from the terms window
    [InlineData("ParentalGate", "Terms")]
    [InlineData("Settings", "Exit")]        // a window built before the open one
    public void TheWindowOpenedLastIsDrawnOnTopAndClosedFirst(string first, string second)
    {
        using var host = Menu();
        Window(first).Show();
        host.Step(40);
        Window(second).Show();
        host.Step(40);
        // Sibling order decides what is drawn on top only among children of one parent, so the
        // shared canvas is checked before the indexes are compared.
        var canvas = Window(first).Object.Parent!;
        Assert.Same(canvas, Window(second).Object.Parent);
        // Terms and ParentalGate are tried in both orders, so the order in which the windows were
        // built cannot satisfy both cases; showing a window has to move it to the front.
        Assert.True(Window(second).Object.SiblingIndex > Window(first).Object.SiblingIndex);
        Back(host);
        Assert.False(Window(second).Object.ActiveSelf);
        Assert.True(Window(first).IsOpen);
        Back(host);
        Assert.False(Window(first).Object.ActiveSelf);
    }

    [Fact]
    public void TheParentalGateOpenedFromTheTermsWindowTakesThePresses()
    {
        using var host = Menu();
        Window("Terms").Show();
        host.Step(40);
        Window("Terms").Object.GetComponentsInChildren<Button>().First(b => b.Object.Name == "Privacy").Click();
        host.Step(40);
        var gate = SceneObject.FindFirst<ParentalGate>()!;
        Assert.True(gate.window!.IsOpen);
        // A press on the middle number, which lies over the terms window, reaches the gate.
        var cell = gate.buttons[4]!.Object.Rect();
        // This press goes through the screen position, unlike Click above, so the terms window
        // would receive it if the gate were not on top.
        host.Input.PointerDown(1, cell.LocalToScreen(cell.Rect.Center));
        host.Step();
        host.Input.PointerUp(1);
        host.Step();
        Assert.True(gate.buttons[4]!.selected);
    }

    [Fact]
    public void FocusLossPausesOnceAndNeverResumesTheGame()
    {
        var (host, kit) = Game();
        using (host)
        {
            // Starts from a known running speed, so that the 0 and the 1 read below come from
            // pausing and resuming.
            Time.TimeScale = 1f;
            LoseFocus(host);
            Assert.True(kit.Pause.IsOpen);
            // A second loss must leave the window open; if it were handled like the back key, it
            // would close the pause and set the game running.
            LoseFocus(host);
            Assert.True(kit.Pause.IsOpen);
            Assert.Equal(0f, Time.TimeScale);
            Back(host);
            Assert.False(kit.Pause.IsOpen);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void FocusLossOnTheWinScreenStaysThereWhileTheBackKeyGoesHome()
    {
        var (host, kit) = Game();
        using (host)
        {
            kit.Win.ShowWinner(0);
            kit.Win.ShowRestartMenu();
            host.Step(2);
            LoseFocus(host);
            // Waits long enough for a trip to the menu to show itself, had the focus loss started
            // one.
            host.Step(120);
            Assert.Equal("kit_probe", SceneManager.ActiveSceneName);
            Assert.True(kit.Win.restart_menu!.ActiveInHierarchy);
            Assert.True(kit.Gold.Object.ActiveInHierarchy);
            Back(host); // the open reward takes the first one
            Assert.False(kit.Gold.Object.ActiveInHierarchy);
            Assert.Equal("kit_probe", SceneManager.ActiveSceneName);
            Back(host);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 200));
        }
    }

    [Fact]
    public void ThePauseWindowOverTheRestartMenuClosesBeforeTheBackKeyGoesHome()
    {
        var (host, kit) = Game();
        using (host)
        {
            // Stacks three layers: the pause window, the reward and the restart menu. The three
            // back presses below remove them in that order, and only the last one leaves the
            // scene.
            kit.Pause.Open();
            kit.Win.ShowWinner(0);
            kit.Win.ShowRestartMenu();
            host.Step(40);
            Back(host);
            Assert.False(kit.Pause.IsOpen);
            Assert.Equal("kit_probe", SceneManager.ActiveSceneName);
            Back(host); // takes the reward
            Back(host);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 200));
        }
    }

    /// <summary>
    /// A minimal control for seat 0. Its presence on the field is what matters to the test, so its
    /// radius is left at 0.
    /// </summary>
    sealed class Field : Component, ISeatControl
    {
        public int SeatIndex => 0;
        public SeatControlKind ControlKind => SeatControlKind.HoldButton;
        public System.Numerics.Vector2 ScreenCenter => Object.Rect().LocalToScreen(System.Numerics.Vector2.Zero);
        public float ScreenRadius => 0f;
    }

    /// <summary>
    /// Holds the button on pad 0 for one frame, then leaves it up for ten so that the next call
    /// counts as a new press.
    /// </summary>
    static void PadPress(HeadlessHost host, GamepadButton b)
    {
        host.Input.SetPadButton(0, b, true); host.Step();
        host.Input.SetPadButton(0, b, false); host.Step(10);
    }

    [Fact]
    public void A_pad_alone_pauses_resumes_and_leaves_a_game_but_Start_opens_nothing_over_the_win_screen()
    {
        var (host, kit) = Game();
        using (host)
        {
            // A seat's control on the field: the pad's B and A belong to the game there.
            ShellUi.Anchored("Field", kit.Overlay, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200, 200), System.Numerics.Vector2.Zero).Add(new Field());
            Time.TimeScale = 1f;
            host.Step(2);
            PadPress(host, GamepadButton.B);
            Assert.False(kit.Pause.IsOpen);
            PadPress(host, GamepadButton.Start);
            Assert.True(kit.Pause.IsOpen);
            Assert.Equal(0f, Time.TimeScale);
            PadPress(host, GamepadButton.Start);
            Assert.False(kit.Pause.IsOpen);
            Assert.Equal(1f, Time.TimeScale);
            // Back opens the pause window as Escape does, and closes it again.
            PadPress(host, GamepadButton.Back);
            Assert.True(kit.Pause.IsOpen);
            PadPress(host, GamepadButton.Back);
            Assert.False(kit.Pause.IsOpen);

            kit.Win.ShowWinner(0);
            kit.Win.ShowRestartMenu();
            host.Step(40);
            PadPress(host, GamepadButton.Start);
            Assert.False(kit.Pause.IsOpen);
            PadPress(host, GamepadButton.Back); // takes the reward
            // Together with the ten frames inside PadPress this makes 40, the same settling time
            // that Back allows.
            host.Step(30);
            PadPress(host, GamepadButton.Back);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 200));
        }
    }
}
