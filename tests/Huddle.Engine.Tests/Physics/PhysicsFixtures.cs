/*
 * Gives the physics tests a recorder and short ways to build and run a scene. A test makes objects
 * with the factory methods, adds the recorder to the one whose hooks it wants to watch, advances
 * the host by fixed steps, then reads what was logged. 3D and 2D hooks write to the same list of
 * lines, in the order they arrive, so one test body can serve both worlds.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

/// <summary>Writes every zone and contact hook it receives as "hook:other".</summary>
public sealed class HitLog : Component
{
    public readonly List<string> Lines = new();
    // Contact records are reused after the step's hooks, so the log keeps copies.
    public sealed record Seen3D(Collider3D Collider, SceneObject OtherObject, Vector3 Point, int PointCount, Vector3 Normal, Vector3 RelativeVelocity);
    public sealed record Seen2D(Collider2D Collider, SceneObject OtherObject, Vector2 Point, int PointCount, Vector2 Normal, Vector2 RelativeVelocity);
    public readonly List<Seen3D> Contacts3D = new();
    public readonly List<Seen2D> Contacts2D = new();

    public override void OnZoneEnter(Collider3D other) => Lines.Add("enter:" + other.Name);
    public override void OnZoneExit(Collider3D other) => Lines.Add("exit:" + other.Name);
    public override void OnContactEnter(Contact3D c) { Lines.Add("contact:" + c.Other!.Name); Contacts3D.Add(new(c.Collider!, c.OtherObject!, c.Point, c.Points.Count, c.Normal, c.RelativeVelocity)); }
    public override void OnZoneEnter2D(Collider2D other) => Lines.Add("enter:" + other.Name);
    public override void OnZoneExit2D(Collider2D other) => Lines.Add("exit:" + other.Name);
    public override void OnContactEnter2D(Contact2D c) { Lines.Add("contact:" + c.Other!.Name); Contacts2D.Add(new(c.Collider!, c.OtherObject!, c.Point, c.Points.Count, c.Normal, c.RelativeVelocity)); }

    /// <summary>
    /// Hands over the lines logged since the last call. The copy comes before the clear, as
    /// returning Lines itself would give the caller a list that is emptied and refilled later.
    /// Contacts3D and Contacts2D are left as they are and keep growing.
    /// </summary>
    public List<string> Take()
    {
        var l = Lines.ToList();
        Lines.Clear();
        return l;
    }
}

/// <summary>
/// Boxes get a collider and no body, so they serve as floors, walls and zones; balls get a body
/// unless body is false.
/// </summary>
public static class Make
{
    public static SceneObject Box3D(string name, Vector3 pos, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Add(new BoxCollider3D { Size = size, IsTrigger = trigger, Layer = layer });
        return o;
    }

    public static SceneObject Ball3D(string name, Vector3 pos, float radius = 0.5f, bool body = true, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Add(new SphereCollider3D { Radius = radius });
        if (body) o.Add(new Body3D { UseGravity = gravity });
        return o;
    }

    public static SceneObject Box2D(string name, Vector2 pos, Vector2 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(pos, 0);
        o.Add(new BoxCollider2D { Size = size, IsTrigger = trigger, Layer = layer });
        return o;
    }

    public static SceneObject Ball2D(string name, Vector2 pos, float radius = 0.5f, bool body = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(pos, 0);
        o.Add(new CircleCollider2D { Radius = radius });
        if (body) o.Add(new Body2D());
        return o;
    }

    /// <summary>Runs whole frames until n more fixed steps have happened.</summary>
    public static void FixedSteps(this HeadlessHost host, int n)
    {
        // The step count is shared static state that may already be above zero, so the target is
        // relative to it: at 100, asking for 60 waits for 160. The test is >= because a frame that
        // runs several steps can jump past the target.
        int target = Time.FixedStepCount + n;
        host.RunUntil(() => Time.FixedStepCount >= target, n * 4 + 4);
    }
}
