/*
 * Covers lap counting by gates, winning and tournament placing, restart, and how bots drive and
 * pick checkpoints. Most tests go through Start, which builds the scene, seats the players and
 * runs until time flows, so their body begins with the race under way. Laps are then mostly forced
 * by calling a car's on_finished callback, and only the bot runs drive whole laps. The gate
 * counter and the checkpoint scan are tested on bare cars with no scene loaded. Skill and
 * tournament mode are static state, so Start sets both on each call.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.Cars;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Cars;

public class CarRaceTests
{
    const string Scene = "test_carrace";

    /// <summary>
    /// Seats from aiFrom upwards are bots: Start(3, 1) has a human in seat 0 and bots in seats 1
    /// and 2, while aiFrom equal to players gives no bots. The caller owns the returned host and
    /// must dispose it.
    /// </summary>
    static (HeadlessHost host, GameRace game) Start(int players, int aiFrom, bool tournament = false,
        LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, TrackLayout? track = null)
    {
        var host = GameHost.New();
        host.Runtime.Scenes.Register(Scene, 0, () => CarRaceScene.Build(track ?? TrackLayout.Oval));
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = tournament;
        Assert.True(host.LoadScene(Scene));
        var game = SceneObject.FindAll<GameRace>().Single();
        host.Step(1);
        // Time is held until the race starts. The limit of 600 frames, ten seconds, turns a race
        // that never starts into a failure here instead of a hang.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    static int LapsAfter(params int[] gates)
    {
        using var host = GameHost.New();
        var car = new SceneObject("Car").Add(new RaceCars());
        int laps = 0;
        // Replaces the callback that ends a lap, so the count is the number of times the car
        // itself judged a lap complete.
        car.on_finished = () => laps++;
        var colliders = new Collider2D[4];
        for (int g = 0; g < 4; g++)
        {
            var o = new SceneObject("Gate" + g);
            colliders[g] = o.Add(new BoxCollider2D { IsTrigger = true });
            o.Add(new RaceFinish { checkpoint_index = g });
        }
        foreach (var g in gates) car.OnZoneEnter2D(colliders[g]);
        return laps;
    }

    /// <summary>
    /// The first number is the expected laps and the rest are gates in the order crossed. Gate 0 is
    /// the line, and its first crossing only opens a lap: 0 1 2 3 0 gives one, 1 2 3 0 gives none.
    /// A gate crossed too early is ignored without losing progress, so 0 2 1 2 3 0 still gives one.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 2, 3, 0)]
    [InlineData(0, 0, 1, 3, 2, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 2, 3, 0)]
    [InlineData(0, 0, 3, 2, 1, 0)]
    [InlineData(2, 0, 1, 2, 3, 0, 1, 2, 3, 0)]
    [InlineData(1, 0, 2, 1, 2, 3, 0)]
    public void LapsCountOnlyTheGatesInDrivingOrderFromTheFirstCrossingOfTheLine(int laps, params int[] gates) =>
        Assert.Equal(laps, LapsAfter(gates));

    [Fact]
    public void OutsideATournamentTheFirstThirdLapWinsAtOnce()
    {
        var (host, game) = Start(3, 1);
        using var _ = host;
        var car = game.players[2]!;
        car.on_finished!();
        car.on_finished!();
        Assert.Equal(2, car.score);
        Assert.Equal("2", car.score_text!.Value);
        Assert.False(WinScreen.AnyOutcomeShown);
        car.on_finished!();
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Equal([2], WinScreen.WinnersShown);
        Assert.True(Time.TimeScale < 0.1f);
    }

    /// <summary>
    /// Points are the number of cars that finish later. With four players and the order 2, 0, 3,
    /// seat 2 gets 3, seat 0 gets 2 and seat 3 gets 1. Seat 1 is the last car left, which ends the
    /// race without its result being written. A lone player has to finish, and gets 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 }, new[] { 0 }, 0)]
    [InlineData(2, new[] { 1 }, new[] { -7, 1 }, 1)]
    [InlineData(4, new[] { 2, 0, 3 }, new[] { 2, -7, 3, 1 }, 2)]
    public void ATournamentRaceGoesOnUntilOneCarIsLeftAndPlacesByFinishingOrder(int players, int[] order, int[] results, int winner)
    {
        var (host, game) = Start(players, players, tournament: true);
        using var _ = host;
        // The marker -7 is no possible result, so a seat that was never written can be told from
        // one that was given 0.
        for (int i = 0; i < 4; i++) LevelSelection.tournament_results[i] = -7;
        foreach (var seat in order)
        {
            // Checked before each finish, so the outcome may appear only after the last seat in
            // the order is done.
            Assert.False(WinScreen.AnyOutcomeShown);
            for (int lap = 0; lap < GameRace.max_laps; lap++) game.players[seat]!.on_finished!();
            // A finished car stops driving and its stick no longer reads.
            Assert.False(game.players[seat]!.Enabled);
            Assert.False(game.controls[seat]!.Enabled);
        }
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Equal([winner], WinScreen.WinnersShown);
        Assert.Equal(results, LevelSelection.tournament_results.Take(players).ToArray());
    }

    [Fact]
    public void RestartPutsCarsBackClearsLapsAndRaisesTheRestartEvent()
    {
        var (host, game) = Start(2, 1);
        using var _ = host;
        var car = game.players[1]!;
        var start = car.rct_transform.AnchoredPosition;
        // Seat 1 is a bot, so two seconds are enough for it to leave its starting place without
        // any input.
        host.Step(120);
        Assert.NotEqual(start, car.rct_transform.AnchoredPosition);
        car.on_finished!();
        int raised = 0;
        GameRace.on_restart += () => raised++;
        game.Restart();
        Assert.Equal(1, raised);
        Assert.Equal(0, car.score);
        Assert.Equal(0, car.next_checkpoint);
        Assert.Equal(start, car.rct_transform.AnchoredPosition);
        // Seat 2 has a car object but no player in this race, and a restart must not bring it to
        // life.
        Assert.False(game.players[2]!.Object.ActiveSelf);
    }

    public static TheoryData<LevelSelection.AISkill, int> BotRuns() => new()
    {
        { LevelSelection.AISkill.EASY, 0 }, { LevelSelection.AISkill.NORMAL, 0 }, { LevelSelection.AISkill.HARD, 0 },
        { LevelSelection.AISkill.EASY, 1 }, { LevelSelection.AISkill.NORMAL, 1 }, { LevelSelection.AISkill.HARD, 1 },
    };

    [Theory]
    [MemberData(nameof(BotRuns))]
    public void EveryBotFollowsItsChainRoundTheTrackAtEverySkill(LevelSelection.AISkill skill, int track)
    {
        var (host, game) = Start(4, 1, tournament: true, skill: skill, track: TrackLayout.All[track]);
        using var _ = host;
        // In a tournament the outcome needs three of the four cars to finish. The human stands
        // still, so one bot stuck on its chain would use up the two minutes and fail here.
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 120), "the bots did not finish in two minutes");
        // The human never drove; three bots finished three laps each, so every chain goes round.
        for (int seat = 1; seat < 4; seat++) Assert.True(game.players[seat]!.score == GameRace.max_laps || LevelSelection.tournament_results[seat] == 0);
        Assert.Equal(0, game.players[0]!.score);
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Fact]
    public void AHardBotDrivesFromTheFirstFrameAndAnEasyOneWaits()
    {
        var (host, game) = Start(2, 0, skill: LevelSelection.AISkill.HARD);
        using (host)
        {
            host.Step(1);
            Assert.True(game.players[0]!.is_moving && game.players[1]!.is_moving);
        }
        var (host2, game2) = Start(2, 0, skill: LevelSelection.AISkill.EASY);
        using (host2)
        {
            host2.Step(1);
            Assert.False(game2.players[0]!.is_moving);
            // The easy bot's delay is only bounded: it still stands after the first frame and has
            // set off within about half a second.
            host2.Step(30);
            Assert.True(game2.players[0]!.is_moving);
        }
    }

    [Fact]
    public void AWallHidesACheckpointFromTheScanButAnotherCarDoesNot()
    {
        using var host = GameHost.New();
        // Only layer 8 blocks the scan. The wall is put on that layer and the other car is not.
        var car = new SceneObject("Car").Add(new RaceCars { wall_mask = Layers.Mask(8) });
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, 0);
        wall.Add(new BoxCollider2D { Size = new Vector2(0.2f, 2f), Layer = 8 });
        var other = new SceneObject("OtherCar");
        other.Transform.Position = new Vector3(2, 0, 0);
        other.Add(new Body2D { GravityScale = 0 });
        other.Add(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        RaceAICheckpoint Point(int index, Vector2 at)
        {
            var o = new SceneObject("P" + index);
            o.Transform.Position = new Vector3(at, 0);
            return o.Add(new RaceAICheckpoint { index = index });
        }
        // Index 5 lies behind the wall, index 4 behind the other car: the scan takes 4.
        var points = new RaceAICheckpoint?[] { Point(1, new Vector2(0, -3)), Point(5, new Vector2(2, 2) * 2), Point(4, new Vector2(4, 0)) };
        // The car is at the origin and point 5 at (4, 4), so the wall at (2, 2) now stands across
        // the line between them.
        wall.Transform.Position = new Vector3(2, 2, 0);
        host.Step();
        car.SetAIInput(points);
        Assert.True(car.is_moving);
        // Zero degrees points at index 4 on the x axis. Index 5 would give 45 degrees. Index 1,
        // which is in view and nearer, would give -90, so the higher index wins over the shorter
        // distance.
        Assert.Equal(0f, car.target_angle, 2);
    }
}
