/*
 * Checks what is picked for drawing and how it is prepared: frustum planes and culling, the
 * drawing lists, batching, merging of static scenery, and blob shadows. Renderers, shadows and
 * particle systems enter the static RenderLists as their objects are shown, and culling reads its
 * candidates from there. Batches and merged meshes are then compared with counts, colours and
 * bounds worked out by hand or taken from the pieces themselves. The HeadlessHost of a test must
 * exist before its objects, and shadows are read only after a host step has placed them.
 */
using System.Numerics;

namespace Huddle.Engine.Tests;

/// <summary>
/// Tests the frustum both against hand-computed points and against the camera's own viewport
/// conversion, then the culling and the lists that build on it.
/// </summary>
public sealed class FrustumTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static Camera MakeCamera(Vector3 position, Vector3 euler, Action<Camera>? setup = null)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = new Camera();
        setup?.Invoke(c);
        return o.Add(c);
    }

    // A camera at the origin looking along +Z, 90° high, 1280 × 720: at z = 10 the view is ±17.78 wide and ±10 high.
    [Theory]
    [InlineData(false, 0f, 0f, 5f, true)]
    [InlineData(false, 0f, 0f, 0.1f, false)]    // before the near plane
    [InlineData(false, 0f, 0f, 1001f, false)]   // past the far plane
    [InlineData(false, 0f, 0f, -5f, false)]     // behind
    [InlineData(false, 17f, 0f, 10f, true)]
    [InlineData(false, 18.5f, 0f, 10f, false)]  // off the right edge
    [InlineData(false, -18.5f, 0f, 10f, false)] // off the left edge
    [InlineData(false, 0f, 9.5f, 10f, true)]
    [InlineData(false, 0f, 10.5f, 10f, false)]  // over the top
    [InlineData(true, 8.7f, 4.9f, 50f, true)]   // orthographic, size 5: ±8.89 wide at any distance
    [InlineData(true, 0f, 5.1f, 50f, false)]
    [InlineData(true, 9.1f, 0f, 2f, false)]
    public void Planes_bound_the_view_of_our_left_handed_camera(bool ortho, float x, float y, float z, bool inside)
    {
        // Only the projection and the field of view are set here, so the rows also depend on the
        // window size, the clip distances and the default orthographic half height. With a half
        // height of 5 the half width is 5 × 16 / 9 = 8.89, which puts 8.7 inside and 9.1 outside.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, c => { c.FieldOfView = 90; c.Orthographic = ortho; });
        var f = cam.Frustum;
        Assert.Equal(inside, f.Contains(new Vector3(x, y, z)));
        // +X is on the right: the right plane faces back towards -X.
        Assert.True(f[Frustum.Right].Normal.X < 0);
        // Plane normals point into the view, so the near plane's normal runs along the camera's
        // forward axis, +Z here.
        Assert.True(f[Frustum.Near].Normal.Z > 0.99f);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0f, 0.5f, 1f)]    // right half of a split screen
    [InlineData(true, 0f, 0.5f, 0.5f, 0.5f)]   // top-left quarter
    public void Containment_agrees_with_the_cameras_own_viewport_conversion(bool ortho, float vx, float vy, float vw, float vh)
    {
        // Turning the camera on all three axes and moving it off the origin makes a plane built in
        // the wrong space or with a wrong sign disagree with the conversion.
        var cam = MakeCamera(new Vector3(2, 5, -6), new Vector3(25, -30, 10), c =>
        {
            c.Orthographic = ortho;
            c.FarClip = 40;
            c.ViewportRect = new Rect(vx, vy, vw, vh);
        });
        var f = cam.Frustum;
        // A fixed seed gives the same 2000 points on every run, so a failure can be repeated.
        var rng = new Random(7);
        int inside = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 60 - 30, rng.NextSingle() * 60 - 30);
            var v = cam.WorldToViewportPoint(p);
            // The distance to the closest of the four viewport edge lines. The frustum and the
            // conversion round differently, so a point at X 0.9995, with a margin of 0.0005, could
            // fall either way and is skipped.
            float margin = MathF.Min(MathF.Min(MathF.Abs(v.X), MathF.Abs(1 - v.X)), MathF.Min(MathF.Abs(v.Y), MathF.Abs(1 - v.Y)));
            if (margin < 1e-3f || MathF.Abs(v.Z - cam.NearClip) < 1e-3f || MathF.Abs(v.Z - cam.FarClip) < 1e-2f) continue;
            // The depth test is needed beside the X and Y tests: in perspective a point behind the
            // camera can still project to X and Y between 0 and 1.
            bool expected = v.Z > cam.NearClip && v.Z < cam.FarClip && v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1;
            Assert.True(expected == f.Contains(p), $"{p}: viewport {v}");
            if (expected) inside++;
        }
        // Guards against an empty success: had nearly all points landed outside, the loop would
        // say little about what the frustum lets in.
        Assert.True(inside > 20);
    }

    /// <summary>
    /// The expected box is found the slow way, by transforming the mesh's vertices and taking their
    /// extremes. The negative X scale swaps which local side becomes the minimum, so bounds that
    /// only transformed the two extreme corners would come out wrong.
    /// </summary>
    [Fact]
    public void World_bounds_hold_every_corner_of_a_turned_scaled_mirrored_box()
    {
        var o = new SceneObject("Box");
        var r = o.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material()));
        o.Transform.Position = new Vector3(3, -1, 2);
        o.Transform.EulerAngles = new Vector3(30, 45, 10);
        o.Transform.LocalScale = new Vector3(-2, 1, 3);
        var b = r.WorldBounds;
        var m = o.Transform.LocalToWorld;
        // Both start at the opposite extreme, so the first vertex replaces them whatever its
        // position.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in Primitives.Get(PrimitiveType.Box).Vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        Assert.True(Vector3.Distance(min, b.Min) < 1e-4f && Vector3.Distance(max, b.Max) < 1e-4f, $"{b.Min}..{b.Max} vs {min}..{max}");
    }

    /// <summary>
    /// At z = 10 a 60° view is 5.77 high either way from the middle. That gives a half width of
    /// 10.26 for the full 16:9 window but only 5.13 for the half window, so the sphere at x = 8
    /// shows in the first camera alone. The mask of the second camera also leaves out layer 3.
    /// </summary>
    [Fact]
    public void Each_camera_picks_what_its_own_viewport_and_layers_show()
    {
        var full = MakeCamera(Vector3.Zero, Vector3.Zero, c => c.FieldOfView = 60);
        var half = MakeCamera(Vector3.Zero, Vector3.Zero, c => { c.FieldOfView = 60; c.ViewportRect = new Rect(0, 0, 0.5f, 1); c.CullingMask = ~Layers.Mask(3); });
        MeshRenderer At(string name, Vector3 p, float scale = 1, int layer = 0)
        {
            var r = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, Color.White, null, name);
            r.Object.Layer = layer;
            r.Transform.Position = p;
            r.Transform.LocalScale = Vector3.One * scale;
            return r;
        }
        At("Ahead", new Vector3(0, 0, 10));
        At("Wide", new Vector3(8, 0, 10));           // inside 16:9, outside the narrower half screen
        At("Behind", new Vector3(0, 0, -3));
        At("Far", new Vector3(0, 0, 1200));
        At("Reaching in", new Vector3(-11, 0, 10), scale: 16);  // centre outside, surface inside
        At("Hidden layer", new Vector3(0, 1, 10), layer: 3);
        // The same list serves both calls, so the second comparison also proves that Visible
        // empties it first. Names are compared in sequence, so the order of adding must be kept as
        // well.
        var seen = new List<MeshRenderer>();

        Culling.Visible(full, RenderLists.Meshes, seen);
        Assert.Equal(new[] { "Ahead", "Wide", "Reaching in", "Hidden layer" }, seen.Select(r => r.Object.Name));
        Culling.Visible(half, RenderLists.Meshes, seen);
        Assert.Equal(new[] { "Ahead", "Reaching in" }, seen.Select(r => r.Object.Name));
    }

    // Pieces leave the drawing lists by their place there: switched off and on in any order (a crowd's runners put
    // away and taken again) and some destroyed and replaced, the lists hold each piece shown once and none hidden.
    [Fact]
    public void DrawingListsHoldWhatShowsThroughAnyOrderOfSwitching()
    {
        // One object carries a component for each of the three lists, so a single switch has to
        // update them all.
        static SceneObject Piece(int i)
        {
            var o = new SceneObject("P" + i);
            o.Add(new MeshRenderer());
            o.Add(new BlobShadow());
            o.Add(new ParticleSystem());
            return o;
        }
        var pieces = Enumerable.Range(0, 12).Select(Piece).ToList();
        var rng = new Random(3);
        for (int step = 0; step < 200; step++)
        {
            int k = rng.Next(pieces.Count);
            // Steps 36, 73, 110, 147 and 184 destroy a piece and put a new one in its slot; the
            // other steps toggle one. New names start at P136 and cannot clash with P0 to P11, so
            // a leftover or doubled entry shows up in the name comparison.
            if (step % 37 == 36)
            {
                SceneObject.Destroy(pieces[k]);
                host.Step();
                pieces[k] = Piece(100 + step);
            }
            else pieces[k].SetActive(!pieces[k].ActiveSelf);
        }
        // Both sides are sorted because the test asks only which pieces are listed, not in what
        // order.
        var shown = pieces.Where(o => o.ActiveInHierarchy).Select(o => o.Name).Order().ToList();
        // At least one piece must be shown and one hidden, or the comparisons below would prove
        // only half of the rule.
        Assert.InRange(shown.Count, 1, 11);
        Assert.Equal(shown, RenderLists.Meshes.Select(m => m.Object.Name).Order());
        Assert.Equal(shown, RenderLists.Shadows.Select(m => m.Object.Name).Order());
        Assert.Equal(shown, RenderLists.Billboards.OfType<ParticleSystem>().Select(m => m.Object.Name).Order());
    }
}

