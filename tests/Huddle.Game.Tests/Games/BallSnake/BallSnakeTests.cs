/*
 * Plays the ball snake game headless in its numbers and colours scenes and checks chains, bullets,
 * cannons, bots and the course of a game. Start loads a scene and returns once time runs; the
 * caller owns the host and disposes it. For exact hits, OnTrack waits until the snake is fully out
 * and freezes time, then Chain recolours its balls or a bullet is set down by hand. Tests of
 * bullets must set the time scale back to 1 after OnTrack, while AppendBall is called directly and
 * needs no frame.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.BallSnake;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.BallSnake;

public class BallSnakeTests
{
    /// <summary>
    /// Seats from aiFrom on are bots; the same number as players seats people only, whose cannons
    /// fire just when a test presses their control.
    /// </summary>
    static (HeadlessHost host, GameBalls game) Start(string scene, int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(scene));
        var game = SceneObject.FindAll<GameBalls>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>Plays until the live snake's balls are all on the track, then stands the game still.</summary>
    static Huddle.Game.Games.Sports2D.BallSnake.BallSnake OnTrack(HeadlessHost host, GameBalls game)
    {
        var snake = game.Snakes.Single();
        // A ball's place on the track is its own t plus t_pos. Waiting for every ball keeps the
        // tests from aiming at one that is still outside.
        Assert.True(host.RunUntil(() => snake.segments.All(s => s.t + s.t_pos > 60f), 60 * 20));
        Time.TimeScale = 0f;
        return snake;
    }

    /// <summary>Cuts the chain down to the given colours ("RGB": kinds 0, 1, 2 and so on).</summary>
    static void Chain(Huddle.Game.Games.Sports2D.BallSnake.BallSnake snake, string row)
    {
        // Cuts from the tail, and takes the object and its list entry away together, so the list
        // never holds a destroyed ball. A row longer than the snake would run past the list below,
        // so callers check the length first.
        while (snake.segments.Count > row.Length)
        {
            SceneObject.Destroy(snake.segments[^1].Object);
            snake.segments.RemoveAt(snake.segments.Count - 1);
        }
        for (int i = 0; i < row.Length; i++) snake.segments[i].color_index = Kind(row[i]);
    }

    /// <summary>
    /// R, G, B and Y are kinds 0 to 3; Row turns them back into letters.
    /// </summary>
    static int Kind(char c) => "RGBY".IndexOf(c);
    static string Row(Huddle.Game.Games.Sports2D.BallSnake.BallSnake snake) => string.Concat(snake.segments.Select(s => "RGBY"[s.color_index]));

    /// <summary>
    /// In BRRBB the shot lands behind ball 1 and makes BRRRBB; the three R go, and the BBB that
    /// closes up stays, as a collapse sets off no second one. In RRRRG the run is five long and
    /// brings 7 points, while a run of three brings 3. In RGR and GR the new pair is too short, so
    /// the ball just joins.
    /// </summary>
    [Theory]
    // chain, ball hit, the shot lands nearer the ball ahead (or behind), colour, chain after, points
    [InlineData("RRGG", 1, true, 'R', "GG", 3)]
    [InlineData("RGR", 0, true, 'R', "RRGR", 0)]
    [InlineData("BRRBB", 1, false, 'R', "BBB", 3)]
    [InlineData("RRRRG", 0, true, 'R', "G", 7)]
    [InlineData("GR", 1, false, 'R', "GRR", 0)]
    [InlineData("RGGB", 2, false, 'G', "RB", 3)]
    public void AShotBallJoinsTheChainAndRunsOfThreeCollapseOnce(string chain, int hit, bool nearAhead, char colour, string after, int points)
    {
        var (host, game) = Start(BallSnakeColorsScene.Name, 2, 2);
        using var _ = host;
        var snake = OnTrack(host, game);
        // The longest chain in the cases has five balls.
        Assert.True(snake.segments.Count >= 5);
        Chain(snake, chain);
        var target = snake.segments[hit];
        // The first ball has no ball ahead, so the snake's head takes that part.
        var ahead = hit > 0 ? snake.segments[hit - 1].Transform.LocalPosition : snake.Transform.LocalPosition;
        // The last ball has nothing behind it, so the ball ahead is mirrored through it: with the
        // target at 100 and the ball ahead at 120, the point is 80.
        var behind = hit < chain.Length - 1 ? snake.segments[hit + 1].Transform.LocalPosition
            : 2f * target.Transform.LocalPosition - snake.segments[hit - 1].Transform.LocalPosition;
        // Three tenths of the way to the neighbour: off centre enough to pick a side, and still
        // nearer to the ball that was hit.
        var at = Vector3.Lerp(target.Transform.LocalPosition, nearAhead ? ahead : behind, 0.3f);
        float r = snake.segment_size;
        // Taken before the call, because AppendBall shifts the offsets.
        var offsetsBefore = snake.segments.Select(s => s.t_offset).ToArray();

        target.AppendBall(at, Kind(colour), 0);

        Assert.Equal(after, Row(snake));
        Assert.Equal(points, game.players[0]!.scores);
        if (chain == "RRGG")
        {
            // The G balls went back by 2r for the new ball and forward by 6r for the three that went.
            Assert.All(snake.segments, s => Assert.Equal(4f * r, s.t_offset, 3));
        }
        if (chain == "RGR")
        {
            Assert.Equal("Added Ball", snake.segments[0].Object.Name);
            // The new ball sits at index 0, so old ball i - 1 is now at i, and each has moved back
            // by one ball's width, 2r.
            for (int i = 1; i < 4; i++) Assert.Equal(offsetsBefore[i - 1] - 2f * r, snake.segments[i].t_offset, 3);
        }
    }

    [Fact]
    public void NumbersModeBulletsScoreBallsButNotHeadsOrTheOutside()
    {
        var (host, game) = Start(BallSnakeScene.Name, 2, 2);
        using var _ = host;
        var snake = OnTrack(host, game);
        // OnTrack left time standing still, and the bullets need running frames to find what they
        // touch.
        Time.TimeScale = 1f;
        var cannon = game.players[0]!;
        var ball = snake.segments[2];
        // A value set by hand makes the expected score certain.
        ball.value = 4;

        // Puts a resting bullet under the cannon's parent, so the local positions used by the
        // snake and its balls can be passed straight in.
        BallBullet Shot(Vector3 at)
        {
            var o = SceneObject.Instantiate(cannon.bullet_template!, cannon.Object.Parent);
            o.Transform.LocalPosition = at;
            var b = o.GetComponent<BallBullet>()!;
            b.cannon = cannon;
            b.velocity = Vector3.Zero;
            return b;
        }

        var hit = Shot(ball.Transform.LocalPosition);
        host.Step(1);
        Assert.Equal(4, cannon.scores);
        Assert.True(ball.bounce_time > 0f);
        Assert.False(hit.Object.IsAlive);

        var head = Shot(snake.Transform.LocalPosition);
        host.Step(1);
        // The head swallows the bullet: the score stays at 4, and the snake keeps its speed.
        Assert.Equal(4, cannon.scores);
        Assert.True(snake.speed_multiplier > 0.9f);
        Assert.False(head.Object.IsAlive);

        float half = game.game_area!.Rect.Width / 2f;
        // The left edge belongs to the field and the right edge does not.
        Assert.False(game.IsOutsideGameField(new Vector3(-half, 0f, 0f)));
        Assert.True(game.IsOutsideGameField(new Vector3(half, 0f, 0f)));
        var outside = Shot(new Vector3(half + 1f, 0f, 0f));
        host.Step(1);
        Assert.Equal(4, cannon.scores);
        Assert.False(outside.Object.IsAlive);

        // Head test on r² + size², not (r + size)²: 30 units off with r 16 and size 20 is no hit.
        snake.size = 20f;
        // 30² is 900, above 16² + 20² = 656 but below (16 + 20)² = 1296, so this distance tells
        // the two rules apart.
        var side = snake.Transform.LocalPosition + new Vector3(0f, 30f, 0f);
        // A value that shows any write: a hit on the head would change it, so finding -1
        // afterwards proves there was none.
        snake.speed_multiplier = -1f;
        snake.IsCollided(side, 16f, null, out var none);
        Assert.Null(none);
        Assert.Equal(-1f, snake.speed_multiplier);
    }

    [Fact]
    public void TwoTouchingBulletsBothExplodeWhoeverFiredThem()
    {
        var (host, game) = Start(BallSnakeScene.Name, 2, 2);
        using var _ = host;
        var cannon = game.players[1]!;
        var objs = new List<SceneObject>();
        // Centres 20 units apart overlap. Both bullets belong to the same cannon, so a rule that
        // spared a player's own shots would fail here, and neither may score.
        foreach (var x in new[] { 0f, 20f })
        {
            var o = SceneObject.Instantiate(cannon.bullet_template!, cannon.Object.Parent);
            o.Transform.LocalPosition = new Vector3(x, -300f, 0f);
            o.GetComponent<BallBullet>()!.cannon = cannon;
            objs.Add(o);
        }
        host.Step(2);
        Assert.All(objs, o => Assert.False(o.IsAlive));
        Assert.Equal(0, cannon.scores);
    }

    [Fact]
    public void ACannonSweepsReflectsAtItsBoundAndFiresOncePerPressWhenLoaded()
    {
        var (host, game) = Start(BallSnakeScene.Name, 2, 2);
        using var _ = host;
        var c = game.players[0]!;
        Assert.Equal(45f, c.Angle, 3);
        // Bounds and speed are set before Restart, so the sweep begins again at 45 degrees with
        // known numbers.
        c.min_angle = 0f;
        c.max_angle = 90f;
        c.speed = 35f;
        game.Restart();
        host.Step(1);
        Time.TimeScale = 1f;
        host.Step(76);
        // The frame after Restart counts too, so 77 frames have passed: 45 + 35 * 77 / 60 is about
        // 89.92, just under the bound of 90.
        Assert.Equal(45f + 35f * 77 / 60f, c.Angle, 2);
        host.Step(1);
        // Frame 78 would reach 90.5; the overshoot is folded back to 180 - 90.5 = 89.5 and not cut
        // off at 90.
        Assert.Equal(180f - (45f + 35f * 78 / 60f), c.Angle, 2);

        int Bullets() => SceneObject.FindAll<BallBullet>().Count;
        var push = game.controls[0]!;
        Assert.True(c.Loaded);
        push.pressed = true;
        // Ten frames with the button down give one bullet, as only the press itself fires.
        host.Step(10);
        Assert.Equal(1, Bullets());
        Assert.Equal(4, c.AmmoLeft);
        push.pressed = false;
        host.Step(1);
        // A fresh press, with a released frame before it, but the cannon is still reloading, so it
        // is lost and costs no ammunition.
        push.pressed = true;
        host.Step(1);
        Assert.Equal(4, c.AmmoLeft);
        // Held through the reload: no shot when it ends.
        host.Step((int)(c.reload_timeout * 60) + 5);
        Assert.True(c.Loaded);
        Assert.Equal(4, c.AmmoLeft);

        // Five icons count the first five shots; the sixth still fires.
        for (int shot = 0; shot < 5; shot++)
        {
            push.pressed = false;
            host.Step(1);
            push.pressed = true;
            host.Step((int)(c.reload_timeout * 60) + 5);
        }
        // From 4 left, four of these shots bring the count to 0, and the fifth must leave it there
        // instead of going to -1.
        Assert.Equal(0, c.AmmoLeft);
    }

    [Fact]
    public void TheGameEndsOnceAfterTheThirdSnakeAndTheBestScoreWins()
    {
        var (host, game) = Start(BallSnakeScene.Name, 3, 3);
        using var _ = host;
        // Fast snakes bring the whole game within the 60 seconds allowed below.
        game.DebugSetSnakeSpeed(1500f);
        var tracks = new List<int> { game.CurrentTrajectoryIndex };
        game.players[2]!.scores = 5;
        game.players[1]!.scores = 3;
        Assert.True(host.RunUntil(() =>
        {
            // Notes a track only when the index changes, so two snakes running on the same track
            // would leave fewer than three entries.
            if (game.CurrentTrajectoryIndex != tracks[^1]) tracks.Add(game.CurrentTrajectoryIndex);
            return WinScreen.AnyOutcomeShown;
        }, 60 * 60));
        Assert.Equal(3, game.SnakesCount);
        Assert.Equal([2], WinScreen.WinnersShown);
        Assert.Equal(3, tracks.Count);
        int n = game.snake_trajectories.Length;
        // The step to the next track, counted around the list, may be neither 0, the same track,
        // nor n - 1, the one just before. Adding n keeps the remainder positive: with five tracks,
        // going from 4 to 1 gives (1 - 4 + 5) % 5 = 2.
        for (int i = 1; i < tracks.Count; i++) Assert.InRange((tracks[i] - tracks[i - 1] + n) % n, 1, n - 2);
        Assert.Equal(0f, Time.TimeScale);
        // Two more seconds of frames must bring no further snake.
        host.Step(120);
        Assert.Empty(game.Snakes);

        // A restart starts again at snake 1, the scores at 0.
        game.Restart();
        Assert.Equal(1, game.SnakesCount);
        Assert.Equal(0, game.players[2]!.scores);
    }

    [Fact]
    public void AnotherDirectionDrawnForATrackRebuildsIt()
    {
        var (host, game) = Start(BallSnakeScene.Name, 2, 2);
        using var _ = host;
        game.DebugSetSnakeSpeed(2500f);
        bool sawBoth = false;
        var seen = new HashSet<(int, bool)>();
        Assert.True(host.RunUntil(() =>
        {
            // Between two snakes the list can be empty, so those frames are passed over.
            var s = game.Snakes.FirstOrDefault();
            if (s?.trajectory != null)
            {
                // Whatever was drawn, the snake runs the track in that direction.
                Assert.Equal(s.trajectory.reversed, s.trajectory.built_reversed);
                // Pairs of track and direction: the run goes on until both directions and at least
                // five different pairs have been seen, which gives a track the chance to come up
                // the other way round.
                seen.Add((game.CurrentTrajectoryIndex, s.trajectory.reversed));
                sawBoth = seen.Select(x => x.Item2).Distinct().Count() == 2;
            }
            // One game has too few snakes for that, so a finished one is started again.
            if (WinScreen.AnyOutcomeShown) game.Restart();
            return sawBoth && seen.Count >= 5;
        }, 60 * 120));
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY)]
    [InlineData(LevelSelection.AISkill.NORMAL)]
    [InlineData(LevelSelection.AISkill.HARD)]
    public void BotsFireOnlyWhenTheirAimMeetsABallAndEasyOnesWaitFirst(LevelSelection.AISkill skill)
    {
        var (host, game) = Start(BallSnakeColorsScene.Name, 2, 1, skill);
        using var _ = host;
        var bot = game.players[1]!;
        float firstShot = -1f, t = 0f;
        bool aimedAtEveryShot = true;
        int shots = 0;
        Assert.True(host.RunUntil(() =>
        {
            // Loaded state, colour and aim are read before the step, because the bot may fire
            // within it and the snake moves on.
            bool loaded = bot.Loaded;
            int colour = bot.LoadedColour;
            bool aimed = game.CheckBulletTrace(bot.Transform.LocalPosition, bot.Angle, colour, bot.AimCone);
            host.Step(1);
            t += 1f / 60f;
            // Going from loaded to not loaded is the sign of a shot; the aim noted before the step
            // is then judged.
            if (loaded && !bot.Loaded)
            {
                shots++;
                if (firstShot < 0f) firstShot = t;
                aimedAtEveryShot &= aimed;
            }
            return shots >= 2 || WinScreen.AnyOutcomeShown;
        }, 60 * 120));
        // Without a single shot the check below would pass for nothing.
        Assert.True(shots > 0);
        Assert.True(aimedAtEveryShot);
        if (skill == LevelSelection.AISkill.EASY) Assert.True(firstShot >= 1.5f, "an easy bot fired after " + firstShot + " s");
        Assert.Equal(skill switch { LevelSelection.AISkill.EASY => 15f, LevelSelection.AISkill.NORMAL => 10f, _ => 3f }, bot.AimCone);
    }

    /// <summary>
    /// The colours cannon shows one loaded colour, the one it fires, at its muzzle, and the next one in its tube; after
    /// the reload the next one is loaded.
    /// </summary>
    [Fact]
    public void TheColourFiredIsTheOneShownLoadedAndTheNextOneLoadsAfter()
    {
        var (host, game) = Start(BallSnakeColorsScene.Name, 2, 2);
        using var _ = host;
        var c = game.players[0]!;
        var loaded = c.fire_ready_img!;
        var next = c.fire_next_img!;
        Assert.Same(loaded.Object.Parent, next.Object.Parent);
        var push = game.controls[0]!;
        // Several shots in a row show that each queued colour moves up in turn, not just the
        // first.
        for (int shot = 0; shot < 4; shot++)
        {
            Assert.True(host.RunUntil(() => c.Loaded, 600));
            // Both colours are noted before the press, as the images change once the cannon has
            // fired and reloaded.
            var shown = loaded.Color;
            var queued = next.Color;
            int before = SceneObject.FindAll<BallBullet>().Count;
            push.pressed = true;
            host.Step(1);
            push.pressed = false;
            var bullet = SceneObject.FindAll<BallBullet>().Last();
            Assert.Equal(before + 1, SceneObject.FindAll<BallBullet>().Count);
            Assert.Equal(shown, bullet.img!.Color);
            // The cannon's own colour stays that of the fired ball until the reload is over; the
            // queued one takes its place only then.
            Assert.Equal(c.LoadedColour, bullet.color_index);
            Assert.True(host.RunUntil(() => c.Loaded, 600));
            Assert.Equal(queued, loaded.Color);
        }
    }

    /// <summary>The pause button sits at the top middle; the snakes' tracks come in and go out clear of it.</summary>
    [Fact]
    public void NoTrackRunsUnderThePauseButton()
    {
        var (host, game) = Start(BallSnakeColorsScene.Name, 2, 1);
        using var _ = host;
        foreach (var track in game.snake_trajectories)
        {
            // Ten units a step, along the whole track.
            for (float t = 0f; ; t += 10f)
            {
                // GetPos also reports the end of the track, and that is the only way out of this
                // loop. The point is checked before the break, so the last one counts too.
                var p = track!.GetPos(t, out bool end);
                // The button's band and above it, where a squarer window shows the track outside the field; either
                // hand's layout (x turned over) alike.
                bool pauseBand = p.Y > BallSnakeField.HalfHeight - 90f;
                // Keeps a zone 400 units wide and 90 deep at the top middle free.
                Assert.False(pauseBand && MathF.Abs(p.X) < 200f, track.Object.Name + " passes by the pause button at " + p);
                if (end) break;
            }
        }
    }
}
