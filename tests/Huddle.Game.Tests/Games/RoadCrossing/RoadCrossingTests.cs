/*
 * Drives the road crossing game headless, frame by frame, and checks its rules for steps, traffic,
 * hazards, places, the scrolling view and the bots. Start loads the scene and hands back a running
 * race; several tests then call ClearTraffic and put back just the hazard they need with HazardAt.
 * A test acts by setting a control or writing a player's fields, steps the host and reads the
 * outcome. The level settings are static, so Start writes them before loading, defaults included,
 * or a value from an earlier test would carry over.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.RoadCrossing;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.RoadCrossing;

public class RoadCrossingTests
{
    /// <summary>
    /// Seats from aiFrom up are bots: (4, 4) gives four people, (2, 0) two bots, (2, 1) one of
    /// each. The race opens with the time scale held down, so the helper steps until it passes 0.5
    /// and fails after 600 frames; without the wait, a test's first steps would fall before play.
    /// </summary>
    static (HeadlessHost host, GameRoad game) Start(int players, int aiFrom, bool tournament = false, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.tournament_mode = tournament;
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(RoadCrossingScene.Name));
        var game = SceneObject.FindAll<GameRoad>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>Takes every car off the road, so a test meets only the hazards it places.</summary>
    static void ClearTraffic()
    {
        foreach (var row in SceneObject.FindAll<RSMoving>()) row.objects_templates = [];
        // The loop walks a copy, because switching a zone off can change the live list while it is
        // being read.
        foreach (var z in TrackZone.live.ToList()) z.Object.SetActive(false);
    }

    static RoadDamager HazardAt(GameRoad game, Vector2 at)
    {
        // The hazard hangs under the segments holder, so its point is read in the holder's space
        // and it moves along with the track.
        var o = new SceneObject("Hazard");
        o.SetParent(game.segments_holder!, false);
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o.Add(new RoadDamager { half_width = 20f, half_height = 15f });
    }

    /// <summary>
    /// The first toss decides which pair of players gets the left half, the second orders players 0
    /// and 1, the third players 2 and 3. A toss of 0.5 or less swaps: in the last case r2 is
    /// exactly 0.5, and -180, -60 becomes -60, -180 for the first pair alone.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, 0.9f, -180f, -60f, 60f, 180f)]
    [InlineData(0.2f, 0.9f, 0.9f, 60f, 180f, -180f, -60f)]
    [InlineData(0.2f, 0.2f, 0.2f, 180f, 60f, -60f, -180f)]
    [InlineData(0.9f, 0.5f, 0.9f, -60f, -180f, 60f, 180f)]
    public void StartColumnsAreDealtByThreeCoinTosses(float r1, float r2, float r3, float c0, float c1, float c2, float c3)
    {
        var cols = new float[4];
        GameRoad.StartColumns(r1, r2, r3, cols);
        Assert.Equal([c0, c1, c2, c3], cols);
    }

    [Fact]
    public void ThePressesOfTheFirstHalfOfAStepAreLostAndOneInTheSecondHalfQueuesAnother()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearTraffic();
        var p = game.players[0]!;
        var press = game.controls[0]!;
        // One frame down and one frame up, so two taps in a row are two separate presses and not
        // one held control.
        void Tap() { press.pressed = true; host.Step(1); press.pressed = false; host.Step(1); }
        Tap();
        Assert.Equal(85f, p.target_pos);
        // Only a few frames into the step, at 80 a second, the player is far from the middle of
        // its 85, so this press leaves the target alone.
        Tap();
        Assert.Equal(85f, p.target_pos);
        // The middle of the step is 42.5, so past 50 a press is kept: the target moves on to 170
        // while the first step is still under way.
        host.RunUntil(() => p.position > 50f, 120);
        Tap();
        Assert.Equal(170f, p.target_pos);
        Assert.True(host.RunUntil(() => p.position >= 170f, 300));
        // A step of 85 at 80 a second: two take a little over two seconds.
        Assert.Equal(p.start_pos + 170f - game.pos, p.Transform.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(-150f)]
    public void ARowStaysFilledEndToEndItsObjectsEnteringAtTheStartAndLeavingAtTheFarEnd(float speed)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // A segment without a moving row gives null and a row may have no templates, so the search
        // goes on to the first row that really sends objects. Equal speed limits then fix its pace
        // and direction.
        var row = game.segments.Select(s => s.Object.GetComponentInChildren<RSMoving>()).First(r => r != null && r.objects_templates.Length > 0)!;
        (row.speed_min, row.speed_max) = (speed, speed);
        (row.dist_min, row.dist_max) = (150f, 300f);
        row.Init(500f);
        int entered = 0, left = 0;
        var seen = row.objects.Select(o => o.live).ToHashSet();
        for (int f = 0; f < 60 * 20; f++)
        {
            // Comparing the live objects before and after a single step shows which entered and
            // which left in that frame.
            var before = row.objects.Select(o => o.live).ToHashSet();
            host.Step(1);
            var now = row.objects.Select(o => o.live).ToHashSet();
            foreach (var o in now.Except(before))
            {
                entered++;
                float x = o!.Transform.LocalPosition.X;
                // A new one stands just off the start end.
                if (speed > 0f) Assert.True(x < -500f + 1f);
                else Assert.True(x > 500f - 1f);
            }
            left += before.Except(now).Count();
            foreach (var m in row.objects)
            {
                float x = m.live!.Transform.LocalPosition.X;
                Assert.InRange(x, -500f - m.width, 500f + m.width);
            }
            // No gap along the row is wider than the longest gap plus one object.
            var xs = row.objects.Select(m => m.live!.Transform.LocalPosition.X).Order().ToList();
            for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] <= 300f + 130f + 1f, "gap " + (xs[i] - xs[i - 1]));
        }
        // Guards against a row that passes every check by standing still. At 150 a second, 20
        // seconds move the row by 3000; with at most about 430 between neighbours, at least six
        // objects must enter.
        Assert.True(entered > 5);
        // The two counts may differ a little, because random gaps let the number of objects on the
        // row vary.
        Assert.InRange(left, entered - 2, entered + 2);
    }

    [Fact]
    public void AHazardPutsAPlayerOutAndTwoOutInOneFrameShareAPlace()
    {
        var (host, game) = Start(4, 4, tournament: true);
        using var _ = host;
        ClearTraffic();
        var frame = game.segments_holder!.Transform;
        foreach (int seat in new[] { 1, 3 })
        {
            // The point is measured in the frame of the holder's parent but used in the holder's
            // own, so the hazard meets the player only while the holder has hardly moved.
            var at = RunnerMath.LocalIn(game.players[seat]!.Transform, frame.Parent!);
            HazardAt(game, at);
        }
        host.Step(2);
        Assert.True(game.players[1]!.is_dead && game.players[3]!.is_dead);
        Assert.True(game.players[1]!.state_dead!.ActiveSelf);
        Assert.Equal(1, LevelSelection.tournament_results[1]);
        Assert.Equal(1, LevelSelection.tournament_results[3]);
        // The score starts at 1 and goes up once for the frame, not once for each player out, so
        // both get 1 and the next one out gets 2.
        Assert.Equal(2, game.cur_tournament_score);
        game.players[2]!.is_dead = true;
        host.Step(1);
        Assert.Equal([0], WinScreen.WinnersShown);
        // Every result is lowered by one at the end: the two out together share the lowest.
        Assert.Equal([2, 0, 1, 0], LevelSelection.tournament_results);
    }

    [Fact]
    public void WithTheLastFarBehindTheViewFollowsTheLeaderAndTheLastSinksOutAtTheBottom()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearTraffic();
        var lead = game.players[0]!;
        var last = game.players[1]!;
        // Position and target are set together, so the leader stands at 400 at once and has no
        // step left to walk.
        lead.position = lead.target_pos = 400f;
        host.Step(1);
        Assert.Equal(60f, game.target_pos);
        Assert.True(host.RunUntil(() => game.pos >= 60f, 120));
        Assert.Equal(last.start_pos - 60f, last.Transform.LocalPosition.Y, 2);
        Assert.False(last.is_dead);
        // With a far target the leader keeps walking and pulls the view along, while the last
        // player never moves and drifts down to the bottom edge at -TopY.
        lead.target_pos = 2000f;
        Assert.True(host.RunUntil(() => last.is_dead, 60 * 30));
        Assert.True(last.Transform.LocalPosition.Y < -game.TopY + 2f);
        // It still counted as alive in the frame it sank out; the next frame ends the race.
        Assert.Empty(WinScreen.WinnersShown);
        host.Step(1);
        Assert.Equal([0], WinScreen.WinnersShown);
    }

    [Fact]
    public void NoOneIsGreetedAsLeaderBeforeEveryoneHasLeftTheStart()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearTraffic();
        game.players[0]!.target_pos = 85f;
        // Half a second brings player 0 about 40 along its step, yet with player 1 still on the
        // start line there is no leader, shown as -1. The last place is already known.
        host.Step(30);
        Assert.Equal(-1, game.emotions_max_player_id);
        Assert.Equal(1, game.emotions_min_player_id);
        game.players[1]!.target_pos = 85f;
        host.Step(10);
        Assert.Equal(0, game.emotions_max_player_id);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY)]
    [InlineData(LevelSelection.AISkill.NORMAL)]
    [InlineData(LevelSelection.AISkill.HARD)]
    public void ABotNeverStepsWithAHazardInItsBoxNorOnTwoFramesInARow(LevelSelection.AISkill skill)
    {
        var (host, game) = Start(2, 0, skill: skill);
        using var _ = host;
        ClearTraffic();
        var bot = game.players[0]!;
        var frame = game.segments_holder!.Transform.Parent!;
        var me = RunnerMath.LocalIn(bot.Transform, frame);
        var hazard = HazardAt(game, me + new Vector2(0, 85f));
        // A delay far longer than the test parks the second bot, so only seat 0 plays.
        game.players[1]!.ai_delay = 1000f;
        host.Step(120);
        // The hazard sits one step of 85 ahead, on the spot the bot would step to, so two seconds
        // pass without a step.
        Assert.Equal(0f, bot.target_pos);
        hazard.Object.SetActive(false);
        bool lastPressed = false;
        float lastTarget = bot.target_pos;
        for (int f = 0; f < 200; f++)
        {
            host.Step(1);
            bool pressed = bot.old_input;
            Assert.False(pressed && lastPressed);
            lastPressed = pressed;
            if (bot.target_pos > lastTarget) lastTarget = bot.target_pos;
        }
        Assert.True(bot.target_pos >= 85f);
        // The easy bot waits half a second between steps, so it falls behind the hard one.
        if (skill == LevelSelection.AISkill.HARD) Assert.True(bot.target_pos >= 255f);
    }

    /// <summary>A crossing with a person opens on calm roads; one of bots alone keeps its usual traffic.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheFirstRoadsAreCalmOnlyWithAPersonInPlay(int aiFrom, bool calm)
    {
        var (host, game) = Start(2, aiFrom);
        using var _ = host;
        // The names of calm roads begin with Road as well, so this filter keeps both kinds. The
        // check for an empty list matters, since Assert.All passes on one.
        var roads = game.segments.Select(s => s.Object.Name).Where(n => n.StartsWith("Road")).ToList();
        Assert.NotEmpty(roads);
        Assert.All(roads, n => Assert.Equal(calm, n.StartsWith("RoadCalm")));
    }

    /// <summary>A bot does not leave a person who stands still below the view in the opening; after it, it goes on.</summary>
    [Fact]
    public void ABotWaitsForAPersonWhoStandsStillInTheOpening()
    {
        var (host, game) = Start(2, 1);
        using var _ = host;
        ClearTraffic();
        var person = game.players[0]!;
        var bot = game.players[1]!;
        host.Step(60 * 20);
        Assert.False(person.is_dead);
        Assert.InRange(bot.target_pos, 85f, game.wait_lead);
        // Twenty seconds have already run, so this goes on to ten seconds past wait_time, enough
        // for the bot to get more than a step beyond its waiting limit.
        host.Step(60 * (int)(game.wait_time - 20f + 10f));
        Assert.True(bot.target_pos > game.wait_lead + 85f, "the bot still waits at " + bot.target_pos);
    }
}
