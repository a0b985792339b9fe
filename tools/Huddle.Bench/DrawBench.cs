/*
 * Registers five small scenes with one desktop host, then either saves pictures of three of them
 * or times four and prints name=value lines. For the 3D timings one FieldSpec feeds both sides:
 * Build3D turns it into scene objects for the host, and RawField draws it directly, so the two
 * stay comparable only while they share positions, colours, eye and spin. The window must be open
 * before a RawField is made, since it loads a shader and meshes, and a scene must be loaded before
 * its frames are stepped. Compare and Median warm up first, then collect frame rates from BlockFps
 * and reduce them with MedianOf.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Raylib_cs;
using EColor = Huddle.Engine.Color;
using Huddle.Game.Games.Dev.Showcase;

namespace Huddle.Bench;

/// <summary>
/// Drawing benchmarks in a real 1280×720 window without vsync (run under Xvfb in CI). Each figure is taken
/// after a few seconds of warm-up, in alternating blocks of our renderer and raw raylib drawing the same
/// meshes with the same shader and camera, and is the median of the blocks, so that a slow start or a
/// passing hiccup of the machine does not land on one side only.
/// draw_3d_300_fps: 300 spinning primitives, all in view. draw_3d_2000_culled_fps: 2,000 spinning primitives
/// on a wide field of which the camera sees a corner (raw raylib has no culling and draws them all).
/// </summary>
internal static unsafe class DrawBench
{
    /// <summary>
    /// Blocks is odd, so each printed median is a block that was really measured and not the
    /// average of two.
    /// </summary>
    const int Meshes = 300, CulledMeshes = 2000, Shapes = 2000, Texts = 200, Blocks = 5;
    const double WarmupSeconds = 3, BlockSeconds = 1.5;
    const float SpinDegreesPerSecond = 45;

    /// <summary>Runs the suite; with "--shot DIR" saves a frame of each 3D bench scene instead of timing.</summary>
    public static int Run(string[] args)
    {
        using var host = new DesktopHost(new MemorySettingsStore(), new DesktopOptions { Uncapped = true, Title = "Huddle bench" });
        if (!host.Open()) return 1;
        // 300 in 20 columns makes 15 rows: x runs from -15.2 to 15.2 and z from 0 to 22.4. The
        // 2,000 below in 50 columns make 40 rows, x ±39.2 and z up to 62.4, with the camera close
        // over the left part.
        var field300 = Field(Meshes, 20, new Vector3(0, 14, -14), new Vector3(0, 0, 10));
        var field2000 = Field(CulledMeshes, 50, new Vector3(-20, 12, 16), new Vector3(-20, 0, 22));
        // The builder runs when the scene is loaded, not here; the lambda captures the same spec
        // that Compare later hands to RawField.
        host.Runtime.Scenes.Register("bench3d", 0, () => Build3D(field300));
        host.Runtime.Scenes.Register("bench3d_culled", 1, () => Build3D(field2000));
        host.Runtime.Scenes.Register("bench2d", 2, Build2D);
        host.Runtime.Scenes.Register("bench3d_shadows", 4, BuildShadows);
        host.Runtime.Scenes.Register("benchui", 3, () =>
        {
            new SceneObject("Cam").Add(new Camera { BackgroundColor = new EColor(0.1f, 0.1f, 0.15f) });
            UiBench.BuildDrawScene();
        });

        int shot = Array.IndexOf(args, "--shot");
        // A "--shot" with no folder after it is ignored, and the timings run as usual.
        if (shot >= 0 && shot + 1 < args.Length)
        {
            foreach (var scene in new[] { "bench3d", "bench3d_culled", "bench3d_shadows" })
            {
                host.Runtime.Scenes.LoadImmediately(scene);
                // Sixty fixed steps come before the saved one, so the picture shows the scene
                // after about a second of its own time, however fast the machine is.
                for (int i = 0; i < 60; i++) host.Step(1f / 60f);
                if (!host.Step(1f / 60f, Path.Combine(args[shot + 1], scene + ".png"))) return 1;
            }
            return 0;
        }

        Compare(host, "bench3d", "draw_3d_300", field300);
        Compare(host, "bench3d_culled", "draw_3d_2000_culled", field2000);
        host.Runtime.Scenes.LoadImmediately("bench2d");
        // The 2D and UI scenes have no raw counterpart, so only their own frame rate is printed.
        Print("draw_2d_2000_fps", Median(host));
        host.Runtime.Scenes.LoadImmediately("benchui");
        Print("draw_ui_500_fps", Median(host));
        return 0;
    }

    static void Print(string name, double v) => Console.WriteLine(name + "=" + v.ToString("0.###", CultureInfo.InvariantCulture));

    static void Compare(DesktopHost host, string scene, string name, FieldSpec field)
    {
        host.Runtime.Scenes.LoadImmediately(scene);
        // Disposed when Compare returns, while the caller's window is still open, as unloading the
        // shader and meshes needs.
        using var raw = new RawField(field);
        Warm(() => host.Step(1f / 60f));
        Warm(raw.Frame);
        var ours = new List<double>();
        var theirs = new List<double>();
        var main = new List<double>();
        for (int b = 0; b < Blocks; b++)
        {
            double before = Window3DBench.ThreadCpuMs();
            int frames = 0;
            // The frames are counted here because BlockFps returns only a rate, and the thread's
            // CPU time has to be divided by the number of frames. That time is read before the raw
            // block, which would otherwise be charged to ours.
            ours.Add(BlockFps(() => { host.Step(1f / 60f); frames++; }));
            main.Add((Window3DBench.ThreadCpuMs() - before) / Math.Max(1, frames));
            theirs.Add(BlockFps(raw.Frame));
        }
        double o = MedianOf(ours), r = MedianOf(theirs);
        Print(name + "_fps", o);
        Print(name + "_raw_fps", r);
        // Above 1 means ours is slower: 600 raw against 400 ours prints 1.5.
        Print(name + "_ratio", r / o);
        // The host's counters still describe its own last step, since the raw frames don't go
        // through the host.
        Print(name + "_mesh_draws", host.LastMeshDraws);
        Print(name + "_mesh_triangles", host.LastMeshTriangles);
        // The drawing thread's own CPU per frame of ours (the game, our drawing, the rasteriser's vertex work).
        Print(name + "_main_thread_ms_per_frame", MedianOf(main));
    }

    static double Median(DesktopHost host)
    {
        Warm(() => host.Step(1f / 60f));
        var fps = new List<double>();
        for (int b = 0; b < Blocks; b++) fps.Add(BlockFps(() => host.Step(1f / 60f)));
        return MedianOf(fps);
    }

    static void Warm(Action frame)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < WarmupSeconds) frame();
    }

    /// <summary>Frames per second over one block of about BlockSeconds.</summary>
    static double BlockFps(Action frame)
    {
        // The clock is read only between frames, so a block overruns by up to one frame; dividing
        // by the time really elapsed keeps the rate right all the same.
        int n = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < BlockSeconds) { frame(); n++; }
        return n / sw.Elapsed.TotalSeconds;
    }

    static double MedianOf(List<double> v)
    {
        // Sorts the caller's list in place, so the order of the blocks is lost. The list must not
        // be empty: the even branch would then index -1.
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) * 0.5;
    }

    /// <summary>
    /// Field takes these in turn. Both column counts are multiples of five, so each column holds a
    /// single kind.
    /// </summary>
    static readonly PrimitiveType[] Kinds = [PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cone];

    /// <summary>
    /// The three arrays run in parallel: index i is the same primitive in each, and Count is their
    /// common length.
    /// </summary>
    sealed record FieldSpec(int Count, Vector3[] Positions, PrimitiveType[] Kinds, EColor[] Colors, Vector3 Eye, Vector3 Target);

    /// <summary>A grid of primitives, <paramref name="columns"/> wide, 1.6 apart, in three heights.</summary>
    static FieldSpec Field(int count, int columns, Vector3 eye, Vector3 target)
    {
        var pos = new Vector3[count];
        var kinds = new PrimitiveType[count];
        var colors = new EColor[count];
        for (int i = 0; i < count; i++)
        {
            // With 20 columns, i = 25 is column 5 of row 1: x = (5 - 9.5) * 1.6 = -7.2, y = 0.3, z
            // = 1.6. The heights repeat every three rows.
            pos[i] = new Vector3((i % columns - (columns - 1) * 0.5f) * 1.6f, (i / columns % 3) * 0.3f, (i / columns) * 1.6f);
            kinds[i] = Kinds[i % Kinds.Length];
            colors[i] = EColor.FromHsv(i / (float)count, 0.6f, 0.9f);
        }
        return new FieldSpec(count, pos, kinds, colors, eye, target);
    }

    static void Build3D(FieldSpec f)
    {
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = f.Eye;
        cam.Transform.LookAt(f.Target);
        // RawField's camera has the same 60 degrees written out; change both together or the two
        // sides draw different views.
        cam.Add(new Camera { FieldOfView = 60 });
        new SceneObject("Sun").Add(new Light()).Transform.EulerAngles = new Vector3(50, -30, 0);
        for (int i = 0; i < f.Count; i++)
        {
            var r = MeshRenderer.CreatePrimitive(f.Kinds[i], f.Colors[i], null, "M" + i);
            r.Transform.Position = f.Positions[i];
            r.Object.Add(new Spinner { degrees_per_second = SpinDegreesPerSecond });
        }
    }

    /// <summary>Ten capsule fighters over a merged ground and step, at different heights, each with a blob shadow found by a ray.</summary>
    static void BuildShadows()
    {
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 7, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 1));
        cam.Add(new Camera { FieldOfView = 60 });
        new SceneObject("Sun").Add(new Light()).Transform.EulerAngles = new Vector3(50, -30, 0);
        var scenery = new SceneObject("Scenery");
        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new EColor(0.4f, 0.62f, 0.35f), scenery, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The ground's top lies at y = 0 and the step's at 0.8, the step covering x 1 to 5 and z
        // 0.5 to 3.5.
        ground.Transform.LocalScale = new Vector3(16, 1, 12);
        ground.Object.Add(new BoxCollider3D());
        var step = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new EColor(0.7f, 0.6f, 0.45f), scenery, "Step");
        step.Transform.Position = new Vector3(3, 0.4f, 2);
        step.Transform.LocalScale = new Vector3(4, 0.8f, 3);
        step.Object.Add(new BoxCollider3D());
        // Has to come after both boxes are under the scenery, as it merges what is there.
        StaticMerge.Combine(scenery);
        for (int i = 0; i < 10; i++)
        {
            var f = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, EColor.FromHsv(i / 10f, 0.65f, 0.9f), null, "Fighter" + i);
            float x = (i % 5 - 2) * 2.4f, z = i < 5 ? -1.5f : 2.5f;
            // The last term lifts the fighters over the step by its height. Fighter 8 has x = 2.4
            // and z = 2.5, so y = 1 + 2 * 0.8 + 0.8 = 3.4; fighter 3, at the same x but z = -1.5,
            // gets 1.
            f.Transform.Position = new Vector3(x, 1f + (i % 3) * 0.8f + (x > 1 && z > 0 ? 0.8f : 0f), z);
            f.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);
            f.Object.Add(new BlobShadow { Size = 1.1f });
        }
    }

    static void Build2D()
    {
        new SceneObject("Cam").Add(new Camera { BackgroundColor = new EColor(0.1f, 0.1f, 0.15f) });
        new SceneObject("Layer").Add(new ShapeLayer());
    }

    sealed class ShapeLayer : Component, IScreenPainter
    {
        static readonly string[] words = ["Score 12", "Раунд 3", "你好朋友", "Player 4", "Ready!"];
        public int SortOrder => 0;
        /// <summary>
        /// The painter list is shared, so what is added here must be taken out on deactivation, or
        /// the layer would go on painting over later scenes.
        /// </summary>
        public override void OnActivated() => RenderLists.ScreenPainters.Add(this);
        public override void OnDeactivated() => RenderLists.ScreenPainters.Remove(this);

        public void PaintScreen(IPainter p)
        {
            float t = (float)Time.UnscaledTime;
            for (int i = 0; i < Shapes; i++)
            {
                // The multipliers share no factor with the moduli, which scatters the shapes
                // without a random source, the same in each run. Shape 100 gets x = 3700 % 1260 +
                // 10 = 1190 and y = 410, give or take the 4 pixel bob.
                float x = (i * 37 % 1260) + 10, y = (i * 53 % 700) + 10 + MathF.Sin(t + i) * 4;
                var c = EColor.FromHsv(i / (float)Shapes, 0.7f, 0.95f, 0.85f);
                // Neighbouring shapes always differ in kind, so the painter changes primitive at
                // each call; 500 of each are drawn.
                switch (i % 4)
                {
                    case 0: p.FillRect(new Rect(x, y, 18, 12), c); break;
                    case 1: p.FillCircle(new Vector2(x, y), 9, c); break;
                    case 2: p.FillRoundedRect(new Rect(x, y, 22, 14), 5, c); break;
                    default: p.Line(new Vector2(x, y), new Vector2(x + 16, y + 10), 3, c); break;
                }
            }
            for (int i = 0; i < Texts; i++)
                p.Text(words[i % words.Length], new Rect(i * 97 % 1180, i * 31 % 690, 100, 24), 18, EColor.White);
        }
    }

    /// <summary>The same meshes through DrawMesh with the same shader, camera and light, and nothing else.</summary>
    sealed class RawField : IDisposable
    {
        readonly FieldSpec f;
        readonly MeshCache cache = new();
        readonly Shader shader;
        readonly Raylib_cs.Material mat;
        readonly Raylib_cs.Mesh[] meshes;
        readonly Raylib_cs.Color[] colors;
        readonly Camera3D camera;
        float angle;

        public RawField(FieldSpec f)
        {
            this.f = f;
            shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
            mat = Raylib.LoadMaterialDefault();
            mat.Shader = shader;
            meshes = new Raylib_cs.Mesh[f.Count];
            colors = new Raylib_cs.Color[f.Count];
            for (int i = 0; i < f.Count; i++)
            {
                // Only the first part of a mesh is drawn. The cache keeps ownership, so Dispose
                // releases the meshes through it and not one by one.
                meshes[i] = cache.Get(Primitives.Get(f.Kinds[i])).Parts[0];
                var (r, g, b, a) = f.Colors[i].ToBytes();
                colors[i] = new Raylib_cs.Color(r, g, b, a);
            }
            camera = new Camera3D(f.Eye, f.Target, Vector3.UnitY, 60, CameraProjection.Perspective);
        }

        public void Frame()
        {
            Vector4 tt = new(1, 1, 0, 0);
            Vector3 dir = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.5f)), col = Vector3.One, amb = new(0.45f, 0.47f, 0.52f);
            float unlit = 0;
            // Turns 0.75 degrees per frame whatever the real time, matching the host's fixed 1/60
            // s steps.
            angle += SpinDegreesPerSecond / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), col, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), amb, ShaderUniformDataType.Vec3);
            var spin = Matrix4x4.CreateRotationY(angle * MathF.PI / 180f);
            for (int i = 0; i < f.Count; i++)
            {
                // Maps is a pointer, so this writes through the one material shared by all the
                // meshes; it must be set before each draw.
                mat.Maps[0].Color = colors[i];
                // This and the next value are looked up and set again for each mesh, and that cost
                // is part of the raw figure.
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texTransform"), tt, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), unlit, ShaderUniformDataType.Float);
                // Spin comes before translation, so each mesh turns about its own axis; the other
                // order would swing the whole field round the origin. System.Numerics keeps the
                // translation in the last row and raylib in the last column, hence the transpose.
                Raylib.DrawMesh(meshes[i], mat, Matrix4x4.Transpose(spin * Matrix4x4.CreateTranslation(f.Positions[i])));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            cache.Dispose();
            Raylib.UnloadShader(shader);
        }
    }
}
