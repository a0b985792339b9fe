using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>
/// A circle of air hockey's own physics: a velocity in field units per physics step, moved at every fixed
/// step; the controller's collision step separates, bounces and scores once per frame.
/// </summary>
public sealed class MyCircleCollider : Component
{
    public delegate void OnCollide(Vector3 pos, MyCircleCollider? other);

    public Vector3 delta_pos;
    public float radius = 1f;
    public float mass = 1f;
    public bool is_kinematic;
    public Vector3 old_pos;
    public OnCollide? on_collide;

    /// <summary>The bodies in the physics, in the order they were activated.</summary>
    public static readonly List<MyCircleCollider> registry = new();

    public override void OnBegin() => delta_pos = Vector3.Zero;

    public override void OnActivated()
    {
        if (!registry.Contains(this)) registry.Add(this);
    }

    public override void OnDeactivated() => registry.Remove(this);

    public override void PhysicsTick() => PhysMove();

    public void Push(Vector3 delta) => delta_pos += delta;

    public void PhysMove()
    {
        if (!is_kinematic) Transform.LocalPosition += delta_pos;
    }

    public Vector2 velocity
    {
        get => new(delta_pos.X, delta_pos.Y);
        set => delta_pos = new Vector3(value.X, value.Y, 0f);
    }

    public void MovePosition(Vector3 new_pos) => Transform.LocalPosition = new_pos;
}

/// <summary>The collision step of the circle physics: pair separation by mass, then walls and goal mouths.</summary>
public static class CirclePhysics
{
    public struct Field
    {
        public float width;
        public float height;
        /// <summary>Half height of the goal mouth on the side of x.</summary>
        public Func<float, float> gateHeight;
        /// <summary>The body that may pass through the goal mouths.</summary>
        public MyCircleCollider? ball;
        /// <summary>Right-side layout: goals count for the other side.</summary>
        public bool rside;
        /// <summary>Called with score_left when the ball crosses a goal line.</summary>
        public Action<bool>? score;
    }

    public static void Step(List<MyCircleCollider> bodies, in Field field)
    {
        PairPass(bodies);
        WallPass(bodies, field);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);

    static void PairPass(List<MyCircleCollider> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var a = bodies[i];
            a.old_pos = a.Transform.LocalPosition;
            for (int j = i + 1; j < bodies.Count; j++)
            {
                var b = bodies[j];
                var pa = Flat(a.Transform.LocalPosition);
                var pb = Flat(b.Transform.LocalPosition);
                var d = pb - pa;
                float len = d.Length();
                if (len >= a.radius + b.radius) continue;
                // Coinciding centres have no direction between them: no push.
                var n = len > 1e-6f ? d / len : Vector3.Zero;
                float o = a.radius + b.radius - len;
                float m = a.mass + b.mass;
                float sa = b.is_kinematic ? 1f : (m > 0f ? b.mass / m : 0.5f);
                float sb = a.is_kinematic ? 1f : (m > 0f ? a.mass / m : 0.5f);
                a.Push(-n * o * sa);
                a.on_collide?.Invoke(pa + n * o, b);
                b.Push(n * o * sb);
                b.on_collide?.Invoke(pb - n * o, a);
            }
        }
    }

    static void WallPass(List<MyCircleCollider> bodies, in Field field)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.is_kinematic) continue;
            var p = body.Transform.LocalPosition;
            float r = body.radius;
            float wx = field.width - r;
            float wy = field.height - r;
            float g = field.gateHeight != null ? field.gateHeight(p.X) : 0f;
            bool inMouth = false;
            if (body == field.ball && MathF.Abs(p.X) > wx && (MathF.Abs(body.old_pos.Y) <= g || MathF.Abs(p.Y) <= g))
            {
                inMouth = true;
                wx += 2f * r;
                wy = g - r;
            }
            float nx = p.X, ny = p.Y;
            bool hitX = false, hitY = false;
            float wallX = 0f, wallY = 0f;
            if (MathF.Abs(p.X) > wx)
            {
                hitX = true;
                nx = wx * Mathx.Sign(p.X);
                body.delta_pos.X = -MathF.Abs(body.delta_pos.X) * Mathx.Sign(nx);
                wallX = (wx + r) * Mathx.Sign(nx);
                if (inMouth) field.score?.Invoke(field.rside ? nx < 0f : nx > 0f);
            }
            if (MathF.Abs(p.Y) > wy)
            {
                hitY = true;
                ny = (wy - 1f) * Mathx.Sign(p.Y);
                body.delta_pos.Y = -MathF.Abs(body.delta_pos.Y) * Mathx.Sign(ny);
                wallY = (wy + r) * Mathx.Sign(ny);
            }
            if (hitX || hitY) body.on_collide?.Invoke(new Vector3(hitX ? wallX : p.X, hitY ? wallY : p.Y, p.Z), null);
            body.MovePosition(new Vector3(nx, ny, p.Z));
        }
    }
}
