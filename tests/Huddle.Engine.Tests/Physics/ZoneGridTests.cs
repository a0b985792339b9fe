using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class ZoneGridTests
{
    /// <summary>Every trigger against every box, the way the pass tested them before it had a broad phase.</summary>
    static List<long> BruteForce(BoundsBox[] boxes, int[] triggerOf, int[] layerOf, LayerMatrix layers)
    {
        var found = new List<long>();
        for (int i = 0; i < boxes.Length; i++)
        {
            if (triggerOf[i] < 0) continue;
            var t = boxes[i];
            for (int j = 0; j < boxes.Length; j++)
            {
                var b = boxes[j];
                if (j == i || !layers.Collides(layerOf[i], layerOf[j]) || b.MinX > t.MaxX || b.MaxX < t.MinX || b.MinY > t.MaxY || b.MaxY < t.MinY || b.MinZ > t.MaxZ || b.MaxZ < t.MinZ) continue;
                found.Add(((long)triggerOf[i] << 32) | (uint)j);
            }
        }
        found.Sort();
        return found;
    }

    static BoundsBox RandomBox(Random r, bool flat, float field)
    {
        // Mostly small pieces, a few long walls and big zones, some sharing an edge exactly.
        float size = r.Next(10) == 0 ? field * (float)r.NextDouble() : 0.5f + 2f * (float)r.NextDouble();
        var min = new Vector3(MathF.Round(field * (float)r.NextDouble()), MathF.Round(field * (float)r.NextDouble()), flat ? 0 : field * 0.2f * (float)r.NextDouble());
        var ext = new Vector3(size, r.Next(4) == 0 ? size * 0.1f : MathF.Round(size), flat ? 0 : size);
        return new BoundsBox(min, min + ext);
    }

    static LayerMatrix Layers()
    {
        var m = new LayerMatrix();
        m.Ignore(1, 1);
        m.Ignore(2, 3);
        return m;
    }

    /// <summary>Random scenes moved over many steps, with colliders joining and leaving: the same pairs as the brute force each step.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Finds_exactly_the_pairs_the_brute_force_finds(int seed, bool flat)
    {
        var r = new Random(seed);
        var grid = new ZoneGrid();
        var layers = Layers();
        float field = 40;
        var boxes = new List<BoundsBox>();
        for (int i = 0; i < 300; i++) boxes.Add(RandomBox(r, flat, field));
        // A floor under everything, and a piece whose pose went bad.
        boxes.Add(new BoundsBox(new Vector3(-1000, -1000, -1), new Vector3(1000, 1000, 0)));
        boxes.Add(new BoundsBox(new Vector3(float.NaN), new Vector3(float.NaN)));
        for (int step = 0; step < 60; step++)
        {
            // Small moves most steps, a burst of joins and leaves or a teleport now and then.
            for (int i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                var d = new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, flat ? 0 : (float)r.NextDouble() - 0.5f);
                if (step % 17 == 16) d *= 40;
                boxes[i] = new BoundsBox(new Vector3(b.MinX, b.MinY, b.MinZ) + d, new Vector3(b.MaxX, b.MaxY, b.MaxZ) + d);
            }
            if (step % 7 == 3)
            {
                for (int k = 0; k < 20; k++) boxes.RemoveAt(r.Next(boxes.Count));
                for (int k = 0; k < 25; k++) boxes.Add(RandomBox(r, flat, field));
            }
            // The field squashed along x and stretched along y.
            if (step == 30) for (int i = 0; i < boxes.Count; i++) boxes[i] = new BoundsBox(new Vector3(boxes[i].MinX * 0.1f, boxes[i].MinY * 5, boxes[i].MinZ), new Vector3(boxes[i].MaxX * 0.1f, boxes[i].MaxY * 5, boxes[i].MaxZ));
            var triggerOf = new int[boxes.Count];
            int triggers = 0;
            for (int i = 0; i < triggerOf.Length; i++) triggerOf[i] = (i * 7 + seed) % 3 == 0 ? triggers++ : -1;
            var layerOf = Enumerable.Range(0, boxes.Count).Select(i => i % 5).ToArray();
            var arr = boxes.ToArray();
            grid.Find(arr, triggerOf, layerOf, layers);
            Assert.Equal(BruteForce(arr, triggerOf, layerOf, layers), grid.Pairs.ToArray());
        }
    }

    /// <summary>
    /// A heap of boxes on one spot, as a snake's grown segments sit at its head: all triggers or one trigger among
    /// plain colliders, in layers that meet or (layer 1) ignore themselves.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 40 * 39)]
    [InlineData(false, 0, 39)]
    [InlineData(true, 1, 0)]
    [InlineData(true, -1, 2 * (20 * 20))]
    public void A_heap_on_one_spot_pairs_as_its_layers_say(bool allTriggers, int layer, int pairs)
    {
        var boxes = Enumerable.Range(0, 40).Select(_ => new BoundsBox(Vector2.Zero, Vector2.One)).ToArray();
        var triggerOf = Enumerable.Range(0, 40).Select(i => allTriggers ? i : i == 5 ? 0 : -1).ToArray();
        // layer -1: two snakes heaped together, each ignoring itself but not the other.
        var layerOf = Enumerable.Range(0, 40).Select(i => layer >= 0 ? layer : 1 + i % 2 * 3).ToArray();
        var layers = Layers();
        layers.Ignore(4, 4);
        var grid = new ZoneGrid();
        grid.Find(boxes, triggerOf, layerOf, layers);
        Assert.Equal(BruteForce(boxes, triggerOf, layerOf, layers), grid.Pairs.ToArray());
        Assert.Equal(pairs, grid.Pairs.Length);
    }
}
