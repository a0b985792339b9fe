namespace Huddle.Engine;

/// <summary>
/// The trigger pass's broad phase: every pair of boxes that meet (touching edges count) with a trigger on at least
/// one side. Boxes go into the cells of a uniform grid over the two axes they spread most on, the cell about twice
/// the common box size; a pair is tested only in the one cell that holds the corner where both boxes begin, so it is
/// found once. Boxes much larger than a cell (walls, floors, a level-wide zone) and boxes at no finite place are
/// tested against all the others instead. The cost grows with the number of boxes, not with its square, and nothing
/// is allocated once the arrays have grown to the scene.
/// </summary>
internal sealed class ZoneGrid
{
    const int BigCells = 4, GroupAbove = 16;

    int[] cellX = new int[64], cellY = new int[64], slots = new int[64];
    int[] bucketOf = new int[64], starts = new int[129];
    int[] big = new int[16], bigIndex = new int[64], triggerSlots = new int[64];
    readonly int[] histogram = new int[64];
    long[] pairs = new long[256];
    int pairCount, axisA, axisB;
    float originA, originB, cell;

    /// <summary>(trigger index &lt;&lt; 32) | slot of the other collider, sorted: by trigger, then by slot.</summary>
    public ReadOnlySpan<long> Pairs => pairs.AsSpan(0, pairCount);

    static float Min(in BoundsBox b, int axis) => axis == 0 ? b.MinX : axis == 1 ? b.MinY : b.MinZ;
    static float Max(in BoundsBox b, int axis) => axis == 0 ? b.MaxX : axis == 1 ? b.MaxY : b.MaxZ;

    static bool Meet(in BoundsBox a, in BoundsBox b) =>
        !(a.MinX > b.MaxX || a.MaxX < b.MinX || a.MinY > b.MaxY || a.MaxY < b.MinY || a.MinZ > b.MaxZ || a.MaxZ < b.MinZ);

