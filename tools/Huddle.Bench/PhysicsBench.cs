using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Bench;

/// <summary>Fixed-step cost of the 3D and 2D worlds, of the trigger pass, and allocations per steady step.</summary>
internal static class PhysicsBench
{
    static void Print(string name, double value) =>
        Console.WriteLine(name + "=" + value.ToString("0.####", CultureInfo.InvariantCulture));

    public static void Run()
    {
        var a3 = Step3D();
        var a2 = Step2D();
        var at = TriggerPass();
        MeshTerrain();
        // The largest of the three, over thousands of steps after a warm-up: what remains is the libraries' own
        // collections growing as new pairs of bodies meet.
        Print("alloc_per_step", Math.Max(a3, Math.Max(a2, at)));
    }

    static SceneObject StaticBox(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Add(new BoxCollider3D { Size = size, IsTrigger = trigger });
        return o;
    }

    static double Measure(Action step, int warm, int runs, out double allocPerStep)
    {
        for (int i = 0; i < warm; i++) step();
        var samples = new double[runs];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocPerStep = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)runs;
        Array.Sort(samples);
        return samples[runs / 2];
    }

    static double Step3D()
    {
        using var host = new HeadlessHost();
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        StaticBox("WallN", new Vector3(0, 2, 20), new Vector3(40, 5, 1));
        StaticBox("WallS", new Vector3(0, 2, -20), new Vector3(40, 5, 1));
        StaticBox("WallE", new Vector3(20, 2, 0), new Vector3(1, 5, 40));
        StaticBox("WallW", new Vector3(-20, 2, 0), new Vector3(1, 5, 40));
        for (int i = 0; i < 20; i++) StaticBox("Zone" + i, new Vector3(-15 + (i % 5) * 7, 1, -12 + (i / 5) * 8), new Vector3(3, 2, 3), trigger: true);
        var rand = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Piece" + i);
            o.Transform.Position = new Vector3(-14 + (i % 15) * 2f, 1 + (i / 75) * 1.5f, -14 + (i / 15 % 5) * 6f);
            if (i % 2 == 0) o.Add(new SphereCollider3D { Radius = 0.5f });
            else o.Add(new BoxCollider3D { Size = new Vector3(0.9f) });
            var b = o.Add(new Body3D { Drag = 0.5f });
            b.Velocity = new Vector3((float)rand.NextDouble() * 4 - 2, 0, (float)rand.NextDouble() * 4 - 2);
        }
        var world = Physics3DWorld.Get();
        var bodies = SceneObject.FindAll<Body3D>();
        int k = 0;
        double ms = Measure(() =>
        {
            // Keep things moving: a few pushes a step, as game logic would.
            for (int j = 0; j < 4; j++) bodies[k++ % bodies.Count].AddForce(new Vector3(40, 0, 25));
            world.Step(Time.FixedStep);
        }, 1000, 3000, out var alloc);
        Print("step3d_200_ms", ms);
        return alloc;
    }

    static double Step2D()
    {
        using var host = new HeadlessHost();
        void Wall(Vector2 p, Vector2 s)
        {
            var o = new SceneObject("Wall");
            o.Transform.Position = new Vector3(p, 0);
            o.Add(new BoxCollider2D { Size = s });
        }
        Wall(new Vector2(0, -1), new Vector2(60, 2));
        Wall(new Vector2(0, 41), new Vector2(60, 2));
        Wall(new Vector2(-31, 20), new Vector2(2, 44));
        Wall(new Vector2(31, 20), new Vector2(2, 44));
        var rand = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("Piece" + i);
            o.Transform.Position = new Vector3(-28 + (i % 25) * 2.3f, 1 + (i / 25) * 1.5f, 0);
            if (i % 3 == 0) o.Add(new BoxCollider2D { Size = new Vector2(0.8f) });
            else o.Add(new CircleCollider2D { Radius = 0.4f });
            var b = o.Add(new Body2D { GravityScale = 0 });
            b.Velocity = new Vector2((float)rand.NextDouble() * 6 - 3, (float)rand.NextDouble() * 6 - 3);
        }
        var world = Physics2DWorld.Get();
        double ms = Measure(() => world.Step(Time.FixedStep), 1000, 3000, out var alloc);
        Print("step2d_500_ms", ms);
        return alloc;
    }

    static double TriggerPass()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 100; i++) StaticBox("Zone" + i, new Vector3((i % 10) * 6f, 0, (i / 10) * 6f), new Vector3(2, 2, 2), trigger: true);
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Piece" + i);
            o.Add(new SphereCollider3D { Radius = 0.5f });
            o.Add(new Body3D { IsKinematic = true });
            pieces.Add(o);
        }
        var world = Physics3DWorld.Get();
        void Move(int frame)
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                float t = frame * 0.02f + i;
                pieces[i].Transform.Position = new Vector3(27 + 27 * MathF.Sin(t * 0.3f), 0, 27 + 27 * MathF.Cos(t * 0.2f + i));
            }
        }
        for (int f = 0; f < 1000; f++) { Move(f); world.RunTriggerPass(); }
        const int runs = 3000;
        var samples = new double[runs];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < runs; f++)
        {
            Move(1000 + f);
            long t0 = Stopwatch.GetTimestamp();
            world.RunTriggerPass();
            samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)runs;
        Array.Sort(samples);
        Print("trigger_pass_ms", samples[runs / 2]);
        return alloc;
    }

    // A 150 × 150 grid of quads: 45,000 triangles of rolling ground, one unit apart.
    const int TerrainCells = 150;

    static float Ground(float x, float z) => 1.5f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f) + 0.4f * MathF.Sin(x * 0.5f + z * 0.3f);

    static SceneObject Terrain()
    {
        int n = TerrainCells + 1;
        var verts = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                verts[z * n + x] = new Vector3(x - TerrainCells / 2f, Ground(x, z), z - TerrainCells / 2f);
        var idx = new int[TerrainCells * TerrainCells * 6];
        int k = 0;
        for (int z = 0; z < TerrainCells; z++)
            for (int x = 0; x < TerrainCells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var o = new SceneObject("Terrain");
        o.Add(new MeshCollider3D { Vertices = verts, Indices = idx });
        return o;
    }

    /// <summary>Mean time of one call, as the median of blocks that each run for about 20 ms.</summary>
    static double PerCallUs(Action<int> call, int blocks = 9)
    {
        int i = 0;
        long warmEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        while (Stopwatch.GetTimestamp() < warmEnd) call(i++);
        var samples = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            int count = 0;
            long t0 = Stopwatch.GetTimestamp();
            long end = t0 + Stopwatch.Frequency / 50;
            do { call(i++); count++; } while (Stopwatch.GetTimestamp() < end);
            samples[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / count;
        }
        Array.Sort(samples);
        return samples[blocks / 2];
    }

    /// <summary>Ray and sphere casts against a large static mesh, and the step with a few bodies on it.</summary>
    static void MeshTerrain()
    {
        using var host = new HeadlessHost();
        Terrain();
        var rand = new Random(11);
        var moving = new List<Body3D>();
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject("Body" + i);
            float x = -40 + i * 11f, z = -20 + (i % 3) * 20f;
            o.Transform.Position = new Vector3(x, Ground(x + TerrainCells / 2f, z + TerrainCells / 2f) + 1.5f, z);
            if (i % 3 == 0) o.Add(new SphereCollider3D { Radius = 0.5f });
            else if (i % 3 == 1) o.Add(new BoxCollider3D { Size = new Vector3(0.8f) });
            else o.Add(new CapsuleCollider3D { Radius = 0.4f, Height = 1.6f });
            var b = o.Add(new Body3D { Drag = 1f, AngularDrag = 0.5f });
            if (i % 2 == 1) moving.Add(b);
        }
        var world = Physics3DWorld.Get();
        // Let them land, so that the figures are for bodies resting on the ground.
        for (int s = 0; s < 150; s++) world.Step(Time.FixedStep);

        var origins = new Vector3[1024];
        var dirs = new Vector3[1024];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3((float)rand.NextDouble() * 140 - 70, 8 + (float)rand.NextDouble() * 4, (float)rand.NextDouble() * 140 - 70);
            dirs[i] = Vector3.Normalize(new Vector3((float)rand.NextDouble() - 0.5f, -1, (float)rand.NextDouble() - 0.5f));
        }
        int misses = 0;
        Print("mesh_raycast_us", PerCallUs(i =>
        {
            if (!Physics3D.Raycast(origins[i & 1023], dirs[i & 1023], out _, 60f)) misses++;
        }));
        Print("mesh_spherecast_us", PerCallUs(i =>
        {
            if (!Physics3D.SphereCast(origins[i & 1023], 0.5f, dirs[i & 1023], out _, 60f)) misses++;
        }, blocks: 5));
        if (misses > 0) Console.Error.WriteLine("mesh casts missed the ground " + misses + " times");

        int f = 0;
        double ms = Measure(() =>
        {
            // The moving half is pushed around in circles; the others rest.
            for (int j = 0; j < moving.Count; j++)
            {
                float a = f * 0.01f + j;
                moving[j].AddForce(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 4f);
            }
            f++;
            world.Step(Time.FixedStep);
        }, 300, 1500, out _);
        Print("mesh_step_ms", ms);
    }
}
