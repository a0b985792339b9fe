using System.Numerics;

namespace Huddle.Engine;

/// <summary>How AddForce changes a body: force is accumulated and applied at the next fixed step as Δv = ΣF·dt/m; impulse changes the velocity at once by F/m.</summary>
public enum ForceMode { Force, Impulse }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery { Ignore, Include }

/// <summary>The query rules 2D and 3D keep alike.</summary>
internal static class QueryRules
{
    /// <summary>A hit nearer the start than this is the shape starting inside: that collider is left out.</summary>
    public const float Inside = 1e-5f;

    public static bool Accepts(int layer, bool isTrigger, int mask, TriggerQuery triggers) =>
        Layers.InMask(layer, mask) && (triggers == TriggerQuery.Include || !isTrigger);

    /// <summary>A zero or non-finite direction, or a length that is not positive, hits nothing.</summary>
    public static bool CastGoes(float directionLength, float maxDistance) =>
        directionLength > 1e-9f && float.IsFinite(directionLength) && maxDistance > 0f;

    /// <summary>Adds the hit to all (when asked) and says whether it is the nearest so far.</summary>
    public static bool Keep<THit>(in THit hit, float distance, List<THit>? all, ref float best)
    {
        all?.Add(hit);
        if (!(distance < best)) return false;
        best = distance;
        return true;
    }
}

/// <summary>32 collision layers; layer 0 is "default". Masks are bit sets of layers.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int AllMask = -1;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) if ((uint)l < Count) m |= 1 << l;
        return m;
    }

    internal static bool InMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    internal static int Clamp(int layer, string owner)
    {
        if ((uint)layer < Count) return layer;
        Log.Warning("Layer {0} on {1} is outside 0..31; using the default layer", layer, owner);
        return Default;
    }
}

/// <summary>Which layer pairs collide. Shared by the 3D and 2D worlds; all pairs collide until told otherwise.</summary>
public sealed class LayerMatrix
{
    readonly uint[] rows = new uint[Layers.Count];

    public LayerMatrix() => Reset();

    public void Reset() { for (int i = 0; i < rows.Length; i++) rows[i] = uint.MaxValue; }

    public void Ignore(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) { Log.Warning("Layer pair {0}/{1} is outside 0..31", a, b); return; }
        if (ignore) { rows[a] &= ~(1u << b); rows[b] &= ~(1u << a); }
        else { rows[a] |= 1u << b; rows[b] |= 1u << a; }
    }

    public bool Collides(int a, int b) => (rows[a & 31] & (1u << (b & 31))) != 0;
}

/// <summary>One hit of a 3D query.</summary>
public readonly record struct Hit3D(Collider3D Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
    public Body3D? Body => Collider.AttachedBody;
}

/// <summary>One hit of a 2D query, in world units.</summary>
public readonly record struct Hit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
    public Body2D? Body => Collider.AttachedBody;
}

public sealed partial class Runtime
{
    /// <summary>Calls a hook with an argument inside the usual guard, without allocating a closure.</summary>
    internal void GuardHook<T>(Component c, string hook, T arg, Action<Component, T> call)
    {
        long before = AllocProfile.Enabled ? AllocProfile.Now : 0;
        try { call(c, arg); }
        catch (Exception ex) { HookFailed(c, hook, ex); }
        if (AllocProfile.Enabled) AllocProfile.Add(c.GetType(), hook, before);
    }

    /// <summary>Logs an exception thrown by a module outside a component hook.</summary>
    internal void ReportSystemException(Exception ex, string where) => ReportException(ex, where);
}
