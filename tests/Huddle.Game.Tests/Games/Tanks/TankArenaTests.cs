using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Tanks;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Tanks;

public class TankArenaTests
{
    static (HeadlessHost host, GameTank game) Start(int players, int aiFrom, int[]? skills = null)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        if (skills != null) for (int i = 0; i < skills.Length; i++) LevelSelection.seat_skills[i] = skills[i];
        Assert.True(host.LoadScene(TankScene.Name));
        var game = SceneObject.FindAll<GameTank>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    static void Place(Tankist t, Vector2 canvasPos, float heading)
    {
        t.Object.Rect().AnchoredPosition = canvasPos;
        t.Object.Rect().RotationZ = heading;
        t.rb!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void AShellHurtsAnotherTankButBouncesOffItsOwn()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var a = game.tanks[0]!;
        var b = game.tanks[1]!;
        Place(a, new Vector2(-150, -40), -90f);   // facing right
        Place(b, new Vector2(-20, -40), 0f);
        host.Step(2);
        Assert.True(a.Fire());
        Assert.True(host.RunUntil(() => b.hp < 2, 60));
        Assert.Equal(1, b.hp);
        Assert.True(b.is_alive);
        host.Step(2);
        Assert.Empty(SceneObject.FindAll<TankBullet>());

        // Its own shell dropped on it: no harm, and the shell flies on.
        game.SpawnBullet(0, a.Transform.Position, new Vector3(0, 1, 0));
        host.Step(10);
        Assert.Equal(2, a.hp);
        Assert.Single(SceneObject.FindAll<TankBullet>());
    }

