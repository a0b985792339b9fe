/*
 * Drives the water games' raft components in a headless host and checks them through the
 * transforms they move: the tilt on waves, the pull towards the water height and the camera's
 * respawn flight. A test builds its objects by hand, steps one frame so that the components start,
 * then steps a counted number of frames and compares angles or positions. Because the expectations
 * are tied to frame counts, an extra step before a measurement shifts the result.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;

namespace Huddle.Game.Tests.Games.Water3D;

public class RaftWaterTests
{
    [Fact]
    public void OnCalmWaterARaftStaysUprightAndOnWavesItTiltsBackAndForth()
    {
        using var host = GameHost.New();
        var o = new SceneObject("Deck");
        o.Transform.Rotation = Rotation.Yaw(30f);
        var slide = o.Add(new SR3DSlideOnWater { wind_scale = 0f });
        host.Step(1);
        // Without a track the waves are the field itself; scaled to nothing in y they are calm.
        o.Transform.LocalScale = new Vector3(1, 0, 1);
        host.Step(10);
        Assert.True(Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.9999f);
        Assert.Equal(30f, o.Transform.EulerAngles.Y, 1);
        o.Transform.LocalScale = Vector3.One;
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step(1);
            // DeltaAngle folds the angle around zero, so a tilt given as 350 degrees counts as 10
            // and not as a huge one.
            most = MathF.Max(most, MathF.Abs(Mathx.DeltaAngle(0f, o.Transform.EulerAngles.X)));
        }
        Assert.InRange(most, 3f, 60f);
    }

    [Fact]
    public void StayingOnTheWaterClosesATenthOfTheGapEachFrame()
    {
        using var host = GameHost.New();
        var track = new SceneObject("Track");
        for (int i = 0; i < 4; i++) new SceneObject("P", track).Transform.LocalPosition = new Vector3(0, -4, i * 20f);
        var builder = track.Add(new SR3DTrackBuilder());
        var raft = new SceneObject("Raft");
        raft.Transform.Position = new Vector3(0, 6, 30);
        raft.Add(new SR3DStayOnWater { trackInfo = builder });
        host.Step(1);
        // The track's points lie at y = -4, so adding 4 to the raft's height gives its gap to the
        // water. The gap is taken after the first frame, and one more must leave nine tenths of
        // it: 9 becomes 8.1.
        float gap = raft.Transform.Position.Y + 4f;
        host.Step(1);
        Assert.Equal(gap * 0.9f, raft.Transform.Position.Y + 4f, 3);
    }

    [Fact]
    public void TheRespawnFlightWaitsThenArcsAHundredUpAtItsMiddleAndLandsBehindTheRaft()
    {
        using var host = GameHost.New();
        var raftObj = new SceneObject("Raft");
        raftObj.Transform.Position = new Vector3(0, 0, 50);
        var ship = raftObj.Add(new SR3DShip());
        var follow = new SceneObject("Rig").Add(new CameraFollow3D { offset = new Vector3(0, 10, -20) });
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(200, 0, 50);
        var flight = cam.Add(new SR3DCameraRespawn { cameraFollow = follow, ship = ship, timeout = 2f, startTimeout = 1f });
        host.Step(1);
        flight.StartMove();
        // At 60 frames a second the checks fall at 50 frames (0.83 s, inside the 1 s wait), 120
        // frames (2 s, halfway through the 2 s flight) and 190 frames (3.17 s, past its end).
        host.Step(50);
        Assert.True(Vector3.Distance(new Vector3(200, 0, 50), cam.Transform.Position) < 0.01f);
        host.Step(70);
        float mid = cam.Transform.Position.Y;
        Assert.InRange(mid, 95f, 106f);
        host.Step(70);
        Assert.False(flight.Enabled);
        // The landing point is the ship's position plus the follow offset: (0, 0, 50) + (0, 10,
        // -20) = (0, 10, 30).
        Assert.True(Vector3.Distance(new Vector3(0, 10, 30), cam.Transform.Position) < 0.01f);
    }
}
