/*
 * Checks the lane changing runner game, where a press on an arrow moves a runner to the next lane
 * and an obstacle puts it out. Start loads a match and waits out the countdown; the formulas for
 * columns and bot reactions are also tried on bare objects with no scene. ArrowUnder lays an arrow
 * beneath a chosen runner, and tests that use it first slow the track almost to a stop so that it
 * stays there. A runner holds its arrow in cur_arrow, and the arrow counts the runners on it in
 * ref_cnt, so the two must change together.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.LaneRunner;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.LaneRunner;

public class LaneRunnerTests
{
    /// <summary>
    /// Seats from aiFrom upward are bots, so equal numbers give a match of humans only. Seats, mode
    /// and skill are set before the scene is loaded, since the match starts from them.
    /// </summary>
    internal static (HeadlessHost host, ARGame game) Start(int players, int aiFrom, bool tournament = false, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.tournament_mode = tournament;
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(LaneRunnerScene.Name));
        var game = SceneObject.FindAll<ARGame>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>Every live zone of one kind and lane, as the level frame sees it.</summary>
    static List<ARArrow> Zones(ARGame game, bool damage) =>
        TrackZone.live.OfType<ARArrow>().Where(a => a.damage == damage).ToList();

    /// <summary>
    /// Speed rises in a straight line from 250 to 700 over 45 seconds and then stays. Halfway it is
    /// 250 + 450 / 2 = 475, and the multiplier is speed over 250, here 1.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 250f, 1f)]
    [InlineData(22.5f, 475f, 1.9f)]
    [InlineData(45f, 700f, 2.8f)]
    [InlineData(90f, 700f, 2.8f)]
    public void TheTrackSpeedAndTheLaneChangeRampUpOverFortyFiveSeconds(float at, float speed, float multiplier)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // The clock is set one frame early because the step adds that frame before the speed is
        // read.
        game.time = at - 1f / 60f;
        host.Step(1);
        Assert.Equal(speed, game.speed, 2);
        Assert.Equal(multiplier, game.speed_multiplier, 3);
    }

    /// <summary>
    /// A column is added at 30 seconds and another at 60, with the new count valid from the exact
    /// moment, and 5 is the ceiling.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(29.9f, 3)]
    [InlineData(30f, 4)]
    [InlineData(59.9f, 4)]
    [InlineData(60f, 5)]
    [InlineData(200f, 5)]
    public void ColumnsPerSegmentGrowFromThreeToFiveOverAMinute(float at, int columns)
    {
        Assert.Equal(columns, new ARGame().ColumnsAt(at));
    }

    [Fact]
    public void ColumnsSpreadFromTheLeftEndAndEachBlocksTwoLanesAHopApart()
    {
        var g = new ARGame();
        // Four columns lie 150 apart from -300. The next would fall on 300, which is left out.
        Assert.Equal([-300f, -150f, 0f, 150f], Enumerable.Range(0, 4).Select(i => g.ColumnX(i, 4)));

        var (host, game) = Start(2, 2);
        using var _ = host;
        // The opening stretch is bare; the segments that follow carry columns.
        var first = game.segments.Take(3).ToList();
        Assert.All(first, s => Assert.Empty(s.attached));
        host.Step(600);
        foreach (var seg in game.segments.Where(s => s.attached.Count > 0))
        {
            // Props of one column share exactly the same X, so grouping by it gives back the
            // columns.
            foreach (var column in seg.attached.GroupBy(o => o.Transform.LocalPosition.X))
            {
                // Lane centres lie at -72, -24, 24 and 72, so adding 72 and dividing by 48 gives 0
                // to 3. Blocked lanes must be 0 and 2 or 1 and 3, so a free lane always borders
                // each blocked one.
                var lanes = column.Select(o => (int)((o.Transform.LocalPosition.Y + 72) / 48)).Order().ToArray();
                Assert.True(lanes is [0, 2] or [1, 3], string.Join(",", lanes));
            }
        }
    }

    [Fact]
    public void NoArrowPointsOffTheTrack()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // Each template list is paired with the lanes it serves: the up list with lane 0, the down
        // list with lane 3, and the general list with both middle lanes.
        foreach (var (list, lane) in new[] { (game.objects_templates_up, 0), (game.objects_templates_down, 3), (game.objects_templates, 1), (game.objects_templates, 2) })
        {
            foreach (var t in list)
            {
                var o = SceneObject.Instantiate(t);
                // Obstacles are skipped because dir matters for arrows alone. In lane 0 a dir of
                // -1 would lead to lane -1 and fail.
                foreach (var a in o.GetComponentsInChildren<ARArrow>().Where(a => !a.damage))
                    Assert.InRange(lane + a.dir, 0, 3);
                SceneObject.Destroy(o);
            }
        }
        Assert.True(game.segments_templates.Length >= 8);
        Assert.True(game.objects_templates.Length >= 8);
    }

    /// <summary>Puts a safe arrow of the given direction on the runner, as the track would bring it.</summary>
    static ARArrow ArrowUnder(HeadlessHost host, ARGame game, ARPlayer r, int dir)
    {
        // The arrow hangs on a segment so that it scrolls with the track, and its place is the
        // runner's position relative to that segment. The width tolerates some scrolling, while a
        // half height of 10 stays within one lane, lanes being 48 apart.
        var seg = game.segments.Last();
        var o = new SceneObject("TestArrow", seg.Object);
        var a = o.Add(new ARArrow { dir = dir, half_width = 400, half_height = 10 });
        var me = game.InLevel(r.Transform) - game.InLevel(seg.Transform);
        o.Transform.LocalPosition = new Vector3(me.X, me.Y, 0);
        return a;
    }

    [Fact]
    public void APressOnAnArrowChangesLaneOnceAndAPressOffAnArrowDoesNothing()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // Equal limits switch the ramp off, and the tiny speed keeps the arrow under the runner
        // for the whole test.
        game.speed_min = game.speed_max = 0.001f;
        var r = game.runners[0]!;
        // Lane, target lane and height are set together; if they disagreed the runner would start
        // sliding before any press.
        r.target_line = r.line = 1;
        r.Transform.LocalPosition = r.Transform.LocalPosition with { Y = ARGame.GetLinePos(1) };
        var press = game.controls[0]!;
        press.pressed = true;
        host.Step(2);
        Assert.Equal(1, r.target_line);
        // The control is released for a frame because a lane change answers a new press, not a
        // held one.
        press.pressed = false;
        host.Step(1);

        var a = ArrowUnder(host, game, r, 1);
        host.Step(2);
        Assert.Same(a, r.cur_arrow);
        Assert.Equal(1, a.ref_cnt);
        press.pressed = true;
        host.Step(1);
        Assert.Equal(2, r.target_line);
        // Using the arrow gives it up at once, which lowers its count and makes the next press do
        // nothing although the runner has barely moved.
        Assert.Null(r.cur_arrow);
        Assert.Equal(0, a.ref_cnt);
        press.pressed = false;
        host.Step(1);
        press.pressed = true;
        host.Step(1);
        Assert.Equal(2, r.target_line);
        // The target lane changes on the press, but line follows only after the slide, for which
        // thirty frames are allowed.
        host.Step(30);
        Assert.Equal(2, r.line);
        Assert.Equal(ARGame.GetLinePos(2), r.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void AnArrowStaysLitWhileAnyRunnerStandsOnIt()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        game.speed_min = game.speed_max = 0.001f;
        var (r0, r1) = (game.runners[0]!, game.runners[1]!);
        // The second runner is moved onto the first, position and lane alike, so that one arrow
        // touches both.
        r1.Transform.LocalPosition = r0.Transform.LocalPosition;
        r1.target_line = r1.line = r0.line;
        // From lane 3 the arrow has to point down, as the lane above it does not exist.
        var a = ArrowUnder(host, game, r0, r0.line == 3 ? -1 : 1);
        a.clr_normal = Color.White;
        a.clr_highlighted = Color.Black;
        host.Step(2);
        Assert.Equal(2, a.ref_cnt);
        game.controls[0]!.pressed = true;
        host.Step(1);
        // The press releases only the first runner's hold, and the second still keeps the arrow
        // lit until its own exit.
        Assert.Equal(1, a.ref_cnt);
        r1.OnZoneExit2D(a);
        Assert.Equal(0, a.ref_cnt);
    }

    [Fact]
    public void AnObstacleKillsARunnerWhichThenScrollsAwayWithTheTrack()
    {
        var (host, game) = Start(3, 3);
        using var _ = host;
        var r = game.runners[1]!;
        var seg = game.segments.Last();
        var o = new SceneObject("Rock", seg.Object);
        // The obstacle is long but just 5 units high to each side, so it reaches the runner in its
        // own lane and misses the others.
        o.Add(new ARArrow { damage = true, half_width = 2000, half_height = 5 });
        var me = game.InLevel(r.Transform) - game.InLevel(seg.Transform);
        o.Transform.LocalPosition = new Vector3(me.X, me.Y, 0);
        host.Step(2);
        Assert.True(r.is_dead);
        Assert.True(r.dead_state!.ActiveSelf);
        Assert.False(game.runners[0]!.is_dead);
        float x = r.LocalX;
        host.Step(10);
        // A dead runner no longer keeps pace, so in ten frames it falls back by a sixth of a
        // second of track speed, compared in whole units.
        Assert.Equal(x - game.speed * 10f / 60f, r.LocalX, 0);
        Assert.Equal(r.line, r.target_line);
    }

    [Fact]
    public void InATournamentRunnersOutFirstGetTheWorstPlacesAndTheSurvivorTheBest()
    {
        var (host, game) = Start(4, 4, tournament: true);
        using var _ = host;
        // The runners go out one per frame in the order 2, 0, 3. The results list the best place
        // first, so it is the survivor 1 followed by that order reversed.
        foreach (int seat in new[] { 2, 0, 3 })
        {
            game.runners[seat]!.OnZoneEnter2D(new ARArrow { damage = true });
            host.Step(1);
        }
        Assert.Equal([1], WinScreen.WinnersShown);
        Assert.Equal([1, 3, 0, 2], LevelSelection.tournament_results);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void TheHumanOutWithTwoBotsLeftEndsInTheBotsWin()
    {
        // Seat 0 is the human and seats 1 and 2 are bots. The match ends although two runners
        // remain, and the list of winners stays empty.
        var (host, game) = Start(3, 1);
        using var _ = host;
        game.runners[0]!.OnZoneEnter2D(new ARArrow { damage = true });
        host.Step(1);
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Empty(WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// The reaction time lies between 0.15 and 0.5, times 0.4, times the skill factor. That is 0.06
    /// to 0.2 seconds on normal and 0.09 to 0.3 on easy.
    /// </summary>
    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 1.5f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 1f)]
    [InlineData(LevelSelection.AISkill.HARD, 0.5f)]
    public void ABotTakesAnArrowBeforeAnObstacleAfterItsReactionTime(LevelSelection.AISkill skill, float factor)
    {
        var (host, game) = Start(2, 0, skill: skill);
        using var _ = host;
        game.speed_min = game.speed_max = 0.001f;
        var r = game.runners[1]!;
        for (int i = 0; i < 20; i++)
        {
            // A negative time means no reaction is pending, so each round draws a new one. Near an
            // obstacle the draw must succeed each time.
            r.ai_reaction_time = -1f;
            r.cur_arrow = new ARArrow { near_obstacle = true };
            r.ResetAITime();
            Assert.InRange(r.ai_reaction_time, 0.15f * 0.4f * factor - 1e-4f, 0.5f * 0.4f * factor + 1e-4f);
            // The bare arrow is dropped so that the bot meets the arrow laid below as a new one.
            r.cur_arrow = null;
        }
        int before = r.target_line;
        var a = ArrowUnder(host, game, r, r.line == 3 ? -1 : 1);
        // The mark is set before the first step, so the bot already sees it when it enters the
        // arrow.
        a.near_obstacle = true;
        int frames = 0;
        // Sixty frames are well beyond the slowest reaction of 0.3 seconds, and a bot that never
        // acts fails at the next check.
        while (r.target_line == before && frames < 60) { host.Step(1); frames++; }
        Assert.NotEqual(before, r.target_line);
        // The margins allow for whole frames: a little over one below and three above.
        Assert.InRange(frames / 60f, 0.15f * 0.4f * factor - 0.02f, 0.5f * 0.4f * factor + 0.05f);
    }

    [Fact]
    public void ABotReactsToAPlainArrowAboutHalfTheTime()
    {
        var r = new ARPlayer();
        int armed = 0;
        for (int i = 0; i < 400; i++)
        {
            r.ai_reaction_time = -1f;
            r.cur_arrow = new ARArrow();
            r.ResetAITime();
            if (r.ai_reaction_time > 0f) armed++;
        }
        // An even chance over 400 tries gives 200 on average with a spread of 10, so these limits
        // lie five spreads away and a chance failure is very unlikely.
        Assert.InRange(armed, 150, 250);
    }
}