    [Fact]
    public void CratesBreakUnderShellsAndComeBackAtTheRestart()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var crate = SceneObject.FindAll<TankDestroyableObject>().First();
        var p = crate.Transform.Position;
        game.SpawnBullet(-2, p + new Vector3(0, -50f * TankScene.WorldScale, 0), new Vector3(0, 1, 0));
        Assert.True(host.RunUntil(() => !crate.Object.ActiveSelf, 60));
        game.Restart();
        Assert.True(crate.Object.ActiveSelf);
    }

    [Fact]
    public void AVolleyPastTheShellsAndBurstsBuiltAtTheStartBuildsNoBurstAndTheRestartKeepsNoExtraShell()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var holder = game.bullets_holder!;
        int Shells() => holder.GetComponentsInChildren<TankBullet>(true).Count;
        int Bursts() => holder.GetComponentsInChildren<TankFxLife>(true).Count;
        int shells = Shells(), bursts = Bursts();
        Assert.True(shells > 0 && bursts > 0, "nothing built at the start");
        // Shells dropped on one another burst at once, more than the start built of either.
        var at = game.tanks[0]!.Transform.Position + new Vector3(0, 80f * TankScene.WorldScale, 0);
        for (int i = 0; i < shells + 4; i++) game.SpawnBullet(-2, at, new Vector3(0, 1, 0));
        Assert.Equal(shells + 4, Shells());
        Assert.True(host.RunUntil(() => SceneObject.FindAll<TankBullet>().Count == 0, 120));
        Assert.Equal(bursts, Bursts());
        game.Restart();
        host.Step(2);
        Assert.Equal(shells, Shells());
    }

    [Theory]
    [InlineData(0, true)]    // a person
    [InlineData(1, false)]   // an EASY bot leaves it
    [InlineData(2, true)]    // a HARD bot takes it
    public void BonusesGoToPeopleAndToBotsAboveEasy(int skill, bool taken)
    {
        var (host, game) = Start(2, skill == 0 ? 2 : 1, [(int)LevelSelection.AISkill.EASY, skill == 2 ? (int)LevelSelection.AISkill.HARD : (int)LevelSelection.AISkill.EASY]);
        using var _ = host;
        var t = game.tanks[1]!;
        var spawner = SceneObject.FindFirst<TankBonusSpawner>()!;
        Assert.Equal(spawner.spawn_timeout, spawner.time, 0.1f);
        spawner.time = 0f;
        host.Step(2);
        var bonus = SceneObject.FindAll<TankBonus>().Single();
        Assert.Equal(1, TankBonusSpawner.bonuses_count);
        t.Transform.Position = bonus.Transform.Position;
        host.Step(3);
        Assert.Equal(taken, bonus.state == AppleState.HIDING);
        Assert.Equal(taken, t.bonus_time > 4f);

        // Five on the field: the attempt is skipped, the next one waits the full time.
        TankBonusSpawner.bonuses_count = 5;
        spawner.time = 0f;
        host.Step(2);
        Assert.Single(SceneObject.FindAll<TankBonus>());
        Assert.InRange(spawner.time, 14.9f, 15f);
        TankBonusSpawner.bonuses_count = 1;

        // Every end of a match clears the pickups.
        game.tanks[0]!.hp = 1;
        game.SpawnBullet(-2, game.tanks[0]!.Transform.Position + new Vector3(0, -40f * TankScene.WorldScale, 0), new Vector3(0, 1, 0));
        Assert.True(host.RunUntil(() => Time.TimeScale < 0.5f, 120));
        host.Step(1);
        Assert.Empty(SceneObject.FindAll<TankBonus>());
    }

    [Fact]
    public void ASlidingBlockCarriesATankInItsWayAndKeepsItsPhaseOverRestarts()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var block = SceneObject.FindAll<TankSelfMovingPlatform>().First(b => b.Object.Name == "SlideTop");
        // The block heads right; a tank just ahead of it is pushed along.
        host.Step(1);
        var x = block.Object.Rect().AnchoredPosition.X;
        var t = game.tanks[0]!;
        Place(t, new Vector2(x + 75, 95), 0f);
        float before = t.Position.X;
        host.Step(60);
        Assert.True(t.Position.X > before + 1f, $"tank at {t.Position.X}, was {before}");
        float phase = block.time;
        game.Restart();
        Assert.Equal(phase, block.time);
    }

    [Fact]
    public void TheCannonRestartsWithEveryMatch()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var cannon = SceneObject.FindFirst<LostCannon>()!;
        Assert.Same(game, cannon.game);
        host.Step(600);
        Assert.True(cannon.cur_reload < cannon.start_reload);
        game.Restart();
        Assert.Equal(cannon.start_reload, cannon.cur_reload);
        Assert.Equal(cannon.start_speed, cannon.cur_speed);
    }

    static readonly int[] Skills = [(int)LevelSelection.AISkill.EASY, (int)LevelSelection.AISkill.NORMAL, (int)LevelSelection.AISkill.HARD];

    public static TheoryData<int, float, bool, bool> SteerCases => new()
    {
        // skill, sideways offset of a tank 200 units ahead, widened, press
        { 0, 80f, true, true },     // EASY fires wide
        { 1, 80f, true, false },
        { 2, 22f, true, false },
        { 2, 19f, true, true },
        { 0, 30f, false, false },   // a way point needs 24 at every skill
    };

    [Theory]
    [MemberData(nameof(SteerCases))]
    public void TheBotsAimBySkill(int skill, float side, bool widen, bool press)
    {
        var (host, game) = Start(2, 0, [Skills[skill], Skills[skill]]);
        using var _ = host;
        var t = game.tanks[0]!;
        host.Step(1);
        Place(t, new Vector2(-200, -40), 0f);
        t.dir = true;   // turning left, so a point on the left asks for no tap
        float s = TankScene.WorldScale;
        var target = t.Position + new Vector2(-side, 200) * s;
        Assert.Equal(press, t.SteerTo(target, widen));
        // A point on the right, away from the turn: EASY keeps turning, the others tap.
        t.is_moving = false;
        Assert.Equal(skill != 0, t.SteerTo(t.Position + new Vector2(200, 0) * s, false));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void BotsOfEverySkillPlayAMatchToItsEnd(int skill)
    {
        var (host, game) = Start(2, 0, [Skills[skill], Skills[skill]]);
        using var _ = host;
        Assert.True(host.RunUntil(() => Time.TimeScale < 0.5f, 60 * 240), "no end within four minutes");
        Assert.Empty(SceneObject.FindAll<TankBullet>());
        Assert.Contains(game.tanks.Take(2), t => !t!.is_alive);
    }

    // Bots that circle a way point they can never reach, or wedge beside cover, keep four-bot matches going for ever.
    [Fact]
    public void FourBotsFinishAMatchWithinTwoMinutes()
    {
        var (host, game) = Start(4, 0);
        using var _ = host;
        Assert.True(host.RunUntil(() => Time.TimeScale < 0.5f, 60 * 120), "no end within two minutes");
        Assert.True(game.tanks.Count(t => t!.is_alive) <= 1);
    }

    /// <summary>With a person in play the bots hunt no one at first, then leave only the person alone, then anyone.</summary>
    [Theory]
    [InlineData(1, 5f, true, true)]
    [InlineData(1, 15f, true, false)]
    [InlineData(1, 25f, false, false)]
    [InlineData(0, 5f, false, false)]   // bots alone fight from the start
    public void BotsLeaveAPersonTimeAtTheStart(int aiFrom, float time, bool seat0Spared, bool botSpared)
    {
        var (host, game) = Start(3, aiFrom);
        using var _ = host;
        game.match_time = time;
        Assert.Equal(seat0Spared, game.SparedByBots(game.tanks[0]!));
        Assert.Equal(botSpared, game.SparedByBots(game.tanks[2]!));
    }
}
