using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// What must match for two mesh pieces to go out in one instanced draw: the same mesh part, texture and
/// texture transform, light mode, and the same winding (a mirrored transform culls the other side). The
/// colour is not part of it: each instance carries its own, so per-object material copies that differ only
/// in colour (what colour appliers make) still draw together.
/// </summary>
public readonly record struct BatchKey(Mesh Mesh, int Part, Texture? Texture, Vector4 TextureTransform, bool Unlit, bool Mirrored)
{
    public static BatchKey For(Mesh mesh, int part, Material material, bool mirrored) =>
        new(mesh, part, material.DrawTexture, material.DrawTextureTransform, material.Unlit, mirrored);
}

/// <summary>One instanced draw: a key and, per instance, a world matrix and a colour.</summary>
public sealed class Batch
{
    public BatchKey Key { get; internal set; }
    public readonly List<Matrix4x4> Worlds = new();
    public readonly List<Color> Colors = new();
    public int Count => Worlds.Count;
}

/// <summary>
/// Groups opaque mesh pieces by <see cref="BatchKey"/> in order of first appearance. The lists are kept
/// between frames, so a steady scene allocates nothing.
/// </summary>
public sealed class Batcher
{
    readonly Dictionary<BatchKey, Batch> byKey = new();
    readonly List<Batch> order = new();
    readonly Stack<Batch> spare = new();

    public int Count => order.Count;
    public Batch this[int i] => order[i];

    public void Clear()
    {
        foreach (var b in order)
        {
            b.Worlds.Clear();
            b.Colors.Clear();
            spare.Push(b);
        }
        order.Clear();
        byKey.Clear();
    }

    public void Add(in BatchKey key, in Matrix4x4 world, Color color)
    {
        if (!byKey.TryGetValue(key, out var b))
        {
            b = spare.Count > 0 ? spare.Pop() : new Batch();
            b.Key = key;
            byKey[key] = b;
            order.Add(b);
        }
        b.Worlds.Add(world);
        b.Colors.Add(color);
    }
}