    /// <summary>Finds the pairs; triggerOf gives, per slot, the index of its trigger or -1.</summary>
    /// <summary>
    /// Finds the pairs: triggerOf gives, per slot, the index of its trigger or -1; pairs whose layers ignore each
    /// other are left out.
    /// </summary>
    public void Find(ReadOnlySpan<BoundsBox> bounds, ReadOnlySpan<int> triggerOf, ReadOnlySpan<int> layerOf, LayerMatrix layers)
    {
        int n = bounds.Length;
        pairCount = 0;
        if (bigIndex.Length < n) { bigIndex = new int[Math.Max(n, bigIndex.Length * 2)]; triggerSlots = new int[bigIndex.Length]; }
        int triggerCount = 0;
        for (int i = 0; i < n; i++) if (triggerOf[i] >= 0) triggerSlots[triggerCount++] = i;
        if (triggerCount == 0) return;
        Layout(bounds);

        // Each box into the cells it covers; the large and the placeless on their own list.
        int entries = 0, bigCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref bounds[i];
            bigIndex[i] = -1;
            if (!Cells(b, out int x0, out int x1, out int y0, out int y1) || x1 - x0 >= BigCells || y1 - y0 >= BigCells)
            {
                if (bigCount == big.Length) Array.Resize(ref big, big.Length * 2);
                bigIndex[i] = bigCount;
                big[bigCount++] = i;
                continue;
            }
            int need = entries + (x1 - x0 + 1) * (y1 - y0 + 1);
            if (need > slots.Length) GrowEntries(need);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    cellX[entries] = x;
                    cellY[entries] = y;
                    slots[entries++] = i;
                }
        }

        // A counting sort of the entries by the hash of their cell.
        int buckets = 128;
        while (buckets < entries * 2) buckets *= 2;
        if (starts.Length < buckets + 1) starts = new int[buckets + 1];
        if (bucketOf.Length < slots.Length) bucketOf = new int[slots.Length];
        var start = starts.AsSpan(0, buckets + 1);
        start.Clear();
        int mask = buckets - 1;
        for (int e = 0; e < entries; e++)
        {
            int h = Hash(cellX[e], cellY[e]) & mask;
            bucketOf[e] = h;
            start[h + 1]++;
        }
        for (int h = 0; h < buckets; h++) start[h + 1] += start[h];
        // Filled backwards from each bucket's end, start[h + 1] ends up where bucket h begins.
        var sorted = SortedEntries(entries);
        for (int e = entries - 1; e >= 0; e--) sorted[--start[bucketOf[e] + 1]] = e;
        for (int h = 0; h < buckets; h++)
        {
            int from = start[h + 1], to = h + 1 < buckets ? start[h + 2] : entries;
            if (to - from <= GroupAbove)
            {
                for (int p = from; p < to; p++)
                    for (int q = p + 1; q < to; q++) TryCell(sorted[p], sorted[q], bounds, triggerOf, layerOf, layers);
                continue;
            }
            // A heap in one cell (a snake's grown segments all at its head) is grouped by layer first, so a layer
            // that ignores itself costs a walk instead of every pair.
            var part = sorted.Slice(from, to - from);
            var keys = LayerKeys(part.Length);
            for (int p = 0; p < part.Length; p++) keys[p] = layerOf[slots[part[p]]] & 31;
            keys.Sort(part);
            for (int g = 0; g < part.Length;)
            {
                int gEnd = g + 1;
                while (gEnd < part.Length && keys[gEnd] == keys[g]) gEnd++;
                for (int g2 = g; g2 < part.Length;)
                {
                    int g2End = g2 + 1;
                    while (g2End < part.Length && keys[g2End] == keys[g2]) g2End++;
                    if (layers.Collides(keys[g], keys[g2]))
                        for (int p = g; p < gEnd; p++)
                            for (int q = g2 == g ? p + 1 : g2; q < g2End; q++) TryCell(part[p], part[q], bounds, triggerOf, layerOf, layers);
                    g2 = g2End;
                }
                g = gEnd;
            }
        }

        // The large against everything: a trigger against every box, anything else against the triggers.
        for (int k = 0; k < bigCount; k++)
        {
            int a = big[k];
            ref readonly var ba = ref bounds[a];
            if (triggerOf[a] >= 0)
            {
                for (int b = 0; b < n; b++)
                {
                    if (b == a || (bigIndex[b] >= 0 && bigIndex[b] < k) || !layers.Collides(layerOf[a], layerOf[b]) || !Meet(ba, bounds[b])) continue;
                    AddPair(a, b, triggerOf);
                }
            }
            else
            {
                for (int t = 0; t < triggerCount; t++)
                {
                    int b = triggerSlots[t];
                    if ((bigIndex[b] >= 0 && bigIndex[b] < k) || !layers.Collides(layerOf[a], layerOf[b]) || !Meet(ba, bounds[b])) continue;
                    AddPair(a, b, triggerOf);
                }
            }
        }
        Array.Sort(pairs, 0, pairCount);
    }

    /// <summary>A pair of entries of one bucket: tested when both are of one cell, and that cell holds the corner where both begin.</summary>
    void TryCell(int ep, int eq, ReadOnlySpan<BoundsBox> bounds, ReadOnlySpan<int> triggerOf, ReadOnlySpan<int> layerOf, LayerMatrix layers)
    {
        int a = slots[ep], b = slots[eq];
        if ((triggerOf[a] < 0 && triggerOf[b] < 0) || cellX[ep] != cellX[eq] || cellY[ep] != cellY[eq] || a == b) return;
        if (!layers.Collides(layerOf[a], layerOf[b])) return;
        ref readonly var ba = ref bounds[a];
        ref readonly var bb = ref bounds[b];
        if (!Meet(ba, bb)) return;
        if (CellOf(MathF.Max(Min(ba, axisA), Min(bb, axisA)), originA) != cellX[ep] ||
            CellOf(MathF.Max(Min(ba, axisB), Min(bb, axisB)), originB) != cellY[ep]) return;
        AddPair(a, b, triggerOf);
    }

    Span<int> LayerKeys(int n)
    {
        if (layerKeys.Length < n) layerKeys = new int[Math.Max(n, layerKeys.Length * 2)];
        return layerKeys.AsSpan(0, n);
    }

    int[] layerKeys = new int[64];

    Span<int> SortedEntries(int entries)
    {
        if (sortedEntries.Length < entries) sortedEntries = new int[Math.Max(entries, sortedEntries.Length * 2)];
        return sortedEntries.AsSpan(0, entries);
    }

    int[] sortedEntries = new int[64];

    void GrowEntries(int need)
    {
        int size = Math.Max(need, slots.Length * 2);
        Array.Resize(ref cellX, size);
        Array.Resize(ref cellY, size);
        Array.Resize(ref slots, size);
    }

    void AddPair(int a, int b, ReadOnlySpan<int> triggerOf)
    {
        if (pairCount + 2 > pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        if (triggerOf[a] >= 0) pairs[pairCount++] = ((long)triggerOf[a] << 32) | (uint)b;
        if (triggerOf[b] >= 0) pairs[pairCount++] = ((long)triggerOf[b] << 32) | (uint)a;
    }

    static int Hash(int x, int y) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u));

    int CellOf(float v, float origin) => (int)MathF.Floor((v - origin) / cell);

    bool Cells(in BoundsBox b, out int x0, out int x1, out int y0, out int y1)
    {
        float a0 = Min(b, axisA), a1 = Max(b, axisA), b0 = Min(b, axisB), b1 = Max(b, axisB);
        x0 = x1 = y0 = y1 = 0;
        if (!float.IsFinite(a0) || !float.IsFinite(a1) || !float.IsFinite(b0) || !float.IsFinite(b1) || a1 < a0 || b1 < b0) return false;
        x0 = CellOf(a0, originA); x1 = CellOf(a1, originA);
        y0 = CellOf(b0, originB); y1 = CellOf(b1, originB);
        return true;
    }

    /// <summary>Picks the two axes of widest spread, the grid's origin and its cell size from the boxes' sizes.</summary>
    void Layout(ReadOnlySpan<BoundsBox> bounds)
    {
        Span<float> lo = stackalloc float[3], hi = stackalloc float[3];
        lo.Fill(float.MaxValue);
        hi.Fill(float.MinValue);
        histogram.AsSpan().Clear();
        int counted = 0;
        for (int i = 0; i < bounds.Length; i++)
        {
            ref readonly var b = ref bounds[i];
            bool finite = true;
            for (int ax = 0; ax < 3; ax++)
            {
                float mn = Min(b, ax), mx = Max(b, ax);
                if (!float.IsFinite(mn) || !float.IsFinite(mx)) { finite = false; break; }
            }
            if (!finite) continue;
            for (int ax = 0; ax < 3; ax++)
            {
                lo[ax] = MathF.Min(lo[ax], Min(b, ax));
                hi[ax] = MathF.Max(hi[ax], Max(b, ax));
            }
            // The larger side in the plane, by its power of two.
            float side = MathF.Max(MathF.Max(b.MaxX - b.MinX, b.MaxY - b.MinY), b.MaxZ - b.MinZ);
            histogram[Math.Clamp(side > 0 ? MathF.ILogB(side) + 32 : 0, 0, 63)]++;
            counted++;
        }
        if (counted == 0) { axisA = 0; axisB = 1; originA = originB = 0; cell = 1; return; }
        // Drop the axis of least spread.
        float sx = hi[0] - lo[0], sy = hi[1] - lo[1], sz = hi[2] - lo[2];
        if (sz <= sx && sz <= sy) { axisA = 0; axisB = 1; }
        else if (sy <= sx) { axisA = 0; axisB = 2; }
        else { axisA = 1; axisB = 2; }
        originA = lo[axisA];
        originB = lo[axisB];
        int half = counted / 2, seen = 0, bin = 0;
        for (; bin < 63; bin++) { seen += histogram[bin]; if (seen > half) break; }
        // Twice the median box, a power of two; never so small that the field has more than about 2^20 cells a side.
        cell = MathF.ScaleB(1f, bin - 32 + 2);
        float span = MathF.Max(hi[axisA] - lo[axisA], hi[axisB] - lo[axisB]);
        while (span / cell > (1 << 20)) cell *= 2;
    }
}
