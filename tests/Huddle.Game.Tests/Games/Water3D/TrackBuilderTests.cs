/*
 * Checks the track builder against small tracks whose geometry can be worked out by hand: straight
 * lines, a ring and a slope. Build turns control points into child objects, attaches the
 * renderers, the collider and the builder, and steps one frame; the tests then read the track
 * info, the sampled points and the generated meshes. Expected counts follow from the number of
 * control points, the segments per line and the length of the shared Profile, so changing any of
 * these changes the numbers below.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Water3D.Shared;

namespace Huddle.Game.Tests.Games.Water3D;

public class TrackBuilderTests
{
    static readonly SR3DTrackProfile Profile = new()
    {
        points = [new(-4, 0, 0), new(0, 0.5f, 0.3f), new(4, 2, 0.55f), new(12, 3, 0.8f)],
        heightMultipliers = [0, 1, 1, 1],
    };

    /// <summary>A builder over control points (x, y, z) with a half width of 10, made in a fresh scene.</summary>
    static SR3DTrackBuilder Build(HeadlessHost host, Vector3[] points, bool looped, bool normalMode, int s = 10)
    {
        var root = new SceneObject("Track");
        foreach (var p in points)
        {
            var c = new SceneObject("P", root);
            c.Transform.LocalPosition = p;
            // The x scale of a control point carries the track's half width, which is why the
            // border of a straight track is expected at x = -10.
            c.Transform.LocalScale = new Vector3(10, 1, 1);
        }
        var water = new SceneObject("Water").Add(new MeshRenderer());
        root.Add(new MeshRenderer());
        root.Add(new MeshCollider3D());
        var b = root.Add(new SR3DTrackBuilder { groundProfile = Profile, waterMesh = water, loopedTrack = looped, normalMode = normalMode, segmentsPerLine = s });
        // The results exist only after this frame, so the children and components must be in place
        // before it.
        host.Step(1);
        return b;
    }

    static Vector3[] Straight(int n) => [.. Enumerable.Range(0, n).Select(i => new Vector3(0, 0, 20f * i))];

    /// <summary>
    /// The points start at (0, 0, r) and the last one stops a step short of the start, so closing
    /// the ring is left to the builder.
    /// </summary>
    static Vector3[] Ring(int n, float r) =>
        [.. Enumerable.Range(0, n).Select(i => new Vector3(r * MathF.Sin(i * 2 * MathF.PI / n), 0, r * MathF.Cos(i * 2 * MathF.PI / n)))];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStraightTrackPassesThroughItsPointsAndLocatesEveryZ(bool normalMode)
    {
        using var host = GameHost.New();
        var info = Build(host, Straight(5), false, normalMode).trackInfo!;
        for (int i = 0; i < 5; i++) Assert.True(Vector3.Distance(new Vector3(0, 0, 20f * i), info.GetTrackCenterPoint(i)) < 1e-3f);
        // Points lie 20 apart in z, so the float index is z / 20: 30 gives 1.5 and 65 gives 3.25.
        Assert.Equal(1.5f, info.GetFloatIndex(30f), 3);
        Assert.Equal(3.25f, info.GetFloatIndex(65f), 3);
        Assert.Equal(Vector3.UnitX, info.GetNormal(2.5f));
        Assert.Equal(-10f, info.GetBorderPos(2.5f, true).X, 3);
    }

    [Fact]
    public void TheMeshesHaveTheirCountsAndFaceUpOrInward()
    {
        using var host = GameHost.New();
        var b = Build(host, Straight(5), false, true);
        // Here n = 50 rows and l = 4 profile points. With two sides that makes 2 x 50 x 4 = 400
        // ground vertices. Between two rows lie 3 quads per side, 36 indices, plus one more quad
        // of 6, so 49 x 42 = 2058 indices.
        int n = 10 * 5, l = Profile.points.Length;
        var ground = b.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(2 * n * l, ground.Vertices.Length);
        Assert.Equal((n - 1) * (12 * (l - 1) + 6), ground.Triangles.Length);
        // The first row is left out: an open track's curve before its first point runs back from +z.
        for (int i = 0; i < ground.Vertices.Length; i++)
        {
            if (ground.Vertices[i].Z < 1f) continue;
            Assert.True(ground.Normals[i].Y > 0.1f, "a ground normal points down at " + ground.Vertices[i]);
            // Bank normals lean toward the channel.
            if (MathF.Abs(ground.Normals[i].X) > 0.05f) Assert.True(ground.Normals[i].X * ground.Vertices[i].X < 0f, "a bank faces away at " + ground.Vertices[i]);
        }

        var collider = b.GetComponent<MeshCollider3D>()!;
        // Four vertices per row and two quads between rows: 200 vertices and 12 x 49 = 588
        // indices.
        Assert.Equal(4 * n, collider.Vertices.Length);
        Assert.Equal(12 * (n - 1), collider.Indices.Length);
        var walls = b.GenerateMeshCollider(b.trackInfo!, 10);
        for (int i = 0; i < walls.Vertices.Length; i++) if (walls.Vertices[i].Z >= 1f) Assert.True(walls.Normals[i].X * walls.Vertices[i].X < 0f, "a wall faces out at " + walls.Vertices[i]);

        var water = b.waterMesh!.Mesh!;
        Assert.Equal(2 * n, water.Vertices.Length);
        Assert.Equal(6 * (n - 1), water.Triangles.Length);
        for (int i = 0; i < water.Vertices.Length; i++) if (water.Vertices[i].Z >= 1f) Assert.True(water.Normals[i].Y > 0.99f);
        Assert.Equal(n, b.trackPoints!.Length);
    }

    [Fact]
    public void ABigTrackSplitsIntoPartsOf16BitIndices()
    {
        using var host = GameHost.New();
        // 40 points x 250 segments give 10,000 rows, and 2 x 4 vertices per row make 80,000, more
        // than a 16-bit index can reach.
        var b = Build(host, Straight(40), false, true, s: 250);
        var ground = b.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(ground.Vertices.Length > 65535);
        Assert.True(ground.Parts.Count > 1);
        Assert.All(ground.Parts, p => Assert.True(p.Vertices.Length <= 65535));
        // The parts' index counts must add up to the whole mesh, so no triangle is lost or doubled
        // where it is cut.
        Assert.Equal(ground.Triangles.Length, ground.Parts.Sum(p => p.Indices.Length));
    }

    [Fact]
    public void ALoopedTrackClosesAtItsStartWithoutASpur()
    {
        using var host = GameHost.New();
        var ring = Ring(8, 100f);
        var b = Build(host, ring, true, true);
        var info = b.trackInfo!;
        // Eight ring points plus the closing one, which repeats the start.
        Assert.Equal(9, info.cnt);
        // Past the closing point the indices wrap to the start.
        Assert.Equal(ring[1], info.GetPoint(9));
        // Wrapping has a period of 8, not 9, because point 8 is the start again: 9 maps to 1 and
        // -1 to 7.
        Assert.Equal(ring[7], info.GetPoint(-1));
        // The closing sample is the start, and no sample lies outside the ring.
        Assert.Equal(10 * 8 + 1, b.trackPoints!.Length);
        Assert.True(Vector3.Distance(b.trackPoints[0], b.trackPoints[^1]) < 1e-3f);
        // Even a straight span between neighbours would pass 100 x cos(22.5°) = 92.4 from the
        // centre, so the lower bound of 90 leaves room for the curve but not for a cut across the
        // ring.
        Assert.All(b.trackPoints, p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 90f, 101f));
        // The curve runs smoothly through the start: the side direction barely turns across it.
        Assert.True(Vector3.Dot(info.GetNormal(0.05f), info.GetNormal(7.95f)) > 0.95f);
        Assert.Equal(0f, info.GetProgress(ring[0]), 3);
    }

    [Fact]
    public void TheCurrentRunsAlongTheTrackAndFasterDownhill()
    {
        using var host = GameHost.New();
        // The track falls 10 per 20 of z between z = 40 and z = 80 and is level before and after,
        // so z = 15 samples flat water and z = 60 the middle of the slope.
        var b = Build(host, [new(0, 0, 0), new(0, 0, 20), new(0, 0, 40), new(0, -10, 60), new(0, -20, 80), new(0, -20, 100)], false, true);
        var level = b.GetWaterSpeed(new Vector3(0, 0, 15), 1f);
        var down = b.GetWaterSpeed(new Vector3(0, -10, 60), 1f);
        Assert.True(level.Z > 0.9f && MathF.Abs(level.X) < 0.01f);
        Assert.True(down.Length() > level.Length() * 1.05f, down + " vs " + level);
        // At the same spot a larger second argument must give a slower current.
        Assert.True(b.GetWaterSpeed(new Vector3(0, -10, 60), 4f).Length() < down.Length());
        Assert.Equal(-10f, b.GetWaterHeight(60f), 1);
    }
}
