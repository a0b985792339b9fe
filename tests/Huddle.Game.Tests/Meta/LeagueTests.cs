/*
 * Tests the league screen's controller, from parsing replies to paying rewards, mostly against an
 * in-process LeagueServer whose behaviour is picked by the mode put in its address. Those tests
 * take a loaded menu from Menu, set the address and profile, show the window, which starts an
 * exchange, and use Pump to step frames until it has settled. Profile, address and owed stage
 * reward are static state shared with the controller, so they must be set before the window is
 * shown or the request retried. Payments are mostly checked by triggering them twice and expecting
 * the gold of one.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Meta.League;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;
using Huddle.LeagueServer;

namespace Huddle.Game.Tests.Meta;

public class LeagueTests
{
    /// <summary>Steps frames in real time until the condition holds (HTTP replies arrive off the frame clock).</summary>
    static bool Pump(HeadlessHost host, Func<bool> until, double seconds = 10)
    {
        // The deadline is only looked at between frames, and the condition only after a step, so
        // the caller's condition is first tested one frame after the call. A timeout gives false,
        // which callers have to assert on.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (until()) return true;
            // Gives the HTTP work real time to advance; without the pause the loop would spin
            // through frames while waiting.
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// Hands over a host that the caller must dispose, with the window not yet shown, so a test can
    /// still choose the server address and the profile. The controller is searched for among
    /// inactive objects too, since its window may be hidden at this point.
    /// </summary>
    static (HeadlessHost host, TournamentLeagueController league, PopupWindow window) Menu()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.LoadScene("main");
        host.Step(2);
        var league = SceneObject.FindAll<TournamentLeagueController>(includeInactive: true).Single();
        return (host, league, league.Object.GetComponent<PopupWindow>()!);
    }

    /// <summary>
    /// The first row shows the difference between empty and zero: an empty name drops its field
    /// altogether, while scores and gold of 0 are still sent.
    /// </summary>
    [Theory]
    [InlineData("", "none", 0, 0, "icon=none|scores=0|gold=0|lang=en|v=2.24|platform=android")]
    [InlineData("Mia", "icon_sun", 42, 1500, "name=Mia|icon=icon_sun|scores=42|gold=1500|lang=en|v=2.24|platform=android")]
    public void TheRequestCarriesTheProfileInOrderAndLeavesOutEmptyFields(string name, string icon, int scores, int gold, string expected)
    {
        using var host = GameHost.New();
        LocalizationManager.Language = "en";
        PlayerData.GetPlayerData(0).player_name.value = name;
        PlayerData.player_icon.value = icon;
        PlayerData.league_scores.value = scores;
        PlayerData.gold.value = gold;
        Assert.Equal(expected, string.Join("|", TournamentLeagueController.BuildForm().Select(f => f.Key + "=" + f.Value)));
    }

    /// <summary>
    /// The columns after the body are: usable, status, has an end reward, playable. Playable needs
    /// status 0 and at least one game, so status 7 with a game is not playable and neither is
    /// status 0 with an empty list. An empty reward list still counts as present. A missing status
    /// reads as 0, but a status given as the string "0" makes the whole reply unusable, as does a
    /// body that is not an object or is cut short.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"games\":[{\"reward\":\"gold\",\"count\":5}]}", true, 0, false, true)]
    [InlineData("{\"status\":0,\"games\":[],\"reward\":[]}", true, 0, true, false)]
    [InlineData("{\"status\":1}", true, 1, false, false)]
    [InlineData("{\"status\":7,\"games\":[{}],\"extra\":{\"x\":1}}", true, 7, false, false)]
    [InlineData("{}", true, 0, false, false)]
    [InlineData("null", false, 0, false, false)]
    [InlineData("[1,2]", false, 0, false, false)]
    [InlineData("{\"status\":\"0\"}", false, 0, false, false)]
    [InlineData("{\"status\":0,\"games\":", false, 0, false, false)]
    public void RepliesAreReadByMemberName(string body, bool usable, int status, bool hasReward, bool playable)
    {
        var info = ServerLeagueInfo.Parse(body, out _);
        Assert.Equal(usable, info != null);
        // An unusable body gives null, so there are no members left to check.
        if (info == null) return;
        Assert.Equal(status, info.status);
        Assert.Equal(hasReward, info.reward != null);
        Assert.Equal(playable, info.IsPlayable);
        // Every list but the end reward is present, so nothing indexes an absent list.
        Assert.NotNull(info.players);
        Assert.NotNull(info.reward_win);
        Assert.NotNull(info.reward_stay);
        Assert.NotNull(info.reward_lose);
    }

    [Fact]
    public void CountsFromAReplyAreClampedAndRankRewardsFallBackSafely()
    {
        using var host = GameHost.New();
        var info = ServerLeagueInfo.Parse("{\"status\":0,\"games\":[{\"reward\":\"gold\",\"count\":-5,\"scores\":2147483647}],\"reward\":[{\"reward\":\"hp\",\"count\":99999999},null]}", out _)!;
        // Both ends of the clamp: -5 becomes 0 and 2147483647 comes down to MaxRewardCount. The
        // null entry in the reward list is dropped, which is why one of two remains below.
        Assert.Equal(0, info.games![0].count);
        Assert.Equal(ServerLeagueInfo.MaxRewardCount, info.games[0].scores);
        Assert.Single(info.reward!);
        Assert.Equal(ServerLeagueInfo.MaxRewardCount, info.reward![0].count);

        var league = new SceneObject("L").Add(new TournamentLeagueController());
        league.league_info = ServerLeagueInfo.Parse("{\"status\":0,\"reward_win\":[{\"list\":[{\"reward\":\"gold\",\"count\":1}]},{\"list\":[{\"reward\":\"gold\",\"count\":2}]}]}", out _);
        // Rank 5 lies past the two entries of reward_win, so the last one answers, with its count
        // of 2. The next call asks for a list this reply lacks and gets an empty result, as does
        // rank 0 when there are no lists at all.
        Assert.Equal(2, league.GetWinRewardInfo(5, true, false)[0].count);
        Assert.Empty(league.GetWinRewardInfo(5, false, true));
        league.league_info = ServerLeagueInfo.Parse("{\"status\":0}", out _);
        Assert.Empty(league.GetWinRewardInfo(0, true, false));
    }

    [Fact]
    public void WithoutAServerTheScreenShowsItsFailureStateAndTakesNoHp()
    {
        var (host, league, window) = Menu();
        using (host)
        {
            LevelSelection.league_info_addr = "";
            PlayerData.league_hp.value = 3;
            window.Show();
            // Both conditions matter: the exchange has to be over and the loading sign hidden. A
            // missing loading object compares as null and not false, so it would run into the
            // timeout and fail the test.
            Assert.True(Pump(host, () => !league.IsRequesting && league.loading?.ActiveSelf == false));
            Assert.True(league.failure!.ActiveSelf);
            // No league info has arrived, so the start must be refused before hp is taken: it
            // stays at 3 and the menu stays open.
            league.StartLeagueGame();
            Assert.Equal(3, PlayerData.league_hp.value);
            Assert.Equal("main", SceneManager.ActiveSceneName);
        }
    }

    [Fact]
    public void OneLeagueStagePlaysEndToEndAgainstTheDevelopmentServer()
    {
        using var server = new LeagueServer.LeagueServer();
        var (host, league, window) = Menu();
        using (host)
        {
            LevelSelection.league_info_addr = server.Address();
            // One hp is just enough for a single start, so the 0 asserted after StartLeagueGame
            // shows that exactly one was taken.
            PlayerData.league_hp.value = 1;
            PlayerData.GetPlayerData(0).player_name.value = "Mia";
            window.Show();
            Assert.True(Pump(host, () => league.league_info != null));
            // Proves that the exchange really carried the profile, and not only that a reply came
            // back.
            Assert.Equal("Mia", server.LastForm["name"]);
            Assert.Equal("League.Bronze", PlayerData.league_name.value);
            Assert.Equal("(01:30)", league.tournament_timeout!.Value);
            var rows = SceneObject.FindAll<TournamentPlayersListItem>();
            Assert.Equal(10, rows.Count);

            league.StartLeagueGame();
            Assert.True(LevelSelection.league_mode, "after start");
            Assert.Equal(0, PlayerData.league_hp.value);
            // On failure the message gives the scene that was reached and the last eight log
            // entries, since a scene that never loads says nothing by itself.
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == TournamentLeagueController.StageGame, 400),
                SceneManager.ActiveSceneName + ": " + string.Join("\n", host.LogCapture.Entries.Select(e => e.Message).TakeLast(8)));
            Assert.True(LevelSelection.league_mode);
            Assert.Equal(1, LevelSelection.ai_from);
            Assert.Equal(LevelSelection.AISkill.EASY, LevelSelection.ai_skill);

            // The stage is won: the shell marks it and goes back to the menu, where the league reopens.
            LevelSelection.league_result_win_player = true;
            LevelSelection.GMainMenu(0);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == LevelSelection.MainScene, 400), SceneManager.ActiveSceneName);
            host.Step(2);
            // The menu scene has been loaded anew, so the controller from before the match is
            // stale and has to be looked up again.
            league = SceneObject.FindAll<TournamentLeagueController>(includeInactive: true).Single();
            Assert.True(LevelSelection.league_mode, "league mode on return");
            var reward = SceneObject.FindAll<LeagueRewardWindow>(includeInactive: true).Single();
            // Waits in real time, as the reward window only opens once the league has exchanged
            // with the server again. The long message tells which of those conditions was missing.
            Assert.True(Pump(host, () => reward.Object.ActiveInHierarchy), "reward window: " + league.Object.ActiveInHierarchy + " " + (league.league_info != null) + " " + (TournamentLeagueController.stored_button != null) + " " + string.Join(" | ", host.LogCapture.Entries.Select(e => e.Message).Where(m => m.Length < 200).TakeLast(6)));
            Assert.Equal("x50", reward.reward_count!.Value);
            // The second call must pay nothing: gold is 50 and scores are 10 afterwards, not 100
            // and 20.
            league.ShowRewardSplash();
            league.ShowRewardSplash();
            Assert.Equal(50, PlayerData.gold.value);
            Assert.Equal(10, PlayerData.league_scores.value);
            Assert.Equal(1, PlayerData.league_pos.value);
            // The new score has to reach the server too, in a request sent after the payment.
            Assert.True(Pump(host, () => server.LastForm.GetValueOrDefault("scores") == "10"));
        }
    }

    [Fact]
    public void AWonStageWaitsThroughAFailedExchange()
    {
        using var server = new LeagueServer.LeagueServer();
        var (host, league, window) = Menu();
        using (host)
        {
            // This static field holds the stage whose reward is still owed. Setting it together
            // with the two flags below puts the league in the state after a won match without
            // playing one.
            TournamentLeagueController.stored_button = new GameButton { reward = "gold", count = 30, scores = 5 };
            LevelSelection.league_mode = true;
            LevelSelection.league_result_win_player = true;
            LevelSelection.league_info_addr = server.Address("error");
            window.Show();
            // The failed exchange must be completely over before the window closes, or the second
            // Show could meet a request still running.
            Assert.True(Pump(host, () => !league.IsRequesting && league.loading?.ActiveSelf == false));
            window.HideWindow();
            host.Step(40);
            // The match setup moves on; the result is still owed.
            LevelSelection.league_mode = false;
            LevelSelection.league_result_win_player = false;
            LevelSelection.league_info_addr = server.Address();
            window.Show();
            var reward = SceneObject.FindAll<LeagueRewardWindow>(includeInactive: true).Single();
            Assert.True(Pump(host, () => reward.Object.ActiveInHierarchy));
            league.ShowRewardSplash();
            Assert.Equal(30, PlayerData.gold.value);
            // Clearing the field is what ends the debt. If it stayed set, a later visit to the
            // menu could pay the same stage again.
            Assert.Null(TournamentLeagueController.stored_button);
        }
    }

    /// <summary>
    /// Offset only matters by its sign: above zero the win panel must show, below zero the lose
    /// panel. The "negative" row pays 0 but still counts as a win, so the panel does not depend on
    /// the amount.
    /// </summary>
    [Theory]
    [InlineData("end", 500, 1)]
    [InlineData("lose", 50, -1)]
    [InlineData("negative", 0, 1)]
    [InlineData("hugereward", ServerLeagueInfo.MaxRewardCount, 1)]
    public void APeriodsEndPaysOnceAndNeverNegative(string mode, int gold, int offset)
    {
        using var server = new LeagueServer.LeagueServer();
        var (host, league, window) = Menu();
        using (host)
        {
            // Non-zero start values, so that the zeros asserted below prove a reset at the end of
            // the period.
            PlayerData.league_scores.value = 77;
            PlayerData.league_pos.value = 2;
            LevelSelection.league_info_addr = server.Address(mode);
            window.Show();
            Assert.True(Pump(host, () => league.league_info != null));
            // Fetches the same period's end a second time. With mode "end" a second payment would
            // give 1000 and not 500.
            league.RetryRequest();
            Assert.True(Pump(host, () => server.Requests >= 2 && !league.IsRequesting));
            host.Step(5);
            Assert.Equal(gold, PlayerData.gold.value);
            Assert.Equal(0, PlayerData.league_scores.value);
            Assert.Equal(0, PlayerData.league_pos.value);
            var end = SceneObject.FindAll<LeagueEndTournamentReward>(includeInactive: true).Single();
            Assert.Equal(offset > 0, end.rank_win!.ActiveSelf);
            Assert.Equal(offset < 0, end.rank_lose!.ActiveSelf);
        }
    }

    [Fact]
    public void HostileRepliesKeepThePreviousInfoAndNeverBlockAFrame()
    {
        using var server = new LeagueServer.LeagueServer { SlowDelay = TimeSpan.FromSeconds(1) };
        var (host, league, window) = Menu();
        using (host)
        {
            // A two second limit lets the "noreply" mode end well inside the 20 seconds given to
            // Pump. It also separates the cases clearly: a frame blocked until the timeout would
            // be far over the 500 ms allowed.
            Http.Use(new HttpSystem(timeout: TimeSpan.FromSeconds(2)));
            LevelSelection.league_info_addr = server.Address();
            window.Show();
            Assert.True(Pump(host, () => league.league_info != null));
            var first = league.league_info;
            foreach (var mode in new[] { "badutf8", "badjson", "mismatch", "huge", "noreply", "error" })
            {
                LevelSelection.league_info_addr = server.Address(mode);
                league.RetryRequest();
                var started = DateTime.UtcNow;
                long longest = 0;
                // Not started yet, so the first reading is 0. From then on each reading is the
                // time from one check to the next, that is one frame plus Pump's short sleep.
                var watch = new System.Diagnostics.Stopwatch();
                Assert.True(Pump(host, () => { longest = Math.Max(longest, watch.ElapsedMilliseconds); watch.Restart(); return !league.IsRequesting; }, 20), mode);
                // Compares the instance, not the contents, so even an equal replacement parsed
                // from a bad reply would fail.
                Assert.Same(first, league.league_info);
                Assert.True(longest < 500, mode + ": a frame waited " + longest + " ms");
            }
            Assert.Contains(host.LogCapture.Entries, l => l.Message.Contains("timed out"));
            Assert.Contains(host.LogCapture.Entries, l => l.Message.Contains("too large"));
            Assert.Contains(host.LogCapture.Entries, l => l.Message.Contains("not valid UTF-8"));
        }
    }

    /// <summary>
    /// Replies of a hostile server, one exchange per mode in turn ("oldflag" stores the flag an earlier version
    /// kept after paying a period). Whatever they say, a reply pays at most the clamp per currency, saturating;
    /// shows at most the rows a screen holds; keeps texts short on screen, in the profile and in the log; follows
    /// no redirect; pays each period once; and never stalls a frame.
    /// </summary>
    [Theory]
    [InlineData("bigsum", 0, 100_000, 100_000, 100_000, 0)]
    [InlineData("bigsum", int.MaxValue - 5, int.MaxValue, int.MaxValue, int.MaxValue, 0)]
    [InlineData("hugelists", 0, 0, 0, 0, ServerLeagueInfo.MaxRows)]
    [InlineData("longnames", 0, 0, 0, 0, 10)]
    [InlineData("redirect", 0, 0, 0, 0, 0)]
    [InlineData("end end nextperiod end", 0, 1000, 0, 6, 0)]
    [InlineData("oldflag end nextperiod", 0, 500, 0, 3, 0)]
    public void HostileRepliesNeverPayPastTheClampStallAFrameOrSpill(string modes, int start, int gold, int crystals, int hp, int rows)
    {
        // The row "end end nextperiod end" has four replies but two payments of 500 gold and 3 hp,
        // hence 1000 and 6. With the old flag stored, "end nextperiod" yields a single payment.
        // The second "bigsum" row starts 5 below int.MaxValue, so adding the reward has to stop at
        // the maximum and not wrap to a negative amount.
        using var server = new LeagueServer.LeagueServer();
        var (host, league, window) = Menu();
        using (host)
        {
            PlayerData.gold.value = PlayerData.crystals.value = PlayerData.league_hp.value = start;
            int exchanges = 0;
            long longest = 0;
            var watch = new System.Diagnostics.Stopwatch();
            foreach (var mode in modes.Split(' '))
            {
                // Only writes the stored flag and skips the exchange, so it is not counted in the
                // number of requests expected below.
                if (mode == "oldflag") { PlayerData.SetInt(TournamentLeagueController.EndRewardPaidKey, 1); continue; }
                LevelSelection.league_info_addr = server.Address(mode);
                // The first exchange comes from opening the window and later ones from a retry,
                // because the window is already open then.
                if (exchanges++ == 0) window.Show();
                else league.RetryRequest();
                // Restarted here so that the three extra steps after the previous mode do not
                // count as a long frame.
                watch.Restart();
                Assert.True(Pump(host, () => { longest = Math.Max(longest, watch.ElapsedMilliseconds); watch.Restart(); return !league.IsRequesting; }), mode);
                host.Step(3);
            }
            Assert.True(longest < 500, "a frame waited " + longest + " ms");
            // An exact count, so a request sent without being asked for would show up here.
            Assert.Equal(exchanges, server.Requests);
            Assert.Equal((gold, crystals, hp), (PlayerData.gold.value, PlayerData.crystals.value, PlayerData.league_hp.value));
            Assert.Equal(rows, SceneObject.FindAll<TournamentPlayersListItem>().Count);
            Assert.InRange(SceneObject.FindAll<LeagueGameButton>().Count, 0, ServerLeagueInfo.MaxRows);
            Assert.InRange(PlayerData.league_name.value.Length, 0, ServerLeagueInfo.MaxTextLength);
            Assert.InRange(league.tournament_title!.Value.Length, 0, ServerLeagueInfo.MaxTextLength);
            Assert.All(SceneObject.FindAll<TournamentPlayersListItem>(), r => Assert.InRange(r.field_name!.Value.Length, 0, ServerLeagueInfo.MaxTextLength));
            // Log lines are bounded as well, because server text can end up in them; without the
            // limit a long reply could fill the log.
            Assert.All(host.LogCapture.Messages(), m => Assert.InRange(m.Length, 0, 1000));
            if (modes == "redirect") Assert.Contains(host.LogCapture.Messages(), m => m.Contains("HTTP 307") && m.Contains("not followed"));
        }
    }

    [Fact]
    public void TwoRacingEndRepliesPayOnceAndOneExchangeRunsAtATime()
    {
        // Replies held back for 600 ms keep the first exchange open while the two retries below
        // come in.
        using var server = new LeagueServer.LeagueServer { SlowDelay = TimeSpan.FromMilliseconds(600) };
        var (host, league, window) = Menu();
        using (host)
        {
            LevelSelection.league_info_addr = server.Address("race");
            window.Show();
            league.RetryRequest();
            league.RetryRequest();
            Assert.True(Pump(host, () => server.Requests >= 2 && !league.IsRequesting));
            host.Step(5);
            // Showing the window and retrying twice asks three times, yet two requests go out, so
            // retries made during an exchange do not pile up. The five steps before this give a
            // third request or a second payment the chance to appear.
            Assert.Equal(2, server.Requests);
            Assert.Equal(100, PlayerData.gold.value);
        }
    }

    [Fact]
    public void PlayNeedsAPlayableReplyAndHp()
    {
        using var host = GameHost.New();
        // No window or server is needed: the replies are parsed and assigned directly, so only the
        // checks in StartLeagueGame are exercised.
        var league = new SceneObject("L").Add(new TournamentLeagueController());
        int low = 0, lost = 0;
        league.on_low_hp.Add(() => low++);
        league.on_lost_hp_animation.Add(() => lost++);
        PlayerData.league_hp.value = 1;
        league.league_info = ServerLeagueInfo.Parse("{\"status\":1,\"games\":[{}]}", out _);
        league.StartLeagueGame();
        league.league_info = ServerLeagueInfo.Parse("{\"status\":0,\"games\":[]}", out _);
        league.StartLeagueGame();
        // Neither the non-zero status nor the empty game list may cost hp or raise an event; in
        // particular, an unplayable reply must not be reported as low hp.
        Assert.Equal((1, 0, 0), (PlayerData.league_hp.value, low, lost));
        league.league_info = ServerLeagueInfo.Parse("{\"status\":0,\"games\":[{}]}", out _);
        league.StartLeagueGame();
        league.StartLeagueGame();
        // The first start spends the only hp and raises on_lost_hp_animation. The second finds 0
        // hp, raises on_low_hp and must not take the value to -1.
        Assert.Equal((0, 1, 1), (PlayerData.league_hp.value, low, lost));
    }

    [Fact]
    public void TheDoubledCountUpAndTheLoseWindowsPrice()
    {
        using var host = GameHost.New();
        var w = new SceneObject("W").Add(new LeagueRewardWindow());
        w.Init(new GameButton { reward = "gold", count = 50 }, new RewardsList());
        w.DoDoubleReward();
        Assert.Equal(30f, w.speed);
        host.Step(60);
        // The count runs from 50 towards 100 at speed 30, so sixty frames bring it to about 80;
        // the range allows for rounding of frame times. Sixty more would pass 100, where it has to
        // stop.
        Assert.InRange(w.count, 75, 85);
        host.Step(60);
        Assert.Equal(100, w.count);

        var lose = new SceneObject("Lose").Add(new LeagueLoseWindow());
        int paid = 0, short_ = 0;
        lose.on_paid.Add(() => paid++);
        lose.on_not_enought.Add(() => short_++);
        // One short of the price: 999 raises on_not_enought and takes nothing. With 2500 the price
        // of 1000 is paid, leaving 1500. The third call could afford it again but must do nothing,
        // so on_paid is raised once.
        PlayerData.gold.value = 999;
        lose.DoCountinue();
        PlayerData.gold.value = 2500;
        lose.DoCountinue();
        lose.DoCountinue();
        Assert.Equal((1, 1, 1500), (paid, short_, PlayerData.gold.value));
    }
}
