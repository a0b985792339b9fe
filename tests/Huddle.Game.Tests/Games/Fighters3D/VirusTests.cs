/*
 * Plays the virus game headless: a pool of 100 hp drained by viruses at their goals, a clock, a
 * stored best score and the end of the game. Tests of the game itself go through Start, which
 * builds hero, marker and controller, steps a frame and resumes play; they then set hp or scores
 * directly and step about 60 frames to a second. PlayerData.virus_topscores is static, so tests
 * that check it set it before Start. The flame, the marker and the end mover are tested without
 * the controller.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Games.Fighters3D.Virus;

namespace Huddle.Game.Tests.Games.Fighters3D;

public class VirusTests
{
    /// <summary>
    /// done holds the frame number of every on_level_done, so its count tells how often the game
    /// ended.
    /// </summary>
    sealed record Fixture(Game3DVirus game, Island3DPlayer hero, VirusTempValue mark, List<int> done);

    /// <summary>The controller with a bare hero, one marker at half the pool, and the end counted; playing.</summary>
    static Fixture Start(HeadlessHost host, int time_total = 180)
    {
        var hero = new SceneObject("Hero") { Tag = "Player" }.Add(new Island3DPlayer());
        var mark = new SceneObject("Mark").Add(new VirusTempValue { limit = 0.5f });
        var record = new SceneObject("Record");
        var game = new SceneObject("Virus").Add(new Game3DVirus { player = hero, time_total = time_total, scores_newrecord = record, level_done = new SceneObject("Done") });
        var done = new List<int>();
        game.on_level_done.Add(() => done.Add(Time.FrameCount));
        host.Step();
        game.Resume();
        return new Fixture(game, hero, mark, done);
    }

    /// <summary>Viruses already at their goals, each draining with its damage.</summary>
    static void AtGoal(int count, int damage)
    {
        for (int i = 0; i < count; i++) new SceneObject("Virus" + i).Add(new VirusObjectController { damage = damage, finish_reached = true });
    }

    [Fact]
    public void TwoStrongVirusesEmptyAFullPoolInAboutFiftySeconds()
    {
        using var host = GameHost.New();
        var f = Start(host);
        AtGoal(2, 100);
        // A damage of 100 drains 1 hp per second, so two viruses take 2, and ten seconds bring the
        // pool from 100 to about 80.2.
        host.Step(600);
        // 2 per second drained against 0.0201 regenerated.
        Assert.Equal(100f - 10f * (2f - 0.0201f), f.game.hp, 0.1f);
        Assert.True(host.RunUntil(() => f.done.Count > 0, 60 * 45));
        Assert.InRange(Time.ScaledTime, 50f, 51.5f);
        // The end screen's refill has begun in the same frame.
        Assert.InRange(f.game.hp, 0f, 0.3f);
        Assert.True(f.game.endgame_hp_recovery);
    }

    [Fact]
    public void ARefillOfTwentyIsPaidOverFourSeconds()
    {
        using var host = GameHost.New();
        var f = Start(host);
        f.game.hp = 50f;
        Game3DScene.CastEvent(0, "virus_hp", 20);
        // The refill pays 5 hp per second: two seconds add 10 of the 20, and the tolerance covers
        // the 0.04 regenerated meanwhile.
        host.Step(120);
        Assert.Equal(60f, f.game.hp, 0.2f);
        // Now 4.5 s in total, so the refill ended half a second ago; what comes on top of the 20
        // is 0.09 regenerated.
        host.Step(150);
        Assert.Equal(70f + 4.5f * 0.0201f, f.game.hp, 0.05f);
        Assert.True(f.game.bonus_hp < 0f);
    }

    [Fact]
    public void EveryRestartStartsWithAFullPoolAndStillMarkers()
    {
        using var host = GameHost.New();
        var f = Start(host);
        for (int round = 0; round < 2; round++)
        {
            f.game.hp = 1f;
            // Setting hp to 1 crosses the marker's level of 50 and bounces it. Resetting its time
            // here lets the check after Restart see whether the refill to 100 bounced it again.
            f.mark.time = -1f;
            f.game.Restart();
            Assert.Equal(100f, f.game.hp);
            Assert.True(f.mark.time < 0f, "the refill bounced the marker");
            f.game.Resume();
        }
        f.game.hp = 40f;
        Assert.True(f.mark.time > 0f, "a fall past the marker's level bounces it");
    }

    [Fact]
    public void TwoVirusesEmptyingThePoolInOneFrameFinishOnceAndKeepTheRecord()
    {
        using var host = GameHost.New();
        PlayerData.virus_topscores.value = 5;
        var f = Start(host);
        f.hero.scores = 7;
        f.game.hp = 0.5f;
        // At 10000 a virus takes 100 hp per second, about 1.67 a frame, so either of them alone
        // empties the 0.5 left.
        AtGoal(2, 10000);
        host.Step(2);
        Assert.Single(f.done);
        Assert.Equal(7, PlayerData.virus_topscores.value);
        Assert.True(f.game.scores_newrecord!.ActiveSelf);

        // The guard belongs to one game: the next ends again.
        f.game.Restart();
        f.game.Resume();
        f.game.hp = 0.5f;
        // Restart leaves the viruses in place, so they empty the pool again. The stored best is
        // already 7, so no new record is shown.
        host.Step(2);
        Assert.Equal(2, f.done.Count);
        Assert.False(f.game.scores_newrecord.ActiveSelf);
        Assert.Equal(7, PlayerData.virus_topscores.value);
    }

    /// <summary>
    /// A record needs a score above the best: 3 against 3 stores 3 but shows no record.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(3, 3, false, 3)]
    [InlineData(4, 3, true, 4)]
    [InlineData(2, 3, false, 3)]
    public void TheEndKeepsTheHigherScore(int score, int best, bool record, int stored)
    {
        using var host = GameHost.New();
        PlayerData.virus_topscores.value = best;
        var f = Start(host);
        f.hero.scores = score;
        f.game.FinishLevel(true);
        Assert.Equal(stored, PlayerData.virus_topscores.value);
        Assert.Equal(record, f.game.scores_newrecord!.ActiveSelf);
        Assert.True(f.game.level_done!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void ATimeEventFiresOnceAsTheClockPassesItsSecondAndNeverAtTheRestart()
    {
        using var host = GameHost.New();
        int fired60 = 0, firedStart = 0;
        new SceneObject("At60").Add(new Game3DTimeEvent { time = 60 }).on_time.Add(() => fired60++);
        // An event at 62 matches the full clock, which Restart sets again; that must not count as
        // the clock passing it.
        new SceneObject("AtStart").Add(new Game3DTimeEvent { time = 62 }).on_time.Add(() => firedStart++);
        var f = Start(host, time_total: 62);
        // The clock shows 60 from 60.5 seconds left on (halves round to even).
        host.Step(85);
        Assert.Equal(0, fired60);
        // After 85 frames the clock stood at 60.58 and read 61; ten more take it to 60.42, which
        // reads 60.
        host.Step(10);
        Assert.Equal(1, fired60);
        host.Step(120);
        Assert.Equal(1, fired60);
        f.game.Restart();
        Assert.Equal((1, 0), (fired60, firedStart));
    }

    [Fact]
    public void TheClockEndsTheGame()
    {
        using var host = GameHost.New();
        var f = Start(host, time_total: 2);
        host.Step(60 * 2 + 2);
        Assert.Single(f.done);
        Assert.True(f.game.time <= 0f);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void TheFlameBurnsOnlyEnemies(int player_id, bool burnt)
    {
        using var host = GameHost.New();
        var o = new SceneObject("Target");
        var col = o.Add(new SphereCollider3D { Radius = 1f });
        var target = o.Add(new DestroyableObject { max_hp = 100f, player_id = player_id });
        var flame = new SceneObject("Flame").Add(new VirusWnpFireThrower());
        host.Step();
        flame.OnZoneEnter(col);
        Assert.Equal(burnt ? 0f : 100f, target.health);
    }

    /// <summary>
    /// The level itself counts as the lower side: 0.6 to 0.5 crosses it and 0.5 to 0.6 crosses
    /// back, while 0.5 to 0.4 stays below.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.4f, true)]
    [InlineData(0.4f, 0.45f, false)]
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(0.6f, 0.5f, true)]
    [InlineData(0.5f, 0.4f, false)]
    public void AMarkerBouncesWhenThePoolCrossesItsLevel(float prev, float cur, bool bounced)
    {
        using var host = GameHost.New();
        var mark = new SceneObject("Mark").Add(new VirusTempValue { limit = 0.5f });
        mark.DoBounce(prev, cur);
        Assert.Equal(bounced, mark.time > 0f);
    }

    [Fact]
    public void TheEndMoverSendsTheVirusesOutAndStaysFinite()
    {
        using var host = GameHost.New();
        // With no size given the area is a point, so the virus starts at exactly X = 10, which the
        // distance below is reckoned from.
        var spawner = new SceneObject("Spawner").Add(new Game3DShooterWaveSpawnerObjects
        {
            spawn_positions = [new() { pos = new Vector3(10, 0, 0) }],
            objects_templates = [new Template("V", () => { var o = new SceneObject("V"); o.Add(new DestroyableObject()); return o; })],
            spawn_count = 1,
        });
        host.Step();
        spawner.ReInit();
        host.Step();
        var virus = Assert.Single(spawner.npcs_list);
        int finished = 0;
        var holder = new SceneObject("Mover");
        // Inactive until time has been stopped, so the mover's whole run happens at TimeScale 0
        // and must count unscaled time.
        holder.SetActive(false);
        var mover = holder.Add(new VirusEndGameMover { spawner = spawner, timeout = 2f });
        mover.on_finish.Add(() => finished++);
        Time.TimeScale = 0f;
        holder.SetActive(true);
        // 115 frames are 1.92 s, short of the 2 s timeout; the next ten reach 2.08 s.
        host.Step(115);
        Assert.Equal(0, finished);
        host.Step(10);
        Assert.True(finished > 0);
        Assert.True(float.IsFinite(virus.position.X));
        // The virus moves 150 times its starting X per second, 1500 here, so about two seconds put
        // it between 2860 and 3160. Scaling the current position each frame instead would compound
        // far past that.
        Assert.InRange(virus.position.X, 10f + 10f * 150f * 1.9f, 10f + 10f * 150f * 2.1f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    public void TheHeroOnTheFloorsEdgeStaysOnScreenWhateverTheWindowsShape(int width, int height)
    {
        using var host = GameHost.New();
        Huddle.Game.Composition.GameScenes.RegisterAll(host.Runtime.Scenes);
        Assert.True(host.LoadScene(VirusScene.Name));
        Screen.Width = width;
        Screen.Height = height;
        host.Step(2);
        var cam = Camera.Main!;
        var fwd = cam.Transform.Forward;
        // Points along the floor towards the camera. The loop adds its opposite and the two
        // perpendiculars, (z, 0, -x) and (-z, 0, x), so the floor's four extremes are tested, at
        // ground level and 6 units up.
        var near = -Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        foreach (var dir in new[] { near, -near, new Vector3(near.Z, 0f, -near.X), new Vector3(-near.Z, 0f, near.X) })
            foreach (float h in new[] { 0f, 6f })
            {
                // A little clear of the edges, and below the clock and the pool bar.
                var v = cam.WorldToViewportPoint(dir * (VirusScene.Radius - 3f) + new Vector3(0f, h, 0f));
                Assert.InRange(v.X, 0.02f, 0.98f);
                Assert.InRange(v.Y, 0.025f, 0.8f);
            }
    }
}