public sealed class BatchingTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Eight adds make seven batches, because only the red and the blue box share a key: colour
    /// travels beside the key, not in it. The other six each differ from that first key in one
    /// respect, such as mesh, winding, texture or lighting.
    /// </summary>
    [Fact]
    public void Pieces_group_by_mesh_texture_light_and_winding_and_keep_their_own_colours()
    {
        var box = Primitives.Get(PrimitiveType.Box);
        var sphere = Primitives.Get(PrimitiveType.Sphere);
        var tex = Texture.Generate("t", 2, 2, (_, _) => Color.White);
        var red = new Material("red", Color.Red);
        var blue = new Material("blue", Color.Blue);   // another copy, same drawing state
        var textured = new Material("tex", Color.Red) { Texture = tex };
        var unlit = new Material("unlit", Color.Red) { Unlit = true };
        var scaled = new Material("scaled", Color.Red);
        scaled.SetTextureScale(Material.MainTexture, new Vector2(2, 2));
        var b = new Batcher();
        for (int round = 0; round < 2; round++)   // the second round reuses the cleared batches
        {
            // Without this the second round would add to the first round's batches, and the first
            // would hold four pieces instead of two.
            b.Clear();
            b.Add(BatchKey.For(box, 0, red, false), Matrix4x4.CreateTranslation(1, 0, 0), red.DrawColor);
            b.Add(BatchKey.For(sphere, 0, red, false), Matrix4x4.Identity, red.DrawColor);
            b.Add(BatchKey.For(box, 0, blue, false), Matrix4x4.CreateTranslation(2, 0, 0), blue.DrawColor);
            // The mirrored flag is given by the caller along with the matrix; the key never sees
            // the negative scale itself.
            b.Add(BatchKey.For(box, 0, red, true), Matrix4x4.CreateScale(-1, 1, 1), red.DrawColor);
            b.Add(BatchKey.For(box, 0, textured, false), Matrix4x4.Identity, red.DrawColor);
            b.Add(BatchKey.For(box, 0, unlit, false), Matrix4x4.Identity, red.DrawColor);
            b.Add(BatchKey.For(box, 0, scaled, false), Matrix4x4.Identity, red.DrawColor);
            b.Add(BatchKey.For(box, 1, red, false), Matrix4x4.Identity, red.DrawColor);

            Assert.Equal(7, b.Count);
            // Batches stand in the order in which their keys first appeared, which is what lets
            // the checks below address them by index.
            Assert.Equal(new[] { 2, 1, 1, 1, 1, 1, 1 }, Enumerable.Range(0, b.Count).Select(i => b[i].Count));
            Assert.Same(box, b[0].Key.Mesh);
            Assert.Equal(new[] { Color.Red, Color.Blue }, b[0].Colors);
            // Worlds and colours run in parallel: entry 0 is the red box at x = 1, entry 1 the
            // blue one at x = 2.
            Assert.Equal(new[] { 1f, 2f }, b[0].Worlds.Select(w => w.Translation.X));
            Assert.True(b[2].Key.Mirrored);
        }
    }
}

