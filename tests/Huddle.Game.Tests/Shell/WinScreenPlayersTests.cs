using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Tests.Shell;

/// <summary>
/// The win screen as the players meet it: their own keys do not press what comes up under them, the reward stays
/// clear of the winner's banner and the back key takes it.
/// </summary>
public class WinScreenPlayersTests
{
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
            // Tapped on and on from the show, a second apart at most 0.4 s: never a press.
            ShowMenu(host, kit);
            for (int i = 0; i < 12; i++) { Tap(host, key); host.Step(i % 2 == 0 ? 8 : 22); }
            Assert.Equal(0, restarts());
            // After a pause the next one counts.
            host.Step(40);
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
            host.Step(5);
            Tap(host, Key.Space);
            Assert.Equal(0, restarts()); // let go only just now
            host.Step(40);
            Tap(host, Key.Space);
            Assert.Equal(1, restarts());

            // A pad's A held through the show is a player's key too.
            host.Input.SetPadButton(0, GamepadButton.A, true);
            ShowMenu(host, kit);
            host.Step(60);
            host.Input.SetPadButton(0, GamepadButton.A, false); host.Step(40);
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
            host.Step(40);
            host.Input.PointerDown(0, at); host.Step();
            host.Input.PointerUp(0); host.Step();
            Assert.Equal(1, restarts());
        }
    }

    static void FreePlayAgainstBots()
    {
        LevelSelection.players_count = 4;
        LevelSelection.ai_mode = true;
        LevelSelection.ai_from = 1;
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
    }

    internal static Rect OnScreen(SceneObject o)
    {
        var rt = o.Rect();
        var a = rt.LocalToScreen(new Vector2(rt.Rect.XMin, rt.Rect.YMin));
        var b = rt.LocalToScreen(new Vector2(rt.Rect.XMax, rt.Rect.YMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_reward_sits_between_the_winners_banner_and_a_menu_without_an_empty_band(int width, int height)
    {
        var (host, kit, _) = Scene();
        using (host)
        {
            Screen.Width = width;
            Screen.Height = height;
            FreePlayAgainstBots();
            kit.Win.ShowWinner(0);
            kit.Win.ShowRestartMenu();
            host.Step(40);
            var banner = OnScreen(kit.Win.win_states[0]!);
            var gold = OnScreen(kit.Gold.Object);
            var menu = OnScreen(kit.Win.restart_menu!);
            var again = OnScreen(RestartButton(kit));
            Assert.True(gold.YMax <= banner.YMin, $"the reward reaches {gold.YMax} over the banner's foot at {banner.YMin}");
            Assert.True(gold.YMin >= menu.YMax, $"the reward's foot {gold.YMin} is under the menu's top {menu.YMax}");
            Assert.True(banner.YMax <= height && menu.YMin >= 0);
            // The buttons sit in the middle of the menu: as much panel above them as below.
            Assert.InRange((menu.YMax - again.YMax) - (again.YMin - menu.YMin), -2f, 2f);
        }
    }

    [Fact]
    public void The_back_key_on_the_reward_takes_it_once_and_the_next_one_leaves()
    {
        var (host, kit, restarts) = Scene();
        using (host)
        {
            FreePlayAgainstBots();
            kit.Win.ShowWinner(0);
            kit.Win.ShowRestartMenu();
            host.Step(40);
            int before = PlayerData.gold.value;
            Assert.True(kit.Gold.Object.ActiveInHierarchy);
            host.Input.Press(Key.Escape); host.Step();
            host.Input.Release(Key.Escape); host.Step(40);
            Assert.Equal(before + 50, PlayerData.gold.value);
            Assert.False(kit.Gold.Object.ActiveInHierarchy);
            Assert.Equal("kit_probe", SceneManager.ActiveSceneName);
            host.Input.Press(Key.Escape); host.Step();
            host.Input.Release(Key.Escape);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 200));
            Assert.Equal(before + 50, PlayerData.gold.value);
            Assert.Equal(0, restarts());
        }
    }
}
