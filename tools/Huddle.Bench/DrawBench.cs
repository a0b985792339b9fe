using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Huddle.Game;
using Raylib_cs;
using EColor = Huddle.Engine.Color;

namespace Huddle.Bench;

/// <summary>
/// Drawing benchmarks in a real 1280×720 window without vsync (run under Xvfb in CI):
/// draw_3d_300_fps, draw_2d_2000_fps and draw_overhead_ratio (our renderer over raw raylib calls for the
/// same meshes, shader and camera, timed in the same run).
/// </summary>
internal static unsafe class DrawBench
{
    const int Meshes = 300, Shapes = 2000, Texts = 200, Warmup = 30, Frames = 300;

    public static int Run()
    {
        using var host = new DesktopHost(new MemorySettingsStore(), new DesktopOptions { VSync = false, Title = "Huddle bench" });
        if (!host.Open()) return 1;
        host.Runtime.Scenes.Register("bench3d", 0, Build3D);
        host.Runtime.Scenes.Register("bench2d", 1, Build2D);
        host.Runtime.Scenes.Register("benchui", 2, () =>
        {
            new SceneObject("Cam").Add(new Camera { BackgroundColor = new EColor(0.1f, 0.1f, 0.15f) });
            UiBench.BuildDrawScene();
        });

        host.Runtime.Scenes.LoadImmediately("bench3d");
        double ours3d = Measure(host);
        double raw3d = MeasureRaw();
        host.Runtime.Scenes.LoadImmediately("bench2d");
        double ours2d = Measure(host);
        host.Runtime.Scenes.LoadImmediately("benchui");
        double oursUi = Measure(host);

        Print("draw_3d_300_fps", 1000.0 / ours3d);
        Print("draw_2d_2000_fps", 1000.0 / ours2d);
        Print("draw_overhead_ratio", ours3d / raw3d);
        Print("draw_ui_500_fps", 1000.0 / oursUi);
        return 0;
    }

    static void Print(string name, double v) => Console.WriteLine(name + "=" + v.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>Milliseconds per frame of the engine's full frame (simulation, drawing, swap).</summary>
    static double Measure(DesktopHost host)
    {
        for (int i = 0; i < Warmup; i++) host.Step(1f / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) host.Step(1f / 60f);
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    static readonly PrimitiveType[] Kinds = [PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cone];

    static Vector3 GridPosition(int i) => new((i % 20 - 9.5f) * 1.6f, (i / 20 % 3) * 0.3f, (i / 20) * 1.6f);

    static void Build3D()
    {
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 14, -14);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        cam.Add(new Camera { FieldOfView = 60 });
        new SceneObject("Sun").Add(new Light()).Transform.EulerAngles = new Vector3(50, -30, 0);
        for (int i = 0; i < Meshes; i++)
        {
            var r = MeshRenderer.CreatePrimitive(Kinds[i % Kinds.Length], EColor.FromHsv(i / (float)Meshes, 0.6f, 0.9f), null, "M" + i);
            r.Transform.Position = GridPosition(i);
            r.Object.Add(new Spinner { degrees_per_second = 45 });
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
        public override void OnActivated() => RenderLists.ScreenPainters.Add(this);
        public override void OnDeactivated() => RenderLists.ScreenPainters.Remove(this);

        public void PaintScreen(IPainter p)
        {
            float t = (float)Time.UnscaledTime;
            for (int i = 0; i < Shapes; i++)
            {
                float x = (i * 37 % 1260) + 10, y = (i * 53 % 700) + 10 + MathF.Sin(t + i) * 4;
                var c = EColor.FromHsv(i / (float)Shapes, 0.7f, 0.95f, 0.85f);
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

    /// <summary>The same 300 meshes through DrawMesh with the same shader, camera and light, and nothing else.</summary>
    static double MeasureRaw()
    {
        var cache = new MeshCache();
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        Vector4 tt = new(1, 1, 0, 0);
        Vector3 dir = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.5f)), col = Vector3.One, amb = new(0.45f, 0.47f, 0.52f);
        float unlit = 0;
        var meshes = new Raylib_cs.Mesh[Meshes];
        var colors = new Raylib_cs.Color[Meshes];
        for (int i = 0; i < Meshes; i++)
        {
            meshes[i] = cache.Get(Primitives.Get(Kinds[i % Kinds.Length])).Parts[0];
            var (r, g, b, a) = EColor.FromHsv(i / (float)Meshes, 0.6f, 0.9f).ToBytes();
            colors[i] = new Raylib_cs.Color(r, g, b, a);
        }
        var camera = new Camera3D(new Vector3(0, 14, -14), new Vector3(0, 0, 10), Vector3.UnitY, 60, CameraProjection.Perspective);
        float angle = 0;
        void Frame()
        {
            angle += 0.75f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), col, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), amb, ShaderUniformDataType.Vec3);
            for (int i = 0; i < Meshes; i++)
            {
                mat.Maps[0].Color = colors[i];
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texTransform"), tt, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), unlit, ShaderUniformDataType.Float);
                var m = Matrix4x4.CreateRotationY(angle * MathF.PI / 180f) * Matrix4x4.CreateTranslation(GridPosition(i));
                Raylib.DrawMesh(meshes[i], mat, Matrix4x4.Transpose(m));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < Warmup; i++) Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame();
        double ms = sw.Elapsed.TotalMilliseconds / Frames;
        cache.Dispose();
        Raylib.UnloadShader(shader);
        return ms;
    }
}
