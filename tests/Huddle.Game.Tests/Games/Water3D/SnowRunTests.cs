/*
 * Tests the snow run in two ways: small parts (steering, camera, coin placement, gravity) are
 * built by hand in an empty host, while the finish, the saved lives and the track borders run in
 * the real scene. The scene tests go through Load, which fills the static level selection, loads
 * the scene and waits until the game's time runs. They then push scores, finishes or velocities
 * straight into the runners and read the result from WinScreen, LevelSelection or the track. Level
 * selection, time scale and gravity are static state, so a test sets what it depends on before the
 * code under test reads it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Games.Water3D.SnowRun;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Water3D;

public class SnowRunTests
{
    /// <summary>
    /// Seats from aiFrom upwards are bots, so Load(3, 1) gives one person at seat 0 and bots at
    /// seats 1 and 2. The caller owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost host, Game3DSnowRun run, SnowRunPlayer[] runners) Load(int players, int aiFrom)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // The selection is written before the scene loads, so that the loaded game finds its
        // player count and bots in place.
        new LevelSelection().SetPlayersCount(players);
        LevelSelection.ai_mode = aiFrom < players;
        LevelSelection.ai_from = aiFrom;
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        Assert.True(host.LoadScene(SnowRunScene.Name));
        var run = SceneObject.FindAll<Game3DSnowRun>().Single();
        host.Step(1);
        // The run is handed over only once the time scale has risen, because the game holds time
        // back at first; 600 frames is the limit for that.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        // Sorting by player_id makes the array index equal to the seat order the tests rely on,
        // and Take drops runners beyond the requested count.
        var runners = SceneObject.FindAll<SnowRunPlayer>().OrderBy(r => r.player_id).Take(players).ToArray();
        return (host, run, runners);
    }

    /// <summary>
    /// The yaw grows evenly with the angle up to 90 degrees and then folds back: 45 gives 75 x 45 /
    /// 90 = 37.5, 135 gives the same, and 180 gives 0. Angles on the other half of the circle turn
    /// to the positive side. A stick that isn't held gives 0 even at 90.
    /// </summary>
    [Theory]
    // held, stick angle (0 up, counter-clockwise), target yaw
    [InlineData(false, 90f, 0f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 90f, -75f)]
    [InlineData(true, 270f, 75f)]
    [InlineData(true, 45f, -37.5f)]
    [InlineData(true, 180f, 0f)]
    [InlineData(true, 135f, -37.5f)]
    [InlineData(true, 225f, 37.5f)]
    public void TheStickOnlyTurnsAndPulledBackMirrorsForward(bool held, float angle, float yaw) =>
        Assert.Equal(yaw, SnowRunPlayer.TargetYaw(held, angle, 75f), 3);

    /// <summary>
    /// The expected camera values move by 0.6 per unit of spread and stop at a spread of 100: 50
    /// gives 80 + 30 = 110 and -100 - 30 = -130. The push fits 1 + (spread / 100) squared without
    /// that cap, so 50 gives 1.25 and 200 gives 5.
    /// </summary>
    [Theory]
    // spread behind the leader, camera height and distance behind, the trailing runner's push factor
    [InlineData(0f, 80f, -100f, 1f)]
    [InlineData(50f, 110f, -130f, 1.25f)]
    [InlineData(100f, 140f, -160f, 2f)]
    [InlineData(200f, 140f, -160f, 5f)]
    public void TheCameraPullsBackAsTheFieldSpreadsAndTheTrailingRunnersPushHarder(float spread, float y, float z, float push)
    {
        using var host = GameHost.New();
        var a = new SceneObject("A").Add(new SnowRunPlayer());
        var b = new SceneObject("B").Add(new SnowRunPlayer());
        a.Transform.Position = new Vector3(0, 0, 300f);
        b.Transform.Position = new Vector3(0, 0, 300f - spread);
        var cam = new SceneObject("Cam").Add(new SnowRunCamera { players = [a, b] });
        host.Step(1);
        Assert.Equal(new Vector3(0, y, 300f + z), cam.Transform.Position);
        Assert.Equal(1f, a.speed_multiplier, 4);
        Assert.Equal(push, b.speed_multiplier, 4);
    }

    [Fact]
    public void CoinLinesPlaceRowsAcrossTheTrackOrOneWeavingLine()
    {
        using var host = GameHost.New();
        var tmp = new SceneObject("Track");
        for (int i = 0; i < 20; i++) new SceneObject("P", tmp).Transform.LocalPosition = new Vector3(0, 0, i * 40f);
        var info = new SR3DRaceTrackInfo(tmp.Transform, false);
        var lines = new SceneObject("Lines").Add(new SnowPlaceCoinsLines { lines = [-0.5f, 0f, 0.5f] });
        var placed = new List<(int k, Vector3 p)>();
        lines.PlaceObjects(info, (k, p) => placed.Add((k, p)));
        // Three lines of 200 coins make 600, and the index k must run through them without a gap
        // or a repeat. The weaving line below has 200 in total.
        Assert.Equal(600, placed.Count);
        Assert.Equal(Enumerable.Range(0, 600), placed.Select(x => x.k));
        var waves = new SceneObject("Waves").Add(new SnowPlaceCoinsLines { spawnType = SnowPlaceCoinsLines.SpawnType.WAVES });
        var wave = new List<Vector3>();
        waves.PlaceObjects(info, (_, p) => wave.Add(p));
        Assert.Equal(200, wave.Count);
        // Rounding to two decimals turns tiny offsets into a sign of 0, so two distinct signs mean
        // that the line really leaves one side or the centre.
        Assert.True(wave.Select(p => MathF.Sign(MathF.Round(p.X, 2))).Distinct().Count() >= 2);
    }

    [Fact]
    public void TheSceneSetsItsGravityAndPutsTheOldOneBack()
    {
        using var host = GameHost.New();
        var before = new Vector3(0, -9.81f, 0);
        // Gravity is global, so a known value is set before the component starts; that is the
        // value it has to put back.
        Physics3D.Gravity = before;
        var o = new SceneObject("Run");
        o.Add(new Game3DSnowRun());
        host.Step(1);
        Assert.Equal(new Vector3(0, -100, 0), Physics3D.Gravity);
        SceneObject.Destroy(o);
        // The restored gravity is read only after another frame, which gives the destruction time
        // to take effect.
        host.Step(1);
        Assert.Equal(before, Physics3D.Gravity);
    }

    /// <summary>
    /// Each runner counts once at the finish; 3 s of real time after the last one, even while the game is paused,
    /// the game ends; the best scorers (a person and a bot tied) both dance and both lives are saved.
    /// </summary>
    [Fact]
    public void TheLastFinisherEndsTheRunAndTiedBestScorersShareTheWin()
    {
        var (host, run, rs) = Load(3, 1);
        using var _ = host;
        rs[0].AddScores(3);
        rs[2].AddScores(3);
        rs[1].AddScores(1);
        int finished = 0;
        run.onFinished.Add(() => finished++);
        run.OnPlayerFinished(rs[1]);
        // The same runner is reported twice on purpose: the second report must not raise the
        // count.
        run.OnPlayerFinished(rs[1]);
        Assert.Equal(1, finished);
        run.OnPlayerFinished(rs[0]);
        run.OnPlayerFinished(rs[2]);
        Assert.Equal(3, finished);
        Assert.True(run.time > 0f);
        // With the time scale at 0, a timer on scaled time would stand still, so the outcome can
        // appear only if the end delay counts real time. The limit of 480 frames leaves ample room
        // for the 3 s.
        Time.TimeScale = 0f;
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
        Assert.Equal([0, 2], WinScreen.WinnersShown.Order());
        // The tied winners at seats 0 and 2 get 2 and the remaining runner gets 1.
        Assert.Equal([2, 1, 2], LevelSelection.tournament_results.Take(3));
    }

    /// <summary>
    /// The person's score is set against the better of the two bots. In the first row that is 3
    /// against max(1, 3) = 3, a tie that saves both lives; in the others only the higher side's
    /// life is saved.
    /// </summary>
    [Theory]
    // scores of seats 0 (a person), 1 and 2 (bots): the person's life saved, the bots' life saved
    [InlineData(3, 1, 3, true, true)]
    [InlineData(3, 1, 2, true, false)]
    [InlineData(1, 3, 2, false, true)]
    public void TheEndSavesTheLivesOfTheWinningSide(int s0, int s1, int s2, bool live, bool botLive)
    {
        var (host, run, rs) = Load(3, 1);
        using var _ = host;
        LevelSelection.ai_mode_tournament = true;
        try
        {
            rs[0].AddScores(s0);
            rs[1].AddScores(s1);
            rs[2].AddScores(s2);
            var win = run.game!.win_screen!;
            // Both flags are cleared first, so a true found later can only come from the end of
            // this game.
            win.live_saved = win.bot_live_saved = false;
            run.EndGame();
            Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
            Assert.Equal((live, botLive), (win.live_saved, win.bot_live_saved));
        }
        finally
        {
            // The flag is static and would leak into later tests if a failed assertion skipped
            // this reset.
            LevelSelection.ai_mode_tournament = false;
        }
    }

    [Fact]
    public void TheFastestRunnerSentIntoTheBankStaysOnTheTrack()
    {
        var (host, _, rs) = Load(2, 1);
        using var __ = host;
        var r = rs[0];
        var track = SceneObject.FindAll<SR3DTrackBuilder>().Single().trackInfo!;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 90; i++)
            {
                var n = track.GetNormal(track.GetFloatIndex(r.Transform.Position.Z));
                // The velocity is written anew before each step, so whatever the border did to it
                // in the last frame is undone and the runner is pushed outwards at 400 for 90
                // frames per side.
                r.rb!.Velocity = n * (side * 400f) + new Vector3(0, 0, 60f);
                host.Step(1);
                var p = r.Transform.Position;
                var f = track.GetFloatIndex(p.Z);
                // The offset from the centre line is projected on the track's normal, which gives
                // a signed sideways distance that can be compared with HalfWidth on bends too. The
                // index is looked up again after the step because the runner has also moved
                // forward.
                float lateral = Vector3.Dot(p - track.GetTrackCenterPoint(f), track.GetNormal(f));
                Assert.InRange(lateral, -SnowRunScene.HalfWidth, SnowRunScene.HalfWidth);
            }
        }
    }
}
