/*
 * Tests curling from aiming to the final count: refused and accepted throws, zone values, bots,
 * breakable blocks, side sums and the end of the round. Start loads the registered game scene and
 * runs until time flows. Throw and Put then launch a stone through the launcher's own SpawnPlayer
 * and move it where a test needs it, so a zone or a collision does not depend on a real slide.
 * Stones belong to the launcher that threw them, and their values are added up into its score only
 * once the round has finished.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.Curling;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Curling;

public class CurlingTests
{
    static (HeadlessHost host, GolfGame game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL,
        bool tournament = false, bool twoVsTwo = false)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // The statics are reset before seats, skill and mode are set, so the reset cannot undo
        // them.
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = tournament;
        LevelSelection.tournament_2vs2 = twoVsTwo;
        Assert.True(host.LoadScene(CurlingScene.Name));
        var game = SceneObject.FindAll<GolfGame>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>Throws a stone from a launcher with the given pull along its own direction.</summary>
    static GolfPlayer Throw(GolfControls c, float pull, float offDegrees = 0f)
    {
        // control_angle is the direction of the pull, opposite to the throw, hence the 180
        // degrees. offDegrees must stay under 90 either way: a refused throw adds no stone, and
        // the last line would then return an older one or fail on an empty list.
        c.control_angle = c.fire_angle + 180f + offDegrees;
        c.distance = pull;
        c.SpawnPlayer();
        return c.players[^1];
    }

    static void Put(GolfPlayer s, Vector2 at)
    {
        s.Object.Rect().AnchoredPosition = at;
        // Stops the stone, so it stays where it was put unless something hits it.
        s.rb!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void AStoneCountsTheHighestZoneItOverlapsAndNothingOutside()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var s = Throw(game.players[0]!, 0f);
        Assert.Equal(2, game.players[0]!.bullets_count);
        // On the border of the middle and the inner zone, then in the middle one only, then outside all.
        (float x, int value)[] spots = [(CurlingScene.ZoneRadii[2], 3), (CurlingScene.ZoneRadii[2] + 30f, 2), (CurlingScene.ZoneRadii[0] + 40f, 0), (0f, 3)];
        // The radii run from the outermost zone to the innermost, which is worth 3. Touching a
        // zone is enough, so a centre right on the inner border still counts 3. The last spot
        // returns to the middle after a 0 to show that the value is worked out afresh.
        foreach (var (x, value) in spots)
        {
            Put(s, new Vector2(x, 0));
            host.Step(4);
            Assert.Equal(value, s.scores);
        }
    }

    /// <summary>
    /// The limit itself is refused: 89.5 degrees flies and 90 does not, on either side.
    /// </summary>
    public static TheoryData<float, bool> Directions => new()
    {
        { 0f, true },
        { 89.5f, true },
        { 90f, false },
        { -90f, false },
        { 150f, false },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void AThrowNinetyDegreesOrMoreOffItsDirectionIsRefusedWithoutUsingAStone(float off, bool thrown)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var c = game.players[0]!;
        c.control_angle = c.fire_angle + 180f + off;
        c.distance = 0.5f;
        c.SpawnPlayer();
        Assert.Equal(thrown ? 1 : 0, c.players.Count);
        Assert.Equal(thrown ? 2 : 3, c.bullets_count);
        // An accepted throw hides the knob while the launcher reloads. A refused one leaves it, so
        // the player can aim again at once.
        Assert.Equal(!thrown, c.knob!.Object.ActiveSelf);
    }

    [Fact]
    public void TheSeatsKeysPullAndThrowAndNoDragIsTakenWhileTheKnobIsHidden()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var c = game.players[0]!;
        var keys = SeatBinding.Defaults[0];
        Assert.True(c.finger_help_obj!.ActiveSelf);
        host.Input.Press(keys.Down);
        host.Input.Press(keys.Left);
        host.Step(40);
        Assert.True(c.Aiming);
        // Holding the keys lengthens the pull over time, and 40 frames reach between 0.3 and 0.5.
        // Letting go of both is what throws.
        Assert.InRange(c.distance, 0.3f, 0.5f);
        Assert.False(c.finger_help_obj.ActiveSelf);
        host.Input.Release(keys.Down);
        host.Input.Release(keys.Left);
        host.Step(2);
        Assert.Single(c.players);
        Assert.False(c.knob!.Object.ActiveSelf);
        host.Step(5);
        Assert.True(c.players[0].rb!.Velocity.Length() > 0.5f);
        // Reloading: the knob is hidden and a press is refused.
        host.Input.Press(keys.Down);
        host.Step(10);
        Assert.False(c.Aiming);
        host.Input.Release(keys.Down);
        Assert.True(host.RunUntil(() => c.knob.Object.ActiveSelf, 60 * 6));
        // The hint was dismissed for good.
        Assert.Equal(1, PlayerData.GetInt(GolfControls.HelpKey, 0));
        Assert.False(c.finger_help_obj.ActiveSelf);
        // The aiming hint is there for seat 0, and seat 1 has none.
        Assert.Null(game.players[1]!.finger_help_obj);
    }

    [Fact]
    public void AHardBotSweepsHalfASecondAfterTheStartAndThrowsWhenTheSweepReachesItsAim()
    {
        var (host, game) = Start(2, 1, LevelSelection.AISkill.HARD);
        using var _ = host;
        var bot = game.players[1]!;
        Assert.True(bot.mode_ai);
        host.Step(25);
        // A negative ai_speed means the bot has not begun to sweep. The checks at about 25 and 35
        // frames lie on either side of the half second, which is 30 frames.
        Assert.True(bot.ai_speed < 0f);
        host.Step(10);
        Assert.True(bot.ai_speed > 0f);
        float target = bot.ai_target_angle;
        Assert.True(host.RunUntil(() => bot.players.Count == 1, 300));
        var stone = bot.players[0];
        host.Step(3);
        // Thrown towards the middle, turned by at most a few degrees.
        var v = stone.rb!.Velocity;
        // The middle is the origin, so the negated position points to it. DeltaAngle takes the
        // short way round: 179 and -179 degrees are 2 apart, not 358.
        var toMiddle = -new Vector2(stone.Transform.Position.X, stone.Transform.Position.Y);
        float between = MathF.Abs(Mathx.DeltaAngle(MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg, MathF.Atan2(toMiddle.Y, toMiddle.X) * Mathx.Rad2Deg));
        Assert.True(between < 6f, "off by " + between + ", aim " + target);
        Assert.InRange(bot.ai_lag_time, bot.reload_timeout + 0.4f, bot.reload_timeout + 0.5f);
    }

    [Fact]
    public void WhenEveryStoneRestsTheyAreCountedAndTheBestTotalWins()
    {
        var (host, game) = Start(4, 0);
        using var _ = host;
        // The ships are stopped so that they cannot knock stones about and keep the round from
        // coming to rest.
        game.ships_rotation!.speed = 0f;
        Assert.True(host.RunUntil(() => game.is_finished, 60 * 60));
        var expected = new int[4];
        for (int s = 0; s < 4; s++) foreach (var stone in game.players[s]!.players) expected[s] += stone.scores;
        // When the round is marked finished the totals are still 0. The stones are counted
        // afterwards, so the expected sums are taken from them now, before they are hidden.
        Assert.All(game.players.Take(4), p => Assert.Equal(0, p!.scores));
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 30));
        Assert.Equal(expected, game.players.Select(p => p!.scores));
        Assert.All(game.players.SelectMany(p => p!.players), s => Assert.False(s.Object.ActiveSelf));
        int best = expected.Max();
        // The winner is checked only when one seat has the best total, since bot throws can also
        // end level.
        if (expected.Count(e => e == best) == 1) Assert.Equal([Array.IndexOf(expected, best)], WinScreen.WinnersShown);
    }

    [Fact]
    public void StonesInTheShipsPathAtTheFastestSpeedComeToRest()
    {
        var (host, game) = Start(2, 1, LevelSelection.AISkill.HARD);
        using var _ = host;
        Assert.Equal(120f, game.ships_rotation!.speed);
        var c = game.players[0]!;
        var stones = new List<GolfPlayer>();
        for (int i = 0; i < 3; i++)
        {
            var s = Throw(c, 0f);
            // Steps of 2.1 radians, about 120 degrees, spread the three stones round the ships'
            // orbit.
            float a = i * 2.1f;
            Put(s, new Vector2(MathF.Cos(a), MathF.Sin(a)) * CurlingScene.ShipOrbit);
            stones.Add(s);
            // Ends the reload by hand and shows the knob again, so the next stone can be thrown
            // without waiting.
            c.time = -1f;
            c.knob!.Object.SetActive(true);
        }
        // Still for two seconds in a row within half a minute.
        int still = 0;
        for (int f = 0; f < 60 * 30 && still < 120; f++)
        {
            host.Step(1);
            // One moving stone sets the count back to zero, so 120 means two unbroken seconds of
            // rest and not a total made of short pauses.
            still = stones.All(s => !s.IsMoving()) ? still + 1 : 0;
        }
        Assert.Equal(120, still);
    }

    [Fact]
    public void InTwoAgainstTwoTheSideSumsFollowEveryStoneAndEqualSumsDraw()
    {
        var (host, game) = Start(4, 4, tournament: true, twoVsTwo: true);
        using var _ = host;
        Assert.True(game.scores_2vs2_left!.Object.Parent!.ActiveSelf);
        game.players[0]!.scores = 3;
        game.players[3]!.scores = 2;
        game.players[1]!.scores = 4;
        // Seats 0 and 3 form the left side and seats 1 and 2 the right. The left has 3 + 2 = 5,
        // and the last point brings the right from 4 to 5, which makes the draw.
        Assert.Equal("5", game.scores_2vs2_left.Value);
        Assert.Equal("4", game.scores_2vs2_right!.Value);
        game.players[2]!.scores = 1;
        game.CalcScores();
        Assert.True(game.win_screen!.draw_screen!.ActiveSelf);
        Assert.Equal([1, 1, 1, 1], MatchSession.Current.tournament_results);
    }

    [Fact]
    public void AStoneShowsItsValueOnceAtItsFirstRestOfTwoFrames()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var s = Throw(game.players[0]!, 0f);
        int Labels() => game.scores_holder!.Object.Children.Count(c => c.IsAlive && c.ActiveSelf);
        host.Step(1);
        // The stone was thrown with no pull, so it is given some speed here to show that a moving
        // stone gets no label.
        s.rb!.Velocity = new Vector2(1f, 0);
        host.Step(1);
        Assert.False(s.score_showed);
        Put(s, new Vector2(0, 0));
        host.Step(3);
        Assert.True(s.score_showed);
        Assert.Equal(1, Labels());
        s.rb.Velocity = new Vector2(1f, 0);
        host.Step(2);
        s.rb.Velocity = Vector2.Zero;
        host.Step(3);
        // score_showed stays set, so a stone that is pushed and rests a second time adds no second
        // label.
        Assert.Equal(1, Labels());
    }

    [Fact]
    public void ABrokenBlockMendsTenSecondsAfterItsAreaEmptiesAndAtOnceOnRestart()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var block = SceneObject.FindAll<GolfDestructableController>().First();
        block.OnCollide();
        Assert.False(block.state_normal!.ActiveSelf);
        var s = Throw(game.players[0]!, 0f);
        Put(s, new Vector2(block.Transform.LocalPosition.X, block.Transform.LocalPosition.Y));
        host.Step(60 * 11);
        // The stone lying on the block keeps collision_count at 1, and even eleven seconds do not
        // mend it. The ten seconds start only when the area is empty.
        Assert.Equal(1, block.collision_count);
        Assert.False(block.state_normal.ActiveSelf);
        Put(s, new Vector2(0, 0));
        host.Step(60 * 5);
        block.OnCollide();
        // Another hit five seconds into the wait sets the timer back to the full 10. Nine seconds
        // later the block is therefore still broken, and after eleven it is whole.
        Assert.Equal(10f, block.t);
        host.Step(60 * 9);
        Assert.False(block.state_normal.ActiveSelf);
        host.Step(60 * 2);
        Assert.True(block.state_normal.ActiveSelf);
        block.OnCollide();
        game.Restart();
        Assert.True(block.state_normal.ActiveSelf);
        // -1 means that no mending is pending, so the restart cancels the timer as well as showing
        // the whole block.
        Assert.Equal(-1f, block.t);
        Assert.Empty(game.players[0]!.players);
    }
}
