/*
 * Checks the mine field game from laying the mines to the first player across. The laying tests
 * build a bare PFMineField and its zones with Field and Zone, call SpawnMines and compare the
 * positions with counts worked out by hand. The dodging tests give a lone PFAIControllerMines its
 * mines through Controller and ask it for a target, with no field or match. The rest load the
 * whole scene through Start and step it. Each test creates its host before any scene object and
 * disposes it at the end.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.MineField;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D;

public class MineFieldTests
{
    /// <summary>A bare field at the origin over plain markers, with the given zones.</summary>
    static PFMineField Field(Action<PFMineField> set)
    {
        var o = new SceneObject("Field");
        var f = new PFMineField
        {
            mineTemplate = new Template("Dot", () =>
            {
                var r = new SceneObject("Dot");
                r.Add(new PFMine());
                return r;
            }),
        };
        set(f);
        // The settings are made before the field joins its object, so whatever it works out from
        // them on being added, such as its cell size, can see them.
        o.Add(f);
        return f;
    }

    /// <summary>
    /// The dimensions count from the centre: x alone is a circle's radius, while a rectangle
    /// reaches x and y to each side. An inactive zone is still returned, so that a test can hand it
    /// to a field.
    /// </summary>
    static PFMineFieldZone Zone(Vector3 at, PFMineFieldZone.ZoneType type, Vector2 dim, bool active = true)
    {
        var o = new SceneObject("Zone");
        o.Transform.Position = at;
        // A flat rectangle lies with its local y along world z.
        if (type == PFMineFieldZone.ZoneType.ZONE_RECT) o.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        var z = o.Add(new PFMineFieldZone { zoneType = type, dimension = dim });
        o.SetActive(active);
        return z;
    }

    [Fact]
    public void TheGridWalksEveryCellOfTheDefaultFieldAndSkipsActiveZonesAndTheBlocker()
    {
        using var host = GameHost.New();
        var circle = Zone(new Vector3(30f, 0f, 30f), PFMineFieldZone.ZoneType.ZONE_CIRCLE, new Vector2(3f, 1f));
        var rect = Zone(new Vector3(-60f, 0f, -30f), PFMineFieldZone.ZoneType.ZONE_RECT, new Vector2(6f, 6f));
        var off = Zone(new Vector3(0f, 0f, 0f), PFMineFieldZone.ZoneType.ZONE_CIRCLE, new Vector2(10f, 10f), active: false);
        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(60f, 3f, 0f);
        var blocker = block.Add(new BoxCollider3D { Size = new Vector3(7f, 6f, 7f) });
        host.Step(1);
        // With a probability of 1 each free grid point gets a mine, which makes the counts exact.
        // The default grid has 65 by 41 points, 3 apart with both edges counted.
        var all = Field(f => f.mineProb = 1f);
        all.SpawnMines();
        Assert.Equal(65 * 41, all.mines.Count);

        var f = Field(f => { f.mineProb = 1f; f.ignoreZones = [circle, rect, off]; f.blockSpawnCollider = blocker; });
        f.SpawnMines();
        var at = f.mines.Select(m => m.Transform.Position).ToList();
        // Circle (radius 3, boundary inside): the 7 grid points within 3 of its centre; rectangle (6 by 6,
        // boundary outside): the 3 × 3 points strictly inside; blocker 7 wide: the 3 × 3 points under it.
        Assert.Equal(65 * 41 - 5 - 9 - 9, at.Count);
        // The centre and its four neighbours exactly 3 away make the 5 taken off; the diagonal
        // ones are about 4.24 away and keep their mines.
        Assert.DoesNotContain(at, p => Vector3.Distance(p, new Vector3(30f, 0f, 30f)) <= 3f);
        // This point lies 6 from the rectangle's centre, right on its edge, so it keeps its mine.
        // Offsets of -3, 0 and 3 each way are the 9 lost.
        Assert.Contains(at, p => p == new Vector3(-66f, 0f, -30f));
        // The blocker reaches 3.5 to each side, so it also covers offsets -3, 0 and 3 each way.
        Assert.DoesNotContain(at, p => MathF.Abs(p.X - 60f) < 3.5f && MathF.Abs(p.Z) < 3.5f);
        // The inactive zone covers the origin with a radius of 10, yet a mine lies there.
        Assert.Contains(at, p => p == Vector3.Zero);
        // Clearing takes them all.
        f.ClearMines();
        Assert.Empty(f.mines);
    }

    /// <summary>
    /// The circle measures true distance, height included: (2.2, 0, 2.2) is about 3.11 away and so
    /// outside a radius of 3. The rectangle's second dimension runs along world z because Zone lays
    /// it flat.
    /// </summary>
    [Theory]
    // zone, dimension, point, inside
    [InlineData(PFMineFieldZone.ZoneType.ZONE_CIRCLE, 3f, 1f, 3f, 0f, 0f, true)]
    [InlineData(PFMineFieldZone.ZoneType.ZONE_CIRCLE, 3f, 1f, 0f, 2.9f, 0f, true)]
    [InlineData(PFMineFieldZone.ZoneType.ZONE_CIRCLE, 3f, 1f, 2.2f, 0f, 2.2f, false)]
    [InlineData(PFMineFieldZone.ZoneType.ZONE_RECT, 4f, 2f, 3.9f, 0f, 1.9f, true)]
    [InlineData(PFMineFieldZone.ZoneType.ZONE_RECT, 4f, 2f, 4f, 0f, 0f, false)]
    [InlineData(PFMineFieldZone.ZoneType.ZONE_RECT, 4f, 2f, 0f, 0f, 2f, false)]
    public void ZonesHoldTheirBoundariesAsTheCircleInsideAndTheRectangleOutside(PFMineFieldZone.ZoneType type, float dx, float dy, float x, float y, float z, bool inside)
    {
        using var host = GameHost.New();
        // The zone stands away from the origin, so a check that forgot its position would fail.
        var zone = Zone(new Vector3(10f, 0f, 10f), type, new Vector2(dx, dy));
        host.Step(1);
        Assert.Equal(inside, zone.IsPointInsideZone(new Vector3(10f + x, y, 10f + z)));
    }

    [Fact]
    public void BlueNoiseKeepsTheMinimumDistanceAndOnlyMarkersThatWakeAfterPlacingReport()
    {
        using var host = GameHost.New();
        // In this mode cellSize is the least distance between two mines, and size is again the
        // reach to each side, so the field is 80 by 50.
        var f = Field(f => { f.usePoissonDiskSampler = true; f.cellSize = 6f; f.size = new Vector2(40f, 25f); });
        var spawned = new List<PFMine>();
        var gone = new List<PFMine>();
        f.onSpawned += spawned.Add;
        f.onDestroyed += gone.Add;
        f.SpawnMines();
        var at = f.mines.Select(m => m.Transform.Position).ToList();
        // The placing is random, so only a wide range can be asked of the count. The small
        // allowance on the distance below is for rounding.
        Assert.InRange(at.Count, 25, 200);
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                Assert.True(Vector3.Distance(at[i], at[j]) >= 6f - 1e-4f);
        Assert.All(at, p => Assert.True(MathF.Abs(p.X) <= 40f && MathF.Abs(p.Z) <= 25f));
        // The markers were awake in the template, before the field handed them the listeners.
        Assert.Empty(spawned);
        // Switching a marker off reports it as gone, and switching it on again reports it as
        // spawned.
        f.mines[0].SetActive(false);
        Assert.Single(gone);
        f.mines[0].SetActive(true);
        Assert.Single(spawned);
    }

    [Fact]
    public void WeakerBotsGetAWiderMineSpacing()
    {
        using var host = GameHost.New();
        // Seat 1 is a bot; the skill widens the spacing only in a match that has bots.
        GameHost.Seat(2, 1);
        LevelSelection.SetAISkill(LevelSelection.AISkill.EASY);
        // The field reads its match's setup, not the menu's of the moment.
        var easyMatch = new Game3DCommon();
        LevelSelection.SetAISkill(LevelSelection.AISkill.HARD);
        // Easy bots get one and a half times the default spacing: 3 × 1.5 = 4.5.
        Assert.Equal(4.5f, Field(f => { f.game = easyMatch; f.scaleCellSizeWhenEasyBot = true; }).cellSize, 3);
        Assert.Equal(3f, Field(f => { f.game = new Game3DCommon(); f.scaleCellSizeWhenEasyBot = true; }).cellSize, 3);
        // Without a match it plays as without bots.
        Assert.Equal(3f, Field(f => f.scaleCellSizeWhenEasyBot = true).cellSize, 3);
    }

    /// <summary>
    /// Runs the real scene up to play and hands the host to the caller, who must dispose it. The
    /// field is taken from the scene's one bot controller, so both are sure to belong together.
    /// </summary>
    static (HeadlessHost host, Game3DPathMines game, PFAIControllerMines ai, PFMineField field) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var (host, game) = GameHost.StartMatch<Game3DPathMines>(MineFieldScene.Name, players, aiFrom, skill);
        var ai = SceneObject.FindAll<PFAIControllerMines>().Single();
        return (host, game, ai, ai.mineField!);
    }

    [Fact]
    public void MinesFlyInAndTheBotsKnowEveryOneOnceLandedAndForgetOneThatWentOff()
    {
        var (host, game, ai, field) = Start(2, 2);
        using var _ = host;
        // The countdown runs on real time, and so does the flight: every mine has landed.
        Assert.True(field.mines.Count > 10);
        Assert.Equal(field.mines.Count, ai.mines.Count);
        var mine = ai.mines[0];
        var p = (PFPlayer)game.game!.players[0]!;
        // Puts the player on the mine near ground level, so that touching it sets it off.
        p.Transform.Position = mine.Transform.Position with { Y = 0.02f };
        Assert.True(host.RunUntil(() => p.isDead, 10));
        Assert.DoesNotContain(mine, ai.mines);
        // The bots' list drops the mine that went off while the field's list keeps it, hence the
        // difference of one.
        Assert.Equal(field.mines.Count - 1, ai.mines.Count);
        // A restart lays a new set, which the bots know again.
        game.game.Restart();
        // Two seconds let the new mines land, as the bots learn of a mine only then. Only living
        // ones are counted, since the field's list may hold mines that are gone.
        host.Step(120);
        Assert.Equal(field.mines.Count(m => m.IsAlive), ai.mines.Count);
    }

    [Fact]
    public void ObjectsLandingTogetherPlayOneLandingSound()
    {
        var (host, _, _, _) = Start(2, 2);
        using var __ = host;
        var audio = (SilentAudioBackend)host.Runtime.AudioBackend;
        // The match may already have played this clip, so only the plays added after this point
        // count.
        int before = audio.Plays.Count(p => p.Clip == Synth.Whoosh.Name);
        var t = new Template("Lander", () =>
        {
            var o = new SceneObject("Lander");
            // Equal shortest and longest times make all four land together after 0.5 s; the 40
            // steps below are about 0.67 s.
            var fx = o.Add(new PFMineSpawnEffect { startPos = new Vector3(0f, 20f, 0f), timeoutMin = 0.5f, timeoutMax = 0.5f, clipEnd = Synth.Whoosh });
            fx.onEnd.Add(() => fx.Enabled = false);
            return o;
        });
        var landers = Enumerable.Range(0, 4).Select(i => SceneObject.Instantiate(t, null, new Vector3(i * 5f, 0f, 0f))).ToList();
        host.Step(40);
        Assert.All(landers, l => Assert.Equal(1f, l.GetComponent<PFMineSpawnEffect>()!.t));
        Assert.Equal(1, audio.Plays.Count(p => p.Clip == Synth.Whoosh.Name) - before);
    }

    /// <summary>
    /// Reports each mine to the controller directly, as if it had just landed, so the order of the
    /// arguments is the order in which the bots learn of them.
    /// </summary>
    static PFAIControllerMines Controller(params Vector3[] mines)
    {
        var o = new SceneObject("AI");
        var ai = o.Add(new PFAIControllerMines());
        foreach (var m in mines)
        {
            var mo = new SceneObject("Mine");
            mo.Transform.Position = m;
            ai.OnMineSpawned(mo.Add(new PFMine()));
        }
        return ai;
    }

    /// <summary>
    /// A dodge is worked out from the mine: 7 to the side away from it and 2 on toward the goal.
    /// With mines at (10, 0, 2) and (6, 0, -2) the two dodges are (12, 0, -5) and (8, 0, 5); the
    /// hard bot gets the first, the normal one the point midway, (10, 0, 0). An easy bot keeps its
    /// goal and walks into the mine.
    /// </summary>
    public static TheoryData<BotSkill, Vector3[], Vector3> Dodges => new()
    {
        // A bot at the origin heading for (40, 0, 0): the local right is world -z.
        { BotSkill.Easy, [new(8f, 0f, 0f)], new(40f, 0f, 0f) },
        // Straight ahead counts as on the right: the dodge lies 7 toward +z, 2 on toward the goal.
        { BotSkill.Hard, [new(8f, 0f, 0f)], new(10f, 0f, 7f) },
        { BotSkill.Hard, [new(10f, 0f, 2f), new(6f, 0f, -2f)], new(12f, 0f, -5f) },
        { BotSkill.Normal, [new(10f, 0f, 2f), new(6f, 0f, -2f)], new(10f, 0f, 0f) },
        // Beyond the look-up distance, beyond the corridor's width, not further along x: ignored.
        { BotSkill.Hard, [new(20f, 0f, 0f), new(8f, 0f, 6f), new(0f, 0f, 1f)], new(40f, 0f, 0f) },
    };

    /// <summary>
    /// The bot stays at the origin, and the answer is compared within a small distance because it
    /// comes from rounded arithmetic.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dodges))]
    public void BotsDodgeTheMinesAheadBySkill(BotSkill skill, Vector3[] mines, Vector3 expected)
    {
        using var host = GameHost.New();
        var ai = Controller(mines);
        var bot = new SceneObject("Bot");
        host.Step(1);
        var q = ai.GetAITarget(bot.Transform, new Vector3(40f, 0f, 0f), skill);
        Assert.True(Vector3.Distance(expected, q) < 1e-3f, "expected " + expected + ", got " + q);
    }

    /// <summary>
    /// The dodge works out as z = -9 + 7 + 2 = 0 with x still 0.3, which is almost where the bot
    /// stands. The answer is then a point 2 ahead on the line to the goal, (0, 0, 2).
    /// </summary>
    [Fact]
    public void ABotStandingOnItsDodgePointIsSentStraightAhead()
    {
        using var host = GameHost.New();
        // Heading for +z the local right is +x; a mine just right of the line, 9 behind, dodges to (0.3, 0, 0).
        var ai = Controller(new Vector3(0.3f, 0f, -9f));
        var bot = new SceneObject("Bot");
        host.Step(1);
        var q = ai.GetAITarget(bot.Transform, new Vector3(0f, 0f, 40f), BotSkill.Hard);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), q) < 1e-4f, q.ToString());
    }

    [Fact]
    public void OutsideATournamentTheFirstAcrossScoresTheSeatsAndEndsTheGame()
    {
        var (host, game, _, _) = Start(3, 3);
        using var _ = host;
        var p = (PFPlayer)game.game!.players[1]!;
        // Only the position is changed, so the match must notice the crossing by itself. With
        // three seats the first across gets 3 and the others stay at 0.
        p.Transform.Position = new Vector3(MineFieldScene.FinishX + 6f, 0.02f, 0f);
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 6));
        Assert.Equal([0, 3, 0], game.game.players.Take(3).Select(q => q!.scores).ToArray());
    }
}
