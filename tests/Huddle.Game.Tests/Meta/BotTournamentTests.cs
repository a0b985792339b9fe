/*
 * Covers the bot tournament, a series of ten drawn rounds in which humans and bots each start with
 * five lives. The first tests call the round and draw logic directly; the others load the main
 * menu, open the tournament page and compare its panels, the winner object and the stored tallies.
 * The state lies in the static LevelSelection and PlayerData, so tests steer a series by writing
 * lives or scenes there before the page is shown. Showing the page settles a finished series,
 * CheckBotReset starts the next one, and a shared settings store carries a series over to a second
 * host.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Meta.BotTournament;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.Meta;

public class BotTournamentTests
{
    /// <summary>
    /// The round equals the lives lost by both sides together: 3 and 2 left out of 5 give 2 + 3 =
    /// 5. The bot count then grows with the round: one in rounds 0 and 2, two in round 5, three in
    /// rounds 6 and 8.
    /// </summary>
    [Theory]
    // player lives, bot lives, round, bots
    [InlineData(5, 5, 0, 1)]
    [InlineData(4, 4, 2, 1)]
    [InlineData(3, 2, 5, 2)]
    [InlineData(2, 2, 6, 3)]
    [InlineData(1, 1, 8, 3)]
    public void TheRoundAndItsBotsFollowTheLivesLost(int lives, int botLives, int round, int bots)
    {
        using var host = GameHost.New();
        LevelSelection.lives_left = lives;
        LevelSelection.bot_lives_left = botLives;
        Assert.Equal(round, BotSeries.CurrentRound());
        Assert.Equal(bots, BotTournamentManager.GetBotsCount(round));

        // Entry k - 1 of the four fires for k bots.
        var fired = new List<int>();
        var o = new SceneObject("Manager");
        var m = o.Add(new BotTournamentManager { cur_game_index = round });
        // The loop variable is shared by the lambdas and would be 4 by the time they run, so each
        // one captures its own copy.
        for (int k = 0; k < 4; k++) { int e = k; m.on_bots_count[k].Add(() => fired.Add(e)); }
        m.CheckBotsCountEvents();
        Assert.Equal([bots - 1], fired);
    }

    static GamesList.GameInfo G(string scene) => new() { scene = scene };

    [Fact]
    public void DrawnRoundsNeverShareASceneOrAGroupAndASmallCatalogueEndsTheDraw()
    {
        using var host = GameHost.New();
        var games = Enumerable.Range(0, 14).Select(i => G("g" + i)).ToList();
        // g0..g5 come in three pairs of alternatives; the rest stand alone.
        int GroupOf(GamesList.GameInfo g) { int i = int.Parse(g.scene[1..]); return i < 6 ? i / 2 : -1; }
        for (int seed = 0; seed < 20; seed++)
        {
            // A fixed seed per pass makes a failing draw repeatable.
            Rand.Seed(seed);
            var drawn = BotSeries.Draw(games, 10, GroupOf);
            Assert.Equal(10, drawn.Select(d => d.scene).Distinct().Count());
            // A group of -1 means that a game has no alternatives, so such games are left out of
            // the check. One game from each of three pairs plus eight single ones gives at most 11
            // picks, just enough for ten rounds.
            var groups = drawn.Select(GroupOf).Where(g => g >= 0).ToList();
            Assert.Equal(groups.Count, groups.Distinct().Count());
        }
        // Three games for ten rounds: the draw ends (repeating only after every game was used once).
        var small = BotSeries.Draw(games.Take(3).ToList(), 10, _ => -1);
        Assert.Equal(10, small.Count);
        Assert.Equal(3, small.Take(3).Select(d => d.scene).Distinct().Count());
        // An empty catalogue must give an empty series instead of a draw that can't end.
        Assert.Empty(BotSeries.Draw([], 10, _ => -1));
    }

    [Fact]
    public void AStoredSceneTheCatalogueLacksPlaysItsFirstGame()
    {
        using var host = GameHost.New();
        LevelSelection.SetBotTournamentScene(0, "game_gone");
        // Restore hands back two things: the entry falls back to the first game, while the out
        // value keeps the stored name.
        var entry = BotSeries.Restore([G("a"), G("b")], 0, out var scene);
        Assert.Equal("a", entry!.scene);
        Assert.Equal("game_gone", scene);
        Assert.Contains(host.LogCapture.Messages(LogLevel.Warning), m => m == "Scene game_gone::0 not found in games list");
    }

    /// <summary>
    /// If the main scene doesn't load, the window is null and the calling test fails on its first
    /// use. The caller disposes the host.
    /// </summary>
    static (HeadlessHost host, PopupWindow window) Menu()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        return (host, host.LoadScene("main") ? Page(host) : null!);
    }

    /// <summary>
    /// Each call advances the host by three frames before it searches. Inactive objects are
    /// included because the page may be closed, and Single fails if the name is not unique.
    /// </summary>
    static PopupWindow Page(HeadlessHost host)
    {
        host.Step(3);
        return SceneObject.FindAll<PopupWindow>(includeInactive: true).Single(w => w.Object.Name == "BotTournament");
    }

    /// <summary>
    /// This searches again on each access, since a reloaded scene brings a new results object and a
    /// kept reference would point to the old one.
    /// </summary>
    static BotTournamentResults Results => SceneObject.FindAll<BotTournamentResults>(includeInactive: true).Single();

    [Theory]
    // player lives, bot lives before the last round, who loses a life in it, player panel, bot panel, tally
    [InlineData(1, 1, "both", false, true, "0:1")]     // both sides out in one round: the bots' win, on both screens
    [InlineData(3, 1, "bot", true, false, "1:0")]
    [InlineData(1, 4, "player", false, true, "0:1")]
    public void TheResultPageAndTheWinnerAgreeOnWhoWon(int lives, int botLives, string loser, bool playerPanel, bool botPanel, string tally)
    {
        var (host, window) = Menu();
        using (host)
        {
            LevelSelection.lives_left = lives;
            LevelSelection.bot_lives_left = botLives;
            // A loser of "both" passes this check and the next, so 1 and 1 become 0 and 0;
            // otherwise only the named side drops by one.
            if (loser != "bot") LevelSelection.lives_left = lives - 1;
            if (loser != "player") LevelSelection.bot_lives_left = botLives - 1;
            Assert.True(LevelSelection.is_bot_tournament_final);
            window.Show();
            host.Step(30);
            var results = Results;
            Assert.Equal((playerPanel, botPanel), (results.win_player!.ActiveSelf, results.win_bot!.ActiveSelf));
            var winner = SceneObject.FindFirst<BotsTournamentWinner>()!;
            Assert.Equal(playerPanel, winner.winner_player);
            Assert.Equal(tally, LevelSelection.scores_player + ":" + LevelSelection.scores_bot);
            // Only a human win pays the experience point.
            Assert.Equal(playerPanel ? 1 : 0, PlayerData.player_level_xp.value);
            // Showing the page has settled the series, so the same result can't be counted again
            // on the next opening.
            Assert.False(LevelSelection.is_bot_tournament_final);
        }
    }

    [Fact]
    public void ThePrizeIsPaidPerTakeAndTheDoubleClosesThePanels()
    {
        var (host, window) = Menu();
        using (host)
        {
            // Bots without lives mean that the humans have won, which is the case that pays a
            // prize.
            LevelSelection.bot_lives_left = 0;
            window.Show();
            host.Step(10);
            var r = Results;
            Assert.Equal("300", r.reward_amount!.Value);
            r.DoRecieveReward();
            Assert.Equal(300, PlayerData.gold.value);
            // The double pays the same 300 once more on top of the take, 600 in all, and also
            // hides the panels.
            r.ProcessBannerDoubleReward();
            Assert.Equal(600, PlayerData.gold.value);
            Assert.False(r.win_player!.ActiveSelf || r.win_bot!.ActiveSelf);
            // The humans won: the next series starts at once.
            r.CheckBotReset();
            Assert.Equal((5, 5), (LevelSelection.lives_left, LevelSelection.bot_lives_left));
            // Opening the page again pays no further point.
            host.LoadScene("main");
            Page(host).Show();
            host.Step(10);
            Assert.Equal(1, PlayerData.player_level_xp.value);
            Assert.False(Results.win_player!.ActiveSelf);
        }
    }

    [Fact]
    public void ABotsWinKeepsTheLivesOutUntilTheWaitEndsAndThenDrawsANewSeries()
    {
        var (host, window) = Menu();
        using (host)
        {
            LevelSelection.lives_left = 0;
            window.Show();
            host.Step(10);
            var r = Results;
            // After a bots' win this call must not refill the lives; they stay at 0 until the
            // waiting time is over.
            r.CheckBotReset();
            host.Step(10);
            Assert.Equal(0, LevelSelection.lives_left);
            string before = string.Join(",", Enumerable.Range(0, 10).Select(LevelSelection.GetBotTournamentScene));
            // The clock jumps one second past the wait, and the menu is loaded again so that the
            // page meets the new time from a fresh start.
            host.Clock.UtcSeconds += LevelSelection.lives_resurection_time + 1;
            host.LoadScene("main");
            Page(host).Show();
            Assert.True(host.RunUntil(() => LevelSelection.lives_left == 5, 300));
            host.Step(5);
            var buttons = SceneObject.FindFirst<BotTournamentButtons>()!;
            Assert.True(LevelSelection.bot_tournament_inited);
            Assert.Equal(0, buttons.cur_game_index);
            Assert.NotNull(buttons.cur_game);
            // The ten names are compared in order, so a new series counts as different even if it
            // shares scenes with the old one.
            Assert.NotEqual(before, string.Join(",", Enumerable.Range(0, 10).Select(LevelSelection.GetBotTournamentScene)));
        }
    }

    [Fact]
    public void TheSameSeriesComesBackAfterARestartAndItsCurrentRoundFlashes()
    {
        // Both hosts use this one store. Disposing the first and creating the second plays the
        // part of a restart, and only what was stored can come back.
        var store = new MemorySettingsStore();
        string[] first;
        using (var host = GameHost.New(store))
        {
            GameScenes.RegisterAll(host.Runtime.Scenes);
            host.LoadScene("main");
            var window = Page(host);
            window.Show();
            host.Step(200);
            first = Enumerable.Range(0, 10).Select(LevelSelection.GetBotTournamentScene).ToArray();
            Assert.All(first, s => Assert.StartsWith("game_", s));
            Assert.Equal(10, first.Distinct().Count());
            LevelSelection.lives_left = 3;
            LevelSelection.bot_lives_left = 4;
        }
        using (var host = GameHost.New(store))
        {
            GameScenes.RegisterAll(host.Runtime.Scenes);
            host.LoadScene("main");
            var window = Page(host);
            window.Show();
            host.Step(20);
            Assert.Equal(first, Enumerable.Range(0, 10).Select(LevelSelection.GetBotTournamentScene));
            var buttons = SceneObject.FindFirst<BotTournamentButtons>()!;
            var manager = SceneObject.FindFirst<BotTournamentManager>()!;
            // With 3 and 4 lives left the series stands at round (5 - 3) + (5 - 4) = 3, so the
            // fourth button is the current one.
            Assert.Equal(3, buttons.cur_game_index);
            Assert.Equal(first[3], manager.cur_game!.scene);
            Assert.True(buttons.buttons[3]!.Enabled);
            Assert.False(buttons.buttons[2]!.Enabled);
        }
    }

    [Fact]
    public void ABotTournamentIsPlayedFromTheMenuToItsWinnerWindow()
    {
        var (host, window) = Menu();
        using (host)
        {
            // The last round of a series the bots lead; every round is the tap race, which an idle person loses.
            LevelSelection.lives_left = 1;
            LevelSelection.bot_lives_left = 3;
            for (int i = 0; i < 10; i++) LevelSelection.SetBotTournamentScene(i, "game_taprace");
            LevelSelection.bot_tournament_inited = true;
            window.Show();
            host.Step(10);
            var manager = SceneObject.FindFirst<BotTournamentManager>()!;
            // One and three lives left give round 4 + 2 = 6, which has three bots; with the person
            // that makes the four players expected below.
            Assert.Equal(6, manager.cur_game_index);
            manager.StartRound();
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_taprace", 300));
            Assert.Equal(4, LevelSelection.players_count);
            Assert.True(LevelSelection.ai_mode_tournament);
            // The pattern is false both while no popup exists and while its action isn't set yet,
            // so the wait ends only when the popup can be executed. The limit is 18,000 frames,
            // five minutes at 60 a second.
            bool ended = host.RunUntil(() => SceneObject.FindFirst<ContinuePopup>() is { action_click: not null }, 60 * 60 * 5);
            Assert.True(ended, SceneManager.ActiveSceneName + " " + WinScreen.AnyOutcomeShown + " " + string.Join(",", WinScreen.WinnersShown) + "\n" + string.Join("\n", host.LogCapture.Messages(LogLevel.Info).TakeLast(15)));
            // The idle person's last life went in this round, which decides the series for the
            // bots.
            Assert.Equal(0, LevelSelection.lives_left);
            SceneObject.FindFirst<ContinuePopup>()!.DoExecute();
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "main", 300));
            host.Step(30);
            // Back in the menu the page opens by itself with the bots' win.
            Assert.True(Page(host).IsOpen || Page(host).IsShowing);
            Assert.True(Results.win_bot!.ActiveSelf);
            Assert.True(SceneObject.FindFirst<BotsTournamentWinner>() is { winner_player: false });
            Assert.False(LevelSelection.ai_mode_tournament);
            Assert.Equal("0:1", LevelSelection.scores_player + ":" + LevelSelection.scores_bot);
            // Exceptions in hooks and logged errors would not fail a test by themselves, so the
            // whole trip from menu to game and back is checked for them here.
            Assert.Equal(0, host.Runtime.HookExceptions);
            Assert.True(host.LogCapture.Count(LogLevel.Error) == 0, string.Join("\n", host.LogCapture.Messages(LogLevel.Error)));
        }
    }
}