public sealed class StaticMergeTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Merged_scenery_keeps_world_shape_colour_and_front_faces()
    {
        var root = new SceneObject("Arena");
        // With the root away from the origin, a merge that mixed up local and world space would
        // shift the result by 10 and fail the bounds checks.
        root.Transform.Position = new Vector3(10, 0, 0);
        MeshRenderer Piece(string name, Material mat, Vector3 local, Vector3 scale, PrimitiveType type = PrimitiveType.Box)
        {
            var r = MeshRenderer.CreatePrimitive(type, Color.White, root, name);
            r.Material = mat;
            r.Transform.LocalPosition = local;
            r.Transform.LocalScale = scale;
            return r;
        }
        var red = Piece("Red", new Material("r", Color.Red), new Vector3(0, 0, 0), new Vector3(2, 1, 1));
        var green = Piece("Green", new Material("g", Color.Green), new Vector3(5, 0, 0), new Vector3(-1, 1, 1));   // mirrored
        green.Transform.EulerAngles = new Vector3(0, 30, 0);
        var glass = Piece("Glass", new Material("glass", new Color(1, 1, 1, 0.5f)), new Vector3(0, 3, 0), Vector3.One, PrimitiveType.Sphere);
        var tex = Texture.Generate("t", 2, 2, (_, _) => Color.White);
        var crate = Piece("Crate", new Material("c") { Texture = tex }, new Vector3(-4, 0, 0), Vector3.One);
        // Bounds are taken before merging, while the pieces are still the ones being drawn, and
        // serve as the reference for the merged mesh.
        var expected = red.WorldBounds.Min.X;
        var redBounds = red.WorldBounds;
        var greenBounds = green.WorldBounds;

        var made = StaticMerge.Combine(root);

        // Red and green merge into the first result and the textured crate makes the second. The
        // half-transparent glass is left out and stays enabled.
        Assert.Equal(2, made.Count);
        var plain = made[0];
        var mesh = plain.Mesh!;
        // A box has 24 vertices and 12 triangles, so two boxes give 48 and 24.
        Assert.Equal(48, mesh.Vertices.Length);
        Assert.Equal(24, mesh.TriangleCount);
        Assert.Same(tex, made[1].Material.Texture);
        Assert.False(red.Enabled || green.Enabled || crate.Enabled);
        Assert.True(glass.Enabled);
        Assert.Contains(plain, RenderLists.Meshes);

        // In world space the merged mesh covers exactly the two boxes, each in its own colour.
        var world = plain.WorldBounds;
        Assert.Equal(expected, world.Min.X, 3);
        Assert.Equal(MathF.Max(redBounds.Max.X, greenBounds.Max.X), world.Max.X, 3);
        Assert.Equal(24, mesh.Colors!.Count(c => c == Color.Red));
        Assert.Equal(24, mesh.Colors!.Count(c => c == Color.Green));
        // The colours now sit in the vertices, so the shared material has to be white or it would
        // tint them a second time.
        Assert.Equal(Color.White, plain.Material.DrawColor);

        // Every triangle still winds so that its face normal agrees with its vertex normals, mirrored box included.
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var v = mesh.Vertices;
            // The cross product follows the order of the three indices. Mirroring reverses that
            // order as seen from outside, so unless the merge swaps indices for the green box, the
            // product points against the normal.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0, $"triangle {i / 3} faces inwards");
            // The red box is stretched to twice its width, so normals carried through its matrix
            // must be brought back to length 1.
            Assert.Equal(1f, mesh.Normals[t[i]].Length(), 3);
        }
    }
}

