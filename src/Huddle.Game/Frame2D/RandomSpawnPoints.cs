using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// A free spot for a pickup on a 2D field: random points in a rectangle are tried until one is clear of every
/// collider (triggers too, so pickups do not stack), or the fallback is used after too many taken ones.
/// </summary>
public static class RandomSpawnPoints
{
    /// <summary>How many taken spots are tried before the fallback is used.</summary>
    public const int MaxTries = 50;
    /// <summary>The clearance of the derby, apple-grab and tank pickups, in world units.</summary>
    public const float Radius = 1f;
    /// <summary>The snake battle's apples need less room.</summary>
    public const float SmallRadius = 0.5f;

    /// <summary>
    /// A point drawn uniformly in min..max (x and y, both ends possible) whose circle of the given radius touches
    /// no collider; after <see cref="MaxTries"/> touching points, default_pos. z is always 0.
    /// </summary>
    /// <param name="ignore">A collider that never counts (the pickup's own, when it is moved).</param>
    public static Vector3 GetRandomSpawnPos(Vector3 min, Vector3 max, Vector3 default_pos, float radius = Radius, Collider2D? ignore = null)
    {
        for (int hits = 0; hits < MaxTries; hits++)
        {
            float x = Rand.Float(min.X, max.X), y = Rand.Float(min.Y, max.Y);
            if (!Touches(new Vector2(x, y), radius, ignore)) return new Vector3(x, y, 0f);
        }
        return new Vector3(default_pos.X, default_pos.Y, 0f);
    }

    static bool Touches(Vector2 p, float radius, Collider2D? ignore)
    {
        // A cast of zero length reports nothing here, so the spot is tested by an overlap.
        foreach (var c in Physics2D.OverlapCircle(p, radius, Layers.AllMask, TriggerQuery.Include))
            if (c != ignore) return true;
        return false;
    }
}
