/*
 * Checks that zones go on reporting the right colliders after one made before them is destroyed.
 * Four boxes start far apart, the first is removed, and a plain piece is then moved into one zone
 * and on to the other. Two recorders, emptied at each reading, show which zone noticed each move,
 * in 3D and in 2D.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class ZoneBookkeepingTests
{
    static SceneObject Box(bool is3D, string name, float x, bool trigger = false) =>
        is3D ? Make.Box3D(name, new Vector3(x, 0, 0), Vector3.One * 2, trigger) : Make.Box2D(name, new Vector2(x, 0), Vector2.One * 2, trigger);

    /// <summary>Removing an earlier collider moves the zones behind it in the world's list; they must still see their own bounds.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Zones_keep_their_bounds_when_earlier_colliders_leave(bool is3D)
    {
        using var host = new HeadlessHost();
        // Made first so that its removal shifts the others. Boxes are 2 wide and at least 20
        // apart, so nothing overlaps yet.
        var early = Box(is3D, "Early", -20);
        var piece = Box(is3D, "Piece", 20);
        var far = Box(is3D, "FarZone", 40, trigger: true);
        var zone = Box(is3D, "Zone", 0, trigger: true);
        var farLog = far.Add(new HitLog());
        var zoneLog = zone.Add(new HitLog());
        host.FixedSteps(2);
        SceneObject.Destroy(early);
        host.FixedSteps(2);
        // A zone reading a neighbour's bounds could log a false hit here, before anything has
        // moved.
        Assert.Empty(zoneLog.Take());

        piece.Transform.Position = Vector3.Zero;
        host.FixedSteps(2);
        Assert.Equal(new[] { "enter:Piece" }, zoneLog.Take());
        Assert.Empty(farLog.Take());

        piece.Transform.Position = new Vector3(40, 0, 0);
        host.FixedSteps(2);
        Assert.Equal(new[] { "exit:Piece" }, zoneLog.Take());
        Assert.Equal(new[] { "enter:Piece" }, farLog.Take());
    }
}
