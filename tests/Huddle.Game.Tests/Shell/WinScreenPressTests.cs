/*
 * Checks on a headless host that input arriving too early does not press the restart button of the
 * win screen, while later input does. Each test gets a kit from Scene, whose restart callback only
 * counts, brings up the menu with the focus on that button, feeds in keys, pad buttons or pointer
 * clicks, and compares the count. Time moves only through host.Step, so every wait is a number of
 * frames. The test that called Scene owns the host and disposes it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Tests.Shell;

/// <summary>The players' own keys do not press what the end of a round brings up under them.</summary>
public class WinScreenPressTests
{
    /// <summary>
    /// The count comes back as a function because the callback goes on raising the captured local;
    /// a plain int would stay at 0.
    /// </summary>
    static (HeadlessHost host, GameKit kit, Func<int> restarts) Scene()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameKit? made = null;
        int restarts = 0;
        host.Runtime.Scenes.Register("kit_probe", 60, () => made = GameKit.Build("probe", () => restarts++, () => { }));
        host.LoadScene("kit_probe");
        host.Step(3);
        return (host, made!, () => restarts);
    }

    static SceneObject RestartButton(GameKit kit) => kit.Win.restart_menu!.GetComponentInChildren<BtnRestart>()!.Object;

    /// <summary>The menu comes up with the focus shown on "Again", as after a player moved it there.</summary>
    static void ShowMenu(HeadlessHost host, GameKit kit)
    {
        kit.Win.ShowWinner(1);
        kit.Win.ShowRestartMenu();
        UISystem.Current!.Focus(RestartButton(kit));
    }

    static void Tap(HeadlessHost host, Key key)
    {
        // Down and up each get a frame of their own, so a tap takes two frames.
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step();
    }

    [Theory]
    [InlineData(Key.Space)]     // player 1's key
    [InlineData(Key.Enter)]     // player 2's
    [InlineData(Key.KeypadEnter)]
    public void A_key_tapped_as_the_menu_shows_presses_nothing_a_later_one_does(Key key)
    {
        var (host, kit, restarts) = Scene();
        using (host)
        {
            ShowMenu(host, kit);
            // Each round takes 2 + 8 = 10 frames, so the taps start 0, 10 and 20 frames after the
            // show. With the 30 frames below, 38 pass without a key before the tap that counts.
            for (int i = 0; i < 3; i++) { Tap(host, key); host.Step(8); }
            Assert.Equal(0, restarts());
            host.Step(30);
            Tap(host, key);
            Assert.Equal(1, restarts());
        }
    }

    [Fact]
    public void A_press_counts_only_after_every_players_key_was_let_go_once_the_menu_showed()
    {
        var (host, kit, restarts) = Scene();
        using (host)
        {
            // Player 2 holds their button from the game on; player 1 presses Space a good while later.
            host.Input.Press(Key.RightControl);
            host.Step(5);
            ShowMenu(host, kit);
            host.Step(60);
            Tap(host, Key.Space);
            Assert.Equal(0, restarts());
            host.Input.Release(Key.RightControl);
            // This frame runs with no key down, between the release and the next press.
            host.Step();
            Tap(host, Key.Space);
            Assert.Equal(1, restarts());

            // A pad's A held through the show is a player's key too.
            host.Input.SetPadButton(0, GamepadButton.A, true);
            ShowMenu(host, kit);
            host.Step(60);
            host.Input.SetPadButton(0, GamepadButton.A, false); host.Step();
            // The count stands at 1 from the first half, so this one new press must bring it to 2.
            host.Input.SetPadButton(0, GamepadButton.A, true); host.Step();
            host.Input.SetPadButton(0, GamepadButton.A, false); host.Step();
            Assert.Equal(2, restarts());
        }
    }

    [Fact]
    public void A_click_on_a_button_just_shown_is_lost_and_one_a_moment_later_counts()
    {
        var (host, kit, restarts) = Scene();
        using (host)
        {
            ShowMenu(host, kit);
            host.Step();
            var at = RestartButton(kit).Rect().LocalToScreen(Vector2.Zero);
            host.Input.PointerDown(0, at); host.Step();
            host.Input.PointerUp(0); host.Step();
            Assert.Equal(0, restarts());
            // The first click ended 3 frames after the show; the second begins after 43.
            host.Step(40);
            host.Input.PointerDown(0, at); host.Step();
            host.Input.PointerUp(0); host.Step();
            Assert.Equal(1, restarts());
        }
    }
}
