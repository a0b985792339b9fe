/*
 * Drives players against the edges of the 3D arenas and checks their position after every frame.
 * Cases pairs each scene with eight directions; the test presses the matching keys from Wasd or
 * Arrows and asks Inside whether a seat is still in that scene's arena, unless Out says it has
 * left the game. A second test skips the keys and knocks a player into a corner through its mover.
 * Both wait for the time scale to rise before they start, as a round does not run at once.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Arena3D.Area;
using Huddle.Game.Games.Arena3D.Bomber;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.Games.Arena3D.Dodge;
using Huddle.Game.Games.Arena3D.Gather;
using Huddle.Game.Games.Arena3D.Island;
using Huddle.Game.Games.Puzzles3D.Memory;

namespace Huddle.Game.Tests.Games.Arena3D;

/// <summary>
/// Every 3D arena is closed: a seat held on its real keys toward a border for ten seconds stays on the ground inside
/// it, or is out of the game.
/// </summary>
public class ArenaBorderTests
{
    /// <summary>
    /// Index 0 is up and each step turns 45 degrees clockwise. Arrows keeps the same order, so a
    /// direction means the same for either seat.
    /// </summary>
    static readonly Key[][] Wasd = [[Key.W], [Key.W, Key.D], [Key.D], [Key.D, Key.S], [Key.S], [Key.S, Key.A], [Key.A], [Key.A, Key.W]];
    static readonly Key[][] Arrows = [[Key.Up], [Key.Up, Key.Right], [Key.Right], [Key.Right, Key.Down], [Key.Down], [Key.Down, Key.Left], [Key.Left], [Key.Left, Key.Up]];

    /// <summary>
    /// Eight scenes times eight directions make 64 cases.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { DodgeScene.Name, AreaScene.Name, GatherScene.Name, BomberScene.Name, BullScene.Name, BullScene.RoundsName, IslandScene.Name, MemoryScene.Name })
            for (int d = 0; d < 8; d++) data.Add(scene, d);
        return data;
    }

    /// <summary>
    /// The box is centred on the origin, its edge counts as inside, and height is ignored.
    /// </summary>
    static bool InBox(Vector3 p, float halfX, float halfZ) => MathF.Abs(p.X) <= halfX && MathF.Abs(p.Z) <= halfZ;

    /// <summary>Whether a position lies inside the scene's arena.</summary>
    static bool Inside(string scene, Vector3 p) => scene switch
    {
        DodgeScene.Name => InBox(p, DodgeScene.Half, DodgeScene.Half),
        AreaScene.Name => Game3DArea.OnBoard(Game3DArea.GetCellPos(p)),
        GatherScene.Name => InBox(p, GatherScene.Arena.X / 2, GatherScene.Arena.Y / 2),
        BomberScene.Name => InBox(p, Game3DBomber.width * Game3DBomber.cell_size / 2, Game3DBomber.height * Game3DBomber.cell_size / 2),
        IslandScene.Name => NearLand(new Vector2(p.X, p.Z)),
        MemoryScene.Name => InBox(p, MemoryScene.Floor.X / 2 + MemoryScene.Margin, MemoryScene.Floor.Y / 2 + MemoryScene.Margin),
        _ => new Vector2(p.X, p.Z).Length() <= BullScene.Radius,
    };

    /// <summary>The hero's centre on land, or within a body's reach of it (the water blockers stand on a 5-unit grid).</summary>
    static bool NearLand(Vector2 p)
    {
        if (IslandMap.Walkable(p, _ => false)) return true;
        // Tries 16 points on a circle of 6 units, 22.5 degrees apart, and one on land is enough.
        // For k = 4 the point lies 6 units along z.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.PI / 8;
            if (IslandMap.Walkable(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 6f, _ => false)) return true;
        }
        return false;
    }

    /// <summary>
    /// An inactive object is out in any scene. Beyond that each game has its own sign, such as no
    /// lives or a disabled component; types not listed stay in play, so their position is checked
    /// to the end.
    /// </summary>
    static bool Out(Component p) => !p.Object.ActiveInHierarchy || p switch
    {
        DodgePlayer d => d.lives_count <= 0,
        BomberPlayer b => b.is_killed,
        Island3DPlayer h => !(h.health > 0f),
        Mem3DPlayer m => !m.Enabled,
        _ => false,
    };

    [Theory]
    [InlineData(DodgeScene.Name)]
    [InlineData(AreaScene.Name)]
    [InlineData(GatherScene.Name)]
    [InlineData(MemoryScene.Name)]
    public void HardKnocksIntoACornerDoNotCarryAShovingPlayerThroughTheWalls(string scene)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(2, 2);
        Assert.True(host.LoadScene(scene));
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        // The cast limits this test to scenes whose players can shove, which is why only some
        // arenas are listed.
        var p = (ShovePlayer3D)SceneObject.FindAll<Game3DCommon>().Single().players[0]!;
        // Knocks a tenth of a second apart, each twice a shove: what a barrel and a shove stack to, and more.
        for (int k = 0; k < 30; k++)
        {
            // Points about 22 degrees off the -x axis, so the player hits one wall and then slides
            // along it into the corner.
            p.mover!.Knock(Vector3.Normalize(new Vector3(-1f, 0f, 0.4f)) * (2f * p.push_force));
            for (int f = 0; f < 6; f++)
            {
                // Checked on every frame, so a player who passes through a wall and comes back is
                // caught as well.
                host.Step(1);
                Assert.True(Inside(scene, p.Transform.Position), $"{p.Transform.Position} after {k + 1} knocks");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASeatHeldTowardABorderStaysInsideOrIsOut(string scene, int direction)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        bool island = scene == IslandScene.Name;
        // The island is played with one seat and keeps its player in a field of its own; the
        // others have two seats in Game3DCommon.
        GameHost.Seat(island ? 1 : 2, island ? 1 : 2);
        Assert.True(host.LoadScene(scene));
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        Component[] seats = island
            ? [SceneObject.FindFirst<Game3DIsland>()!.player!]
            : SceneObject.FindAll<Game3DCommon>().Single().players.Take(2).Cast<Component>().ToArray();
        // In the bull ring the bull is a seat too: it charges on its main key while the other walks.
        int walker = seats[0] is BullPlayer { modeBull: true } ? 1 : 0;
        // Seat 0 walks on WASD and seat 1 on the arrows, so the walker decides the key set, and
        // the charge key is the other seat's.
        foreach (var k in (walker == 0 ? Wasd : Arrows)[direction]) host.Input.Press(k);
        var charge = walker == 1 ? Key.LeftShift : Key.RightControl;
        for (int f = 0; f < 600; f++)
        {
            // Held for 30 frames and released for 30, which gives ten charges in the 600 frames.
            if (seats[0] is BullPlayer && f % 60 == 0) host.Input.Press(charge);
            if (seats[0] is BullPlayer && f % 60 == 30) host.Input.Release(charge);
            host.Step(1);
            foreach (var seat in seats)
            {
                // Asked again on each frame, since a seat may drop out at any moment of the run.
                if (Out(seat)) continue;
                var at = seat.Transform.Position;
                // The height limit catches a seat that fell through the floor or was lifted over
                // the border while x and z still look right.
                Assert.True(Inside(scene, at) && MathF.Abs(at.Y) < 0.5f, $"{seat.Object.Name} at {at} after {f + 1} frames");
            }
        }
    }
}
