/*
 * Checks the pong game's bats, ball, scoring and seating on a headless host. Start stores the seat
 * counts, loads the scene and runs one frame. Ball tests then write speed, dir and the ball's
 * position straight into the game, run a single frame and compare with values worked out by hand;
 * those aimed at a bat first freeze the bats with StopBats. Goal tests call Score instead of
 * playing a ball into the goal, and bat tests set a button's pressed flag between frames.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.Pong;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Pong;

public class PongTests
{
    /// <summary>The pong scene with every seat human (or bots from botsFrom on), after its first frame.</summary>
    static (HeadlessHost host, GamePong game) Start(int players, int botsFrom = -1)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // The counts have to be set before the scene loads, as the game is seated from them. A
        // negative botsFrom leaves the bot count untouched.
        var setup = new LevelSelection();
        setup.SetPlayersCount(players);
        if (botsFrom >= 0) setup.SetAICount(botsFrom);
        host.LoadScene(PongScene.Name);
        host.Step();
        return (host, SceneObject.FindFirst<GamePong>()!);
    }

    /// <summary>Freezes every bat where it stands so a ball test sees fixed bats.</summary>
    static void StopBats(GamePong game)
    {
        foreach (var b in game.players) if (b != null) b.speed = 0f;
    }

    [Fact]
    public void ABatTurnsOnReleaseOnlyAndRestsAgainstTheEdgeWhileHeld()
    {
        var (host, game) = Start(2);
        using var _ = host;
        var bat = game.players[0]!;
        var button = game.controls[0]!;
        Assert.True(bat.dir);                  // the left back bat starts upward
        button.pressed = true;
        host.Step(120);                        // pressing turns nothing; two seconds reach the edge
        Assert.True(bat.dir);
        Assert.Equal(115f, bat.Transform.LocalPosition.Y, 3);
        // Another second with the button held must leave the bat at 115: it waits at the edge and
        // does not bounce back.
        host.Step(60);
        Assert.Equal(115f, bat.Transform.LocalPosition.Y, 3);
        button.pressed = false;
        host.Step(10);
        Assert.False(bat.dir);
        Assert.True(bat.Transform.LocalPosition.Y < 115f);
    }

    /// <summary>
    /// The bat is 70 long and its box adds 12 at each end, 94 in all. A hit 23.5 above the centre
    /// is a quarter of that, so the angle is 70 * 23.5 / 94 = 17.5 degrees.
    /// </summary>
    [Theory]
    // Ball meets the bat's face at its centre: straight back.
    [InlineData(-30f, 0f, 0f, 1f, 0f)]
    // Above the centre by a quarter of the box: leaves upward at H * 23.5 / 94 degrees.
    [InlineData(-30f, 23.5f, 0f, 1f, 17.5f)]
    public void AFaceHitTurnsTheBallBackAimedByWhereItMetTheBat(float dx, float dy, float dirY, float expectDirXSign, float expectAngle)
    {
        var (host, game) = Start(2);
        using var _ = host;
        StopBats(game);
        var bat = game.players[1]!;            // the right back bat
        var b = bat.Transform.LocalPosition;
        game.acceleration = 0f;
        game.speed = 60f;                      // one unit a frame
        game.dir = new Vector3(1f, dirY, 0f);
        // The ball starts 20.5 left of the bat's centre and moves one unit right, to 19.5. That is
        // just inside the box edge at 20, so the hit falls within this single frame.
        game.ball!.LocalPosition = new Vector3(b.X + dx + 9.5f, b.Y + dy, 0f);
        host.Step();
        Assert.Equal(-expectDirXSign, MathF.Sign(game.dir.X));
        Assert.Equal(b.X - 20f, game.ball.LocalPosition.X, 3);   // put on the box edge of its own side
        // The ball now travels left, so X is negated to measure the angle from the horizontal.
        Assert.Equal(expectAngle, MathF.Atan2(game.dir.Y, -game.dir.X) * Mathx.Rad2Deg, 2);
    }

    [Fact]
    public void AnEndHitPutsTheBallOffTheEndAtHalfTheBatLengthInDegrees()
    {
        var (host, game) = Start(2);
        using var _ = host;
        StopBats(game);
        var b = game.players[1]!.Transform.LocalPosition;
        game.acceleration = 0f;
        game.speed = 60f;
        game.dir = new Vector3(0.2f, -1f, 0f); // dropping onto the top end, still heading right
        // The start is 47.5 above the centre, half a unit over the box end at 35 + 12 = 47. One
        // frame of falling takes the ball inside, and the hit puts it back at 47.
        game.ball!.LocalPosition = new Vector3(b.X, b.Y + 35f + 12f + 1f - 0.5f, 0f);
        host.Step();
        Assert.Equal(b.Y + 47f, game.ball.LocalPosition.Y, 3);
        Assert.True(game.dir.X > 0f);
        // Half of the bat's length of 70 gives 35 degrees, with the ball still heading right.
        Assert.Equal(35f, MathF.Atan2(game.dir.Y, game.dir.X) * Mathx.Rad2Deg, 2);
    }

    [Fact]
    public void ABallPastTheTopWallWithinAFrameIsMirroredBackByItsOvershoot()
    {
        var (host, game) = Start(2);
        using var _ = host;
        game.acceleration = 0f;
        game.speed = 600f;                     // ten units a frame straight up
        game.dir = new Vector3(0f, 1f, 0f);
        game.ball!.LocalPosition = new Vector3(0f, 134f, 0f);
        host.Step();
        // Ten units from 134 would reach 144, which is 6 past the wall at 138, so the ball ends at
        // 132.
        Assert.Equal(2f * 138f - 144f, game.ball.LocalPosition.Y, 3);
        Assert.Equal(-1f, game.dir.Y);
    }

    [Fact]
    public void TheBallSpeedsUpUntilAGoalAndTheNextRoundStartsAfterTheScoreDelay()
    {
        var (host, game) = Start(2);
        using var _ = host;
        float before = game.speed;
        host.Step(60);
        // Sixty frames make one second, so the speed has grown by the acceleration once.
        Assert.Equal(before + game.acceleration, game.speed, 1);
        game.Score(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.score_delay!.ActiveSelf);
        Assert.Equal("1", game.text_scores1!.Value);
        // The game's time scale is 0 here, so the delay has to run out on time that the scale does
        // not stop.
        host.RunUntil(() => !game.score_delay.ActiveSelf, 300);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(game.start_speed, game.speed, 3);
        Assert.Equal(Vector3.Zero, game.ball!.LocalPosition);
    }

    /// <summary>
    /// Seats 0 and 3 play on the left, 1 and 2 on the right. With three seats, seat 0 is alone on
    /// the left and wins alone.
    /// </summary>
    [Theory]
    [InlineData(2, true, new[] { 0 })]
    [InlineData(2, false, new[] { 1 })]
    [InlineData(3, true, new[] { 0 })]
    [InlineData(3, false, new[] { 1, 2 })]
    [InlineData(4, true, new[] { 0, 3 })]
    [InlineData(4, false, new[] { 1, 2 })]
    public void TheThirdGoalOfASideShowsItsSeatsAsWinners(int players, bool left, int[] winners)
    {
        var (host, game) = Start(players);
        using var _ = host;
        // The goals follow each other without a frame between them, so the score delay plays no
        // part; the third one ends the match.
        for (int i = 0; i < 3; i++) game.Score(left);
        Assert.Equal(winners, WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void ThreeSeatsPutTheLoneLeftPlayerOnTheExtraBatAndTwoSeatsHideTheFrontBats()
    {
        var (host, game) = Start(3);
        using (host)
        {
            // Seat 0 is given Bat4 in place of Bat0, as long as the bat of seat 1, and the unused
            // fourth seat's bat is hidden.
            var table = game.ball!.Object.Parent!;
            Assert.False(table.FindChild("Bat0")!.ActiveSelf);
            Assert.Same(table.FindChild("Bat4")!.GetComponent<PongBat>(), game.players[0]);
            Assert.True(game.players[0]!.Object.ActiveSelf);
            Assert.Equal(game.players[1]!.bat_height, game.players[0]!.bat_height);
            Assert.False(game.players[3]!.Object.ActiveSelf);
            // Seat 0's button drives the extra bat.
            game.controls[0]!.pressed = true;
            // The press needs a frame of its own: a turn comes from the change from held to
            // released, which the game sees only if a frame ran while the button was down.
            host.Step();
            game.controls[0]!.pressed = false;
            host.Step();
            Assert.NotEqual(game.players[0]!.dir_cw, game.players[0]!.dir);
        }
        // The first host is disposed before this one starts, since FindFirst is static and not
        // tied to a host.
        var (host2, game2) = Start(2);
        using (host2)
        {
            Assert.False(game2.players[2]!.Object.ActiveSelf);
            Assert.False(game2.players[3]!.Object.ActiveSelf);
            Assert.False(game2.controls[2]!.Object.ActiveInHierarchy);
            Assert.True(game2.players[0]!.Object.ActiveSelf);
        }
    }

    [Fact]
    public void ARestartFromTheWinScreenStartsAFreshMatchInPlay()
    {
        var (host, game) = Start(2);
        using var _ = host;
        for (int i = 0; i < 3; i++) game.Score(false);
        // No frame follows the restart, so scores, caption and time scale must be reset within the
        // call itself.
        game.win_screen!.RestartGame();
        Assert.Equal(0, game.scores1 + game.scores2);
        Assert.Equal("0", game.text_scores2!.Value);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ASeatSetUpAsABotIsPlayedByItsButtonLikeAnyOther()
    {
        var (host, game) = Start(2, botsFrom: 1);
        using var _ = host;
        Assert.True(game.controls[1]!.Object.ActiveInHierarchy);
        // Acceleration has to be zero as well, or the speed would grow from 0 and set the ball
        // moving.
        game.acceleration = 0f;
        game.speed = 0f;                       // the ball waits in the middle
        var bat = game.players[1]!;
        bool start = bat.dir;
        host.Step(120);
        Assert.Equal(start, bat.dir);          // nobody presses: the bat never turns
        game.controls[1]!.pressed = true;
        host.Step();
        game.controls[1]!.pressed = false;
        host.Step();
        Assert.NotEqual(start, bat.dir);
    }
}
