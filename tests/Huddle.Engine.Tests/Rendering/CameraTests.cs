/*
 * Checks a camera's conversions between world, screen and viewport, its choice as the main camera,
 * its pick ray and its estimate of size on screen. The tests place a camera through MakeCamera,
 * then compare one conversion with its inverse or with a value worked out from projected points.
 * Screen, and the choice behind Camera.Main, are static, so the HeadlessHost field is set up
 * before a test makes its objects and is disposed after it. Views feeds the same projections and
 * viewports to the round trip and to the size test.
 */
using System.Numerics;

namespace Huddle.Engine.Tests;

public sealed class CameraTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The setup callback runs before the camera is added to its object, so projection, viewport
    /// and depth are already set when it joins the scene.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, Action<Camera>? setup = null, string tag = "")
    {
        var o = new SceneObject("Cam") { Tag = tag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = new Camera();
        setup?.Invoke(c);
        return o.Add(c);
    }

    /// <summary>
    /// Viewport numbers are fractions of the window with Y growing upwards, which is why y 0.5 with
    /// height 0.5 means the top half.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Views() => new()
    {
        // orthographic, viewport x, y, width, height
        { false, 0f, 0f, 1f, 1f },
        { true, 0f, 0f, 1f, 1f },
        { false, 0.5f, 0f, 0.5f, 1f },   // right half of a split screen
        { true, 0f, 0.5f, 0.5f, 0.5f },  // top-left quarter
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void WorldScreenWorldRoundTripsInsideTheViewport(bool ortho, float vx, float vy, float vw, float vh)
    {
        var cam = MakeCamera(new Vector3(1, 3, -8), new Vector3(15, 20, 0), c =>
        {
            c.Orthographic = ortho;
            c.ViewportRect = new Rect(vx, vy, vw, vh);
        });
        var r = cam.PixelRect;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(2, 1, 3), new Vector3(-1.5f, 2, -2) })
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
            var v = cam.ScreenToViewportPoint(s);
            // The viewport point runs from 0 to 1 inside PixelRect: in the right half of a split
            // screen, 0.5 across the viewport is 75% across the window.
            Assert.Equal(s.X, r.X + v.X * r.Width, 2);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p))) < 1e-3f);
        }
        // The camera's own axis lands in the middle of its viewport, not of the window.
        var mid = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5);
        Assert.Equal(r.Center.X, mid.X, 2);
        Assert.Equal(r.Center.Y, mid.Y, 2);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, true)]     // looking along +Z: +X is right
    [InlineData(180f, 1f, 0f, 0f, false)]  // looking along -Z: +X is left
    [InlineData(90f, 0f, 0f, -1f, true)]   // looking along +X: -Z is right
    [InlineData(0f, 0f, 1f, 0f, null)]     // +Y is up, never sideways
    public void TheLeftHandedWorldShowsRightOnTheRight(float yaw, float dx, float dy, float dz, bool? right)
    {
        foreach (bool ortho in new[] { false, true })
        {
            var cam = MakeCamera(Vector3.Zero, new Vector3(0, yaw, 0), c => c.Orthographic = ortho);
            var s = cam.WorldToScreenPoint(cam.Transform.Forward * 10 + new Vector3(dx, dy, dz));
            float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
            if (right == null)
            {
                Assert.Equal(cx, s.X, 1);
                Assert.True(s.Y > cy);
            }
            else Assert.Equal(right.Value, s.X > cx);
            cam.Object.SetActive(false);
        }
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOneThenTheLowestDepth()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero, c => c.Depth = 2);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero, c => c.Depth = -1);
        Assert.Same(b, Camera.Main);
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero, c => c.Depth = 5, Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);
        // The tag is still there, so this shows that a disabled camera is passed over and the
        // choice falls back to the lowest depth, -1.
        tagged.Enabled = false;
        Assert.Same(b, Camera.Main);
        _ = a;
    }

    [Fact]
    public void ScreenRayGoesThroughThePixel()
    {
        var cam = MakeCamera(new Vector3(0, 2, -5), new Vector3(10, 0, 0));
        var target = new Vector3(0.7f, 0.3f, 2f);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toTarget = Vector3.Normalize(target - ray.Origin);
        // The dot product reads as the cosine of the angle between two unit vectors, so the limit
        // allows about a quarter of a degree. Measuring from ray.Origin keeps the check
        // independent of where along the line the ray starts.
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void SizeOnScreenIsNeverBelowWhatABoxShowsNorFarAboveIt(bool ortho, float vx, float vy, float vw, float vh)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = MakeCamera(new Vector3(0, 3, -10), new Vector3(15, 0, 0), c =>
        {
            c.Orthographic = ortho;
            c.ViewportRect = new Rect(vx, vy, vw, vh);
        });
        var size = cam.ScreenSize;
        foreach (var (centre, extent) in new[] { (new Vector3(0, 0, 0), 0.5f), (new Vector3(2, 1, 12), 1.5f), (new Vector3(-1, 0, 40), 0.2f) })
        {
            var box = new Bounds(centre, new Vector3(extent * 2));
            float shown = 0;
            // The camera is tilted, so which two corners lie furthest apart on screen is not known
            // beforehand. All 64 ordered pairs are tried; a corner paired with itself only adds 0.
            for (int a = 0; a < 8; a++)
                for (int b = 0; b < 8; b++)
                {
                    var pa = cam.WorldToScreenPoint(Corner(box, a));
                    var pb = cam.WorldToScreenPoint(Corner(box, b));
                    shown = MathF.Max(shown, Vector2.Distance(new(pa.X, pa.Y), new(pb.X, pb.Y)));
                }
            float px = size.PixelsAcross(box);
            Assert.True(px >= shown * 0.999f, $"{px} below the {shown} pixels shown");
            Assert.True(px <= shown * 1.6f, $"{px} far above the {shown} pixels shown");
        }
        // A box reaching the camera's plane is as big as it gets.
        if (!ortho) Assert.Equal(float.PositiveInfinity, size.PixelsAcross(new Bounds(cam.Transform.Position + cam.Transform.Forward * 0.2f, Vector3.One)));
    }

    /// <summary>
    /// The three low bits of i choose the sides on X, Y and Z: i = 5 (binary 101) gives +X, -Y, +Z.
    /// </summary>
    static Vector3 Corner(Bounds b, int i) =>
        b.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents;
}
