using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huddle.Engine;

/// <summary>
/// A throwaway physics world with a mesh ground and a falling box, built and stepped once off the main thread at
/// start-up: it compiles the physics library's generic code (its sets, buffers and mesh dictionaries over its own
/// value types), which compiling every method ahead cannot reach and which the first 3D load with a mesh collider
/// otherwise compiled in its switch frame (about 60 ms of the water races' first entry). It shares nothing with
/// the game's worlds.
/// </summary>
public static class PhysicsRehearsal
{
    public static void Run()
    {
        using var world = new World();
        var tris = new List<JTriangle>
        {
            new(new JVector(-5, 0, -5), new JVector(-5, 0, 5), new JVector(5, 0, 5)),
            new(new JVector(-5, 0, -5), new JVector(5, 0, 5), new JVector(5, 0, -5)),
        };
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) ground.AddShape(s, MassInertiaUpdateMode.Preserve);
        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(1f));
        box.Position = new JVector(0, 0.6f, 0);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f, false);
    }
}
