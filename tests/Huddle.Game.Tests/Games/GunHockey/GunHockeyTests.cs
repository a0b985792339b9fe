/*
 * Runs the gun-and-puck game headlessly and checks shots, bullet and puck collisions, goals,
 * reloading and bot aim. Start returns the host and the game, and the test disposes the host.
 * People fire through controls, by a press and a release with a step after each, while Shoot puts
 * a bullet straight onto the field. Positions and velocities are in the field's local space. A
 * goal sets Time.TimeScale to 0, so a test that needs several has to wait for play to resume.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.GunHockey;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.GunHockey;

public class GunHockeyTests
{
    static (HeadlessHost host, GameHockey game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        return GameHost.StartMatch<GameHockey>(GunHockeyScene.Name, players, aiFrom, skill);
    }

    [Fact]
    public void ABulletFliesWhereTheBarrelPoints()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var gun = game.players[0]!;
        var push = game.controls[0]!;
        // The shot leaves on release, and the game must see both states, so a step follows each
        // change.
        push.pressed = true;
        host.Step(1);
        push.pressed = false;
        host.Step(1);
        var b = Assert.Single(game.Bullets);
        // The bullet's dir is local to bullets_holder, so the barrel is brought into that space
        // and flattened. A dot product of 0.99 allows about 8 degrees, which covers the gun
        // turning on after the shot within the same frame.
        var barrel = game.bullets_holder!.InverseTransformDirection(gun.body!.Transform.Up);
        var d = Vector3.Normalize(b.dir);
        Assert.True(Vector3.Dot(d, Vector3.Normalize(barrel with { Z = 0 })) > 0.99f, $"bullet {d}, barrel {barrel}");
    }

    /// <summary>
    /// Takes a start point local to bullets_holder and converts it to world space, while the
    /// direction is passed on local and at unit length. The new bullet is read back as the last in
    /// Bullets, so this relies on SpawnBullet appending.
    /// </summary>
    static HockeyBullet Shoot(GameHockey game, int team, Vector2 local, Vector2 dir, Template? template = null)
    {
        var world = game.bullets_holder!.TransformPoint(new Vector3(local, 0f));
        var d = new Vector3(Vector2.Normalize(dir), 0f);
        if (template != null) game.SpawnBullet(team, world, d, template);
        else game.SpawnBullet(team, world, d);
        return game.Bullets[^1];
    }

    [Fact]
    public void BulletsPushThePuckWhichKeepsItsSpeedAndBouncesOffTheLongWalls()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var puck = game.ball!;
        puck.LocalPosition = new Vector3(0f, 0f, 0f);
        // From 38 units away the bullet meets the puck within one step, adds 0.7 to its speed and
        // is used up. The second is placed relative to the puck, which has moved by then, and
        // brings the speed to 1.4.
        Shoot(game, 0, new Vector2(-38f, 0f), new Vector2(1f, 0f));
        host.Step(1);
        Assert.Equal(0.7f, game.BallVelocity.X, 4);
        Assert.Empty(game.Bullets);
        Shoot(game, 0, new Vector2(puck.LocalPosition.X - 38f, 0f), new Vector2(1f, 0f));
        host.Step(1);
        Assert.Equal(1.4f, game.BallVelocity.X, 4);
        host.Step(30);
        Assert.Equal(1.4f, game.BallVelocity.X, 4);

        // The puck starts 1 short of its limit, and a frame at Y speed 2 takes it over. It must be
        // set back exactly on the limit with Y reversed and X untouched.
        puck.LocalPosition = new Vector3(0f, game.max_y - GameHockey.ball_size - 1f, 0f);
        game.BallVelocity = new Vector3(3f, 2f, 0f);
        host.Step(1);
        Assert.Equal(new Vector3(3f, -2f, 0f), game.BallVelocity);
        Assert.Equal(game.max_y - GameHockey.ball_size, puck.LocalPosition.Y, 4);
    }

    [Fact]
    public void BulletsBounceOnceEndOnTheSecondWallAndOnlyTheOtherSidesBulletsMeetThem()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        game.ball!.LocalPosition = new Vector3(0f, 0f, 0f);
        // X is -120 here and 100 below, clear of the puck at 0, so that walls and other bullets
        // are all these can meet.
        var b = Shoot(game, 0, new Vector2(-120f, 100f), new Vector2(0f, 1f));
        Assert.True(host.RunUntil(() => b.dir.Y < 0f, 120));
        Assert.Equal(1, b.max_collide);
        Assert.Contains(b, game.Bullets);
        Assert.True(host.RunUntil(() => !game.Bullets.Contains(b), 240));

        var a1 = Shoot(game, 1, new Vector2(100f, 100f), new Vector2(0f, -1f));
        var a2 = Shoot(game, 1, new Vector2(100f, 100f), new Vector2(0f, -1f));
        host.Step(2);
        Assert.Contains(a1, game.Bullets);
        Assert.Contains(a2, game.Bullets);
        // One enemy bullet has to remove both bullets at that spot in a single step, and itself as
        // well. The two steps before show that bullets of one side pass through each other.
        var enemy = Shoot(game, 0, new Vector2(100f, a1.Transform.LocalPosition.Y - 10f), new Vector2(0f, 1f));
        host.Step(1);
        Assert.DoesNotContain(a1, game.Bullets);
        Assert.DoesNotContain(a2, game.Bullets);
        Assert.DoesNotContain(enemy, game.Bullets);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void APuckOverTheRightGoalLineScoresForTheSideThatAttacksIt(bool rside, int left, int right)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        game.rside = rside;
        // Half a unit short of the line at speed 1, the puck crosses it in the single step. One
        // goal stops the clock but doesn't decide the match.
        game.ball!.LocalPosition = new Vector3(game.score_x - 0.5f, 0f, 0f);
        game.BallVelocity = new Vector3(1f, 0f, 0f);
        host.Step(1);
        Assert.Equal((left, right), (game.Scores1, game.Scores2));
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(WinScreen.AnyOutcomeShown);
    }

    [Fact]
    public void TheLonePlayerOfThreeSeatsFiresBigBulletsAndWinsAlone()
    {
        var (host, game) = Start(3, 3);
        using var _ = host;
        // With three seats the lone player's gun fills slots 0 and 4, so both indices must lead to
        // the same object.
        Assert.Same(game.players[4], game.players[0]);
        var push = game.controls[0]!;
        push.pressed = true;
        host.Step(1);
        push.pressed = false;
        host.Step(1);
        Assert.Equal(12f, Assert.Single(game.Bullets).radius);
        for (int goal = 0; goal < GameHockey.max_score; goal++)
        {
            // Play stands still after a goal, and a puck moved during that pause would not count,
            // so the loop waits for time to run again. On the first pass it is running already.
            Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
            game.ball!.LocalPosition = new Vector3(game.score_x + 1f, 0f, 0f);
            host.Step(1);
        }
        Assert.Equal([0], WinScreen.WinnersShown);
    }

    [Fact]
    public void AGunReloadsOncePerTurnAndAHeldPressFiresAtTheReleaseAfterIt()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var gun = game.players[1]!;
        var push = game.controls[1]!;
        push.pressed = true;
        host.Step(1);
        push.pressed = false;
        host.Step(1);
        Assert.False(gun.FireReady);
        push.pressed = true;
        int frames = 0;
        // The limit of 20 seconds of frames turns a gun that doesn't reload into a failed check
        // instead of an endless loop.
        while (!gun.FireReady && frames < 60 * 20) { host.Step(1); frames++; }
        // The first reload comes half a turn after the start, then one turn apart.
        Assert.InRange(frames / 60f, 180f / gun.man - 0.1f, 180f / gun.man + 0.05f);
        int shots = game.Bullets.Count;
        // The press was held through the reload without firing; letting go now fires at once,
        // which shows as FireReady turning false.
        push.pressed = false;
        host.Step(1);
        Assert.False(gun.FireReady);
        frames = 0;
        while (!gun.FireReady && frames < 60 * 20) { host.Step(1); frames++; }
        Assert.Equal(360f / gun.man, frames / 60f, 1);
        Assert.True(game.Bullets.Count >= shots);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 10f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 3f)]
    [InlineData(LevelSelection.AISkill.HARD, 3f)]
    public void BotsFireWhenTheBarrelMeetsThePuckWithinTheirTolerance(LevelSelection.AISkill skill, float tolerance)
    {
        var (host, game) = Start(2, 1, skill);
        using var _ = host;
        var bot = game.players[1]!;
        if (skill == LevelSelection.AISkill.HARD) Assert.True(bot.AiReloadTime < 0f);
        else Assert.InRange(bot.AiReloadTime, skill == LevelSelection.AISkill.EASY ? 1.4f : 0.4f, skill == LevelSelection.AISkill.EASY ? 3f : 1f);
        int shots = 0;
        for (int f = 0; f < 60 * 15 && shots < 3; f++)
        {
            // These are read before the step because the bot decides on them during it, and both
            // puck and gun state may differ afterwards.
            bool ready = bot.FireReady;
            float offset = bot.AngleOffset;
            var v = bot.Transform.InverseTransformPoint(game.ball!.Position);
            host.Step(1);
            // A shot is recognised by the gun going from ready to not ready within this one step.
            if (!ready || bot.FireReady) continue;
            shots++;
            // Fired in the frame's input step, before the gun turned on: aimed within tolerance of puck + offset.
            float at = Mathx.Repeat(bot.body!.Object.Rect().RotationZ - bot.man * (1f / 60f) * (bot.dir ? 1 : -1), 360f);
            // Adding 270 turns an angle counted from +x into a barrel rotation counted from
            // straight up: a puck straight ahead is at 90, giving 360, the same as 0.
            float target = MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg + 270f + offset;
            Assert.True(MathF.Abs(Mathx.DeltaAngle(at, target)) < tolerance + 0.01f, $"fired at {at}, target {target}");
            Assert.True(at > 270f || at < 90f);
        }
        // Without a shot the checks in the loop would not have run and the test would pass on
        // nothing.
        Assert.True(shots > 0);
    }
}
