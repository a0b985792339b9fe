using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

/// <summary>Mesh queries through the triangle tree, checked against a plain pass over every triangle.</summary>
public class MeshQueryTests
{
    sealed class Soup
    {
        public required MeshCollider3D Mesh;
        public required Vector3[] A, B, C; // world triangles
    }

    /// <summary>Random triangles (or one triangle many times over) on a turned, scaled, moved object.</summary>
    static Soup RandomMesh(int seed, bool stacked)
    {
        var r = new Random(seed);
        int n = stacked ? 600 : 400;
        var verts = new Vector3[n * 3];
        var idx = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            var centre = stacked ? Vector3.Zero : R(r, 6f);
            for (int k = 0; k < 3; k++)
            {
                verts[3 * i + k] = stacked ? new[] { new Vector3(-3, 0, -3), new Vector3(3, 0, -3), new Vector3(0, 0, 3) }[k] : centre + R(r, 1.2f);
                idx[3 * i + k] = 3 * i + k;
            }
        }
        var o = new SceneObject("Mesh");
        o.Transform.Position = new Vector3(1, -2, 3);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 0.25f);
        o.Transform.LocalScale = new Vector3(1.5f, 0.8f, 1.2f);
        var mesh = o.Add(new MeshCollider3D { Vertices = verts, Indices = idx });
        var w = new Vector3[verts.Length];
        for (int i = 0; i < w.Length; i++) w[i] = o.Transform.TransformPoint(verts[i]);
        return new Soup
        {
            Mesh = mesh,
            A = Enumerable.Range(0, n).Select(i => w[3 * i]).ToArray(),
            B = Enumerable.Range(0, n).Select(i => w[3 * i + 1]).ToArray(),
            C = Enumerable.Range(0, n).Select(i => w[3 * i + 2]).ToArray(),
        };
    }

    static Vector3 R(Random r, float s) => new(((float)r.NextDouble() * 2 - 1) * s, ((float)r.NextDouble() * 2 - 1) * s, ((float)r.NextDouble() * 2 - 1) * s);

    static Vector3 RandomDir(Random r)
    {
        while (true)
        {
            var v = R(r, 1f);
            if (v.LengthSquared() is > 0.01f and < 1f) return Vector3.Normalize(v);
        }
    }

    /// <summary>Every other query aims at a point of some triangle, so that most of them have something to find.</summary>
    static Vector3 Direction(Soup s, Random r, Vector3 o, int q)
    {
        if (q % 2 == 0) return RandomDir(r);
        int i = r.Next(s.A.Length);
        float u = (float)r.NextDouble(), v = (float)r.NextDouble() * (1 - u);
        var target = s.A[i] + (s.B[i] - s.A[i]) * u + (s.C[i] - s.A[i]) * v;
        return target == o ? RandomDir(r) : Vector3.Normalize(target - o);
    }

    static Quaternion RandomTurn(Random r) => Quaternion.Normalize(new Quaternion(R(r, 1f), (float)r.NextDouble() * 2 - 1));

    // Brute force: every triangle, in world space.
    static bool RayAll(Soup s, Vector3 o, Vector3 d, float max, out float best, out Vector3 normal)
    {
        best = float.MaxValue;
        normal = default;
        for (int i = 0; i < s.A.Length; i++)
        {
            if (!Geometry.RayTriangle(o, d, s.A[i], s.B[i], s.C[i], out float t) || t <= QueryRules.Inside || t > max || t >= best) continue;
            best = t;
            normal = Vector3.Normalize(Vector3.Cross(s.B[i] - s.A[i], s.C[i] - s.A[i]));
            if (Vector3.Dot(normal, d) > 0) normal = -normal;
        }
        return best < float.MaxValue;
    }

    /// <summary>Null when the shape starts inside some triangle; else the nearest distance, or +∞ for none.</summary>
    static float? SweepAll(Soup s, in Support3D shape, Vector3 o, Quaternion rot, Vector3 d, float max)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < s.A.Length; i++)
        {
            var tri = Support3D.Triangle(s.A[i], s.B[i], s.C[i]);
            if (Query3D.SweepCore(shape, o, rot, d, max, tri, Vector3.Zero, Quaternion.Identity, out float dist, out _, out _)) best = MathF.Min(best, dist);
            else if (Query3D.OverlapCore(shape, o, rot, tri)) return null;
        }
        return best;
    }

    static bool OverlapAll(Soup s, in Support3D shape, Vector3 pos, Quaternion rot)
    {
        for (int i = 0; i < s.A.Length; i++)
            if (Query3D.OverlapCore(shape, pos, rot, Support3D.Triangle(s.A[i], s.B[i], s.C[i]))) return true;
        return false;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Rays_find_the_nearest_triangle_as_a_full_scan_does(int seed, bool stacked)
    {
        using var host = new HeadlessHost();
        var soup = RandomMesh(seed, stacked);
        var r = new Random(seed + 100);
        int hits = 0;
        for (int q = 0; q < 400; q++)
        {
            var o = R(r, 10f);
            var d = Direction(soup, r, o, q);
            float max = 2f + (float)r.NextDouble() * 20f;
            bool want = RayAll(soup, o, d, max, out float wd, out var wn);
            Assert.Equal(want, soup.Mesh.Raycast(new Ray(o, d), max, out var got));
            Assert.Equal(want, Physics3D.Raycast(o, d, out var world, max));
            if (!want) continue;
            hits++;
            // The tree works in the mesh's frame, the scan in the world's: grazing rays differ in the last digits.
            Assert.True(MathF.Abs(wd - got.Distance) < 1e-3f * (1 + wd), $"distance {got.Distance} vs {wd}");
            Assert.True(Vector3.Dot(wn, got.Normal) > 0.999f, $"normal {got.Normal} vs {wn}");
            Assert.True(Vector3.Distance(o + d * wd, got.Point) < 1e-3f);
            Assert.Equal(got.Distance, world.Distance);
        }
        Assert.True(hits > 40, "the fixture should give plenty of hits: " + hits);
    }

    [Theory]
    [InlineData("sphere", false)]
    [InlineData("box", false)]
    [InlineData("capsule", false)]
    [InlineData("sphere", true)]
    public void Sweeps_match_a_full_scan_including_starts_inside(string kind, bool stacked)
    {
        using var host = new HeadlessHost();
        var soup = RandomMesh(kind.Length, stacked);
        var r = new Random(kind.Length * 7 + 1);
        int hits = 0, inside = 0;
        for (int q = 0; q < 300; q++)
        {
            var o = R(r, 9f);
            var d = Direction(soup, r, o, q);
            float max = 2f + (float)r.NextDouble() * 15f;
            var rot = kind == "sphere" ? Quaternion.Identity : RandomTurn(r);
            Hit3D got;
            bool hit;
            Support3D shape;
            switch (kind)
            {
                case "sphere":
                    shape = Support3D.Sphere(0.6f);
                    hit = Physics3D.SphereCast(o, 0.6f, d, out got, max);
                    break;
                case "box":
                    var half = new Vector3(0.5f, 0.3f, 0.8f);
                    shape = Support3D.Box(half);
                    hit = Physics3D.BoxCast(o, half, d, out got, rot, max);
                    break;
                default:
                    var axis = Vector3.Transform(new Vector3(0, 0.7f, 0), rot);
                    shape = Support3D.Capsule(0.4f, 0.7f);
                    hit = Physics3D.CapsuleCast(o - axis, o + axis, 0.4f, d, out got, max);
                    break;
            }
            var want = SweepAll(soup, shape, o, rot, d, max);
            if (want == null) { inside++; Assert.False(hit, "a cast that starts inside the mesh hits nothing of it"); continue; }
            Assert.Equal(float.IsFinite(want.Value), hit);
            if (!hit) continue;
            hits++;
            Assert.Equal(want.Value, got.Distance, 2);
            Assert.True(Vector3.Dot(got.Normal, d) <= 1e-3f, "normals face the caster");
        }
        Assert.True(hits > 20 && (stacked || inside > 5), $"the fixture should exercise both paths: {hits} hits, {inside} starts inside");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void Overlaps_match_a_full_scan(string kind)
    {
        using var host = new HeadlessHost();
        var soup = RandomMesh(kind.Length + 20, stacked: false);
        var r = new Random(kind.Length + 40);
        int yes = 0;
        for (int q = 0; q < 300; q++)
        {
            var p = R(r, 9f);
            var rot = kind == "sphere" ? Quaternion.Identity : RandomTurn(r);
            Support3D shape;
            List<Collider3D> got;
            switch (kind)
            {
                case "sphere":
                    shape = Support3D.Sphere(0.5f);
                    got = Physics3D.OverlapSphere(p, 0.5f);
                    break;
                case "box":
                    shape = Support3D.Box(new Vector3(0.4f, 0.6f, 0.2f));
                    got = Physics3D.OverlapBox(p, new Vector3(0.4f, 0.6f, 0.2f), rot);
                    break;
                default:
                    var axis = Vector3.Transform(new Vector3(0, 0.5f, 0), rot);
                    shape = Support3D.Capsule(0.3f, 0.5f);
                    got = Physics3D.OverlapCapsule(p - axis, p + axis, 0.3f);
                    break;
            }
            bool want = OverlapAll(soup, shape, p, rot);
            Assert.Equal(want, got.Count == 1);
            if (want) yes++;
        }
        Assert.True(yes > 20 && yes < 280, "the fixture should give both answers: " + yes);
    }

    [Fact]
    public void Mesh_queries_keep_the_world_rules()
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.Add(new MeshCollider3D
        {
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
            Layer = 3,
        });
        Make.Box3D("Below", new Vector3(0, -3, 0), Vector3.One);

        Assert.False(Physics3D.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 10f, ~Layers.Mask(3) & ~Layers.Mask(0)));
        Assert.Equal("Below", Assert.Single(Physics3D.RaycastAll(new Vector3(0, 2, 0), -Vector3.UnitY, 10f, ~Layers.Mask(3))).Object.Name);
        Assert.False(Physics3D.SphereCast(new Vector3(0, 2, 0), 0.5f, -Vector3.UnitY, out _, 0f));
        Assert.False(Physics3D.SphereCast(new Vector3(0, 2, 0), 0.5f, Vector3.Zero, out _, 10f));
        // A sphere already touching the ground passes through it to the box below.
        Assert.True(Physics3D.SphereCast(new Vector3(0, 0.2f, 0), 0.5f, -Vector3.UnitY, out var through, 10f));
        Assert.Equal("Below", through.Object.Name);
        Assert.True(Physics3D.SphereCast(new Vector3(1, -1, 1), 0.5f, Vector3.UnitY, out var up, 10f));
        Assert.Equal(("Ground", 0.5f, -1f), (up.Object.Name, MathF.Round(up.Distance, 3), MathF.Round(up.Normal.Y, 3)));
    }

    [Fact]
    public void A_ray_against_one_collider_sees_only_that_collider()
    {
        using var host = new HeadlessHost();
        var terrain = new SceneObject("Terrain");
        var mesh = terrain.Add(new MeshCollider3D
        {
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 1, 5), new Vector3(-5, 1, 5) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
            Layer = 5,
        });
        Make.Box3D("Crate", new Vector3(0, 3, 0), Vector3.One);
        var zone = Make.Box3D("Zone", new Vector3(0, 6, 0), Vector3.One, trigger: true).GetComponent<BoxCollider3D>()!;
        var probe = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        Assert.True(Physics3D.Raycast(probe.Origin, probe.Direction, out var first, 50f));
        Assert.Equal("Crate", first.Object.Name);
        Assert.True(mesh.Raycast(probe, 50f, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), hit.Point) < 1e-4f);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.False(mesh.Raycast(probe, 9f, out _));
        Assert.True(mesh.SphereCast(probe, 0.5f, 50f, out var ball));
        Assert.Equal(9.5f - 0.5f / MathF.Cos(MathF.Atan(0.1f)), ball.Distance, 2);
        Assert.True(zone.Raycast(probe, 50f, out var z));
        Assert.Equal(3.5f, z.Distance, 3);
        Assert.False(zone.Raycast(new Ray(new Vector3(0, 6, 0), Vector3.UnitY), 50f, out _));
        Assert.False(mesh.Raycast(new Ray(probe.Origin, Vector3.Zero), 50f, out _));

        mesh.Enabled = false;
        Assert.False(mesh.Raycast(probe, 50f, out _));
    }

    [Fact]
    public void Capsule_casts_and_overlaps_take_the_capsule_between_two_points()
    {
        using var host = new HeadlessHost();
        Make.Box3D("Wall", new Vector3(5, 0, 0), Vector3.One);
        Make.Box3D("Floor", new Vector3(0, -3, 0), new Vector3(10, 1, 10));
        Assert.True(Physics3D.CapsuleCast(Vector3.Zero, new Vector3(0, 2, 0), 0.5f, Vector3.UnitX, out var side, 20f));
        Assert.Equal(("Wall", 4f), (side.Object.Name, MathF.Round(side.Distance, 3)));
        Assert.True(Physics3D.CapsuleCast(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), 0.5f, -Vector3.UnitY, out var down, 20f));
        Assert.Equal(("Floor", 2f), (down.Object.Name, MathF.Round(down.Distance, 3)));
        Assert.Equal(new[] { "Wall" }, Physics3D.OverlapCapsule(new Vector3(3, 0, 0), new Vector3(4.2f, 0, 0), 0.4f).Select(c => c.Name));
        Assert.Empty(Physics3D.OverlapCapsule(new Vector3(0, 0, 0), new Vector3(0, 2, 0), 0.5f));
    }
}