public sealed class BlobShadowTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A shadow of size 1 has a radius of 0.5 on the ground, and opacity 0.5 is its strongest
    /// alpha; both shrink on the way up to a height of 6.
    /// </summary>
    static BlobShadow Fighter(Vector3 at, Action<BlobShadow>? setup = null)
    {
        var o = new SceneObject("Fighter");
        o.Transform.Position = at;
        var s = new BlobShadow { Size = 1f, Opacity = 0.5f, MaxHeight = 6f };
        setup?.Invoke(s);
        return o.Add(s);
    }

    [Theory]
    [InlineData(0f, true, 0.5f, 0.5f)]
    [InlineData(3f, true, 0.375f, 0.25f)]   // half way up: three quarters the size, half the opacity
    [InlineData(6.5f, false, 0f, 0f)]        // too high
    [InlineData(-0.5f, false, 0f, 0f)]       // under the ground
    public void On_a_ground_plane_the_disc_lies_below_and_fades_with_height(float height, bool placed, float radius, float alpha)
    {
        // The plane lies at 1, so the height is added to 1: the row for 3 puts the fighter at y =
        // 4, half of MaxHeight above the ground.
        var s = Fighter(new Vector3(2, 1 + height, -3), b => b.GroundHeight = 1f);
        host.Step();
        Assert.Equal(placed, s.Placed);
        // The zeros in rows that are not placed are fillers, so nothing more is compared for them.
        if (!placed) return;
        Assert.Equal(new Vector3(2, 1, -3), s.Point);
        Assert.Equal(Vector3.UnitY, s.Normal);
        Assert.Equal(radius, s.Radius, 4);
        Assert.Equal(alpha, s.Alpha, 4);
    }

    [Fact]
    public void A_ray_finds_the_ground_under_the_feet_and_follows_the_fighter()
    {
        // The box is centred at -0.5 and 1 high, so its top is at 0; the step's top is at 1 and
        // covers x from 4 to 6. GroundHeight is not set in this test, so the ground comes from
        // these colliders.
        Make.Box3D("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Make.Box3D("Step", new Vector3(5, 0.5f, 0), new Vector3(2, 1, 2), layer: 2);
        var s = Fighter(new Vector3(0, 0, 0));   // standing on the ground: the ray starts above the feet
        host.Step();
        Assert.True(s.Placed);
        Assert.Equal(0f, s.Point.Y, 3);
        Assert.Equal(1f, s.Normal.Y, 3);
        Assert.Equal(0f, s.Height, 3);

        s.Transform.Position = new Vector3(5, 3, 0);
        host.Step();
        Assert.Equal(1f, s.Point.Y, 3);     // on top of the step
        Assert.Equal(2f, s.Height, 3);

        // With layer 2 masked out the ray passes through the step and reaches the ground box at 0,
        // though the fighter has not moved.
        s.GroundMask = ~Layers.Mask(2);
        host.Step();
        Assert.Equal(0f, s.Point.Y, 3);     // the step is not ground for this one

        s.Transform.Position = new Vector3(40, 3, 0);
        host.Step();
        Assert.False(s.Placed);             // off the edge
        s.Object.SetActive(false);
        Assert.DoesNotContain(s, RenderLists.Shadows);
    }
}
