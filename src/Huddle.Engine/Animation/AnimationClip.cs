using System.Numerics;

namespace Huddle.Engine;

public enum ClipProperty { Position, Rotation, Scale }

/// <summary>One key of a curve: time in seconds from the clip's start and a value (Euler degrees for rotations).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keys for one property of one transform, found by a path of child names under the animator's object ("" is the object itself).</summary>
public sealed class ClipCurve
{
    public string Path { get; }
    public ClipProperty Property { get; }
    public Keyframe[] Keys { get; }

    public ClipCurve(string path, ClipProperty property, Keyframe[] keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Linear between keys, held before the first and after the last.</summary>
    public Vector3 Sample(float t)
    {
        var k = Keys;
        if (k.Length == 0) return Vector3.Zero;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        float span = k[hi].Time - k[lo].Time;
        float u = span > 1e-9f ? (t - k[lo].Time) / span : 1f;
        return Vector3.Lerp(k[lo].Value, k[hi].Value, u);
    }
}

/// <summary>An event at a fraction (0..1) of a clip's cycle; it fires once per loop as playback passes it.</summary>
public readonly record struct ClipEvent(float Fraction, string Name);

/// <summary>A procedural clip: keyframes on named transforms, built in code.</summary>
public sealed class AnimationClip
{
    readonly List<ClipCurve> curves = new();
    readonly List<ClipEvent> events = new();

    public string Name { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }
    public bool Loop { get; set; } = true;
    public IReadOnlyList<ClipCurve> Curves => curves;
    public IReadOnlyList<ClipEvent> Events => events;

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = length > 1e-4f && float.IsFinite(length) ? length : 1e-4f;
        Loop = loop;
    }

    public AnimationClip Curve(string path, ClipProperty property, params Keyframe[] keys)
    {
        curves.Add(new ClipCurve(path, property, keys));
        return this;
    }

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys) => Curve(path, ClipProperty.Position, Keys(keys));
    public AnimationClip Rotation(string path, params (float time, Vector3 eulerDegrees)[] keys) => Curve(path, ClipProperty.Rotation, Keys(keys));
    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys) => Curve(path, ClipProperty.Scale, Keys(keys));

    public AnimationClip Event(float fraction, string name)
    {
        events.Add(new ClipEvent(Math.Clamp(fraction, 0f, 1f), name));
        events.Sort(static (a, b) => a.Fraction.CompareTo(b.Fraction));
        return this;
    }

    static Keyframe[] Keys((float, Vector3)[] keys) => keys.Select(k => new Keyframe(k.Item1, k.Item2)).ToArray();
}
