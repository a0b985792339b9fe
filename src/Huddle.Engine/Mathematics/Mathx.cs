/*
 * Offers stateless scalar, angle and vector helpers for the rest of the engine. Angles go in and
 * come out in degrees and are turned into radians only around the trigonometric calls. Repeat is
 * the base of the wrapping functions: DeltaAngle uses it to find the short way round, and
 * LerpAngle and MoveTowardsAngle build on DeltaAngle. SmoothDamp needs memory between calls, which
 * the caller holds in the velocity argument.
 */
using System.Numerics;

namespace Huddle.Engine;

/// <summary>Maths helpers with exact semantics: the MoveTowards family lands exactly on its target, Lerp clamps, rounding halves to even.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Unlike Math.Clamp this does not throw when min exceeds max; the min test simply comes first.
    /// NaN fails both tests and is returned as it is.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. The ends may run downward: from 10 to 0,
    /// the value 7.5 gives 0.25.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>t modulo length, always in [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        if (length <= 0f) return 0f;
        // Floor rounds down for negatives too, so -30 with length 360 becomes -30 + 360 = 330.
        float r = t - MathF.Floor(t / length) * length;
        // A tiny negative t can round up to length itself, which would break the half-open range,
        // so it becomes 0.
        return r >= length ? 0f : r;
    }

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back. With length 2, t = 3 is one unit into the way back and
        // gives 2 - |3 - 2| = 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest difference from current to target in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        // From 350 to 10 the wrapped difference is 20 and stays; from 10 to 350 it is 340 and
        // becomes -20. Exactly 180 stays positive.
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 at t = 1 it is 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Moves an angle toward a target by at most maxDelta degrees, landing exactly on the target.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta) return target;
        // Aiming at current + delta rather than target keeps the short way round: from 350 toward
        // 10 by 5 it heads for 370 and returns 355.
        return MoveTowards(current, current + delta, maxDelta);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // The zero test matters when maxDistance is negative, where the division below would
        // otherwise give NaN.
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>
    /// The tolerance is relative, about 0.001 at 1000. The tiny floor lets two zeros pass the
    /// strict comparison, yet 0 and 1e-7 still count as different.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Rounds halves to even, as Math.Round does by default.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v);
    public static float Round(float v) => MathF.Round(v);
    /// <summary>
    /// Floor goes down where a plain cast would cut toward zero: -1.5 gives -2, not -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The curve has zero slope at both ends; t = 0.25 becomes 0.0625 * 2.5 = 0.15625.
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>Critically damped spring toward a target; velocity is kept by the caller.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x and stays within 0 to 1 for x >= 0, so long steps still decay. At x =
        // 1 it is 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // Limiting the distance limits the speed, so the spring pulls toward this nearer point;
        // original keeps the real target for the overshoot test.
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the real target from either side; the output is then pinned to
        // it and the velocity becomes 0.
        if (original - current > 0f == output > original)
        {
            output = original;
            velocity = deltaTime > 0f ? (output - original) / deltaTime : 0f;
        }
        return output;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v / l * max : v;
    }

    /// <summary>
    /// Shorter vectors come back unchanged. (3, 4) with max 2 has length 5 and becomes (1.2, 1.6).
    /// </summary>
    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v / l * max : v;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float l = v.Length();
        // Below this length the direction would be mostly rounding noise, or NaN at zero.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static Vector2 NormalizedOrZero(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos returns NaN, hence the clamp.
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>
    /// Only the side of the axis counts, not its length: +X to +Y is 90 about +Z and -90 about -Z.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -a : a;
    }

    /// <summary>Counter-clockwise angle of a 2D vector from +X, in degrees.</summary>
    public static float Angle2D(Vector2 from, Vector2 to)
    {
        // Atan2 of cross and dot needs no unit vectors and keeps the sign: from +X to -Y is -90.
        float a = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        return a * Rad2Deg;
    }

    /// <summary>Heading (yaw in degrees, 0 along +Z, 90 along +X) of a direction on the ground plane.</summary>
    public static float Heading(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * Rad2Deg;

    /// <summary>Direction on the ground plane for a heading in degrees.</summary>
    public static Vector3 HeadingToDirection(float headingDeg)
    {
        float r = headingDeg * Deg2Rad;
        // Sine goes to X and cosine to Z, which makes this the inverse of Heading.
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>Rotates a 2D vector counter-clockwise by degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// The normal must have unit length. (1, -1, 0) against (0, 1, 0) gives (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => dir - 2f * Vector3.Dot(dir, normal) * normal;
    public static Vector2 Reflect(Vector2 dir, Vector2 normal) => dir - 2f * Vector2.Dot(dir, normal) * normal;

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-12f) return v;
        // Dividing by the squared length allows a normal of other than unit length; one near zero
        // defines no plane and leaves v unchanged.
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }
}
