namespace Huddle.Engine;

/// <summary>
/// The trigger pass's broad phase: every pair of boxes that meet (edges touching count) with a trigger on at least
/// one side, found by sorting the boxes along the axis they spread most on and sweeping along it. The order is kept
/// from step to step, so re-sorting costs about one walk while things move a little. Nothing is allocated once the
/// arrays have grown to the scene.
/// </summary>
internal sealed class SweepAndPrune
{
    int[] order = new int[64];
    float[] keys = new float[64];
    int[] activeAll = new int[64], activeTriggers = new int[64];
    long[] pairs = new long[256];
    int count, pairCount, axis = -1;
    bool valid;

    /// <summary>(trigger index &lt;&lt; 32) | slot of the other collider, sorted: by trigger, then by slot.</summary>
    public ReadOnlySpan<long> Pairs => pairs.AsSpan(0, pairCount);

    /// <summary>The slots changed (a collider joined or left): the next pass sorts afresh.</summary>
    public void Invalidate() => valid = false;

    static float Min(in BoundsBox b, int axis) => axis == 0 ? b.MinX : axis == 1 ? b.MinY : b.MinZ;
    static float Max(in BoundsBox b, int axis) => axis == 0 ? b.MaxX : axis == 1 ? b.MaxY : b.MaxZ;

    /// <summary>Finds the pairs; triggerOf gives, per slot, the index of its trigger or -1.</summary>
    public void Find(ReadOnlySpan<BoundsBox> bounds, int triggerCount, ReadOnlySpan<int> triggerOf)
    {
        int n = bounds.Length;
        pairCount = 0;
        if (order.Length < n)
        {
            int size = Math.Max(n, order.Length * 2);
            order = new int[size];
            keys = new float[size];
            activeAll = new int[size];
            activeTriggers = new int[size];
            valid = false;
        }
        int best = ChooseAxis(bounds);
        if (best != axis) { axis = best; valid = false; }
        if (!valid || count != n) Resort(bounds, n);
        else if (!InsertionSort(bounds, n)) Resort(bounds, n);
        count = n;
        valid = true;

        int all = 0, trig = 0;
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            float lo = keys[k];
            ref readonly var b = ref bounds[i];
            bool isTrigger = triggerOf[i] >= 0;
            // A trigger meets everything still open on the axis; anything else only the open triggers.
            var open = isTrigger ? activeAll : activeTriggers;
            ref int openCount = ref isTrigger ? ref all : ref trig;
            for (int a = 0; a < openCount;)
            {
                int j = open[a];
                ref readonly var o = ref bounds[j];
                if (Max(o, axis) < lo) { open[a] = open[--openCount]; continue; }
                a++;
                if (o.MinX > b.MaxX || o.MaxX < b.MinX || o.MinY > b.MaxY || o.MaxY < b.MinY || o.MinZ > b.MaxZ || o.MaxZ < b.MinZ) continue;
                if (isTrigger) Add(triggerOf[i], j);
                if (triggerOf[j] >= 0) Add(triggerOf[j], i);
            }
            activeAll[all++] = i;
            if (isTrigger) activeTriggers[trig++] = i;
        }
        Array.Sort(pairs, 0, pairCount);
    }

    void Add(int trigger, int slot)
    {
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount++] = ((long)trigger << 32) | (uint)slot;
    }

    /// <summary>The axis with the widest spread of box centres.</summary>
    static int ChooseAxis(ReadOnlySpan<BoundsBox> bounds)
    {
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        for (int i = 0; i < bounds.Length; i++)
        {
            ref readonly var b = ref bounds[i];
            double x = (double)b.MinX + b.MaxX, y = (double)b.MinY + b.MaxY, z = (double)b.MinZ + b.MaxZ;
            sx += x; sy += y; sz += z;
            qx += x * x; qy += y * y; qz += z * z;
        }
        double n = Math.Max(1, bounds.Length);
        double vx = qx / n - sx * sx / n / n, vy = qy / n - sy * sy / n / n, vz = qz / n - sz * sz / n / n;
        // NaN spreads (a box at infinity) fall back to x.
        if (vy > vx && vy >= vz) return 1;
        if (vz > vx && vz > vy) return 2;
        return 0;
    }

    void Resort(ReadOnlySpan<BoundsBox> bounds, int n)
    {
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            keys[i] = Min(bounds[i], axis);
        }
        Array.Sort(keys, order, 0, n);
    }

    /// <summary>Re-sorts last step's order by the new keys; false when things moved too much for it to pay.</summary>
    bool InsertionSort(ReadOnlySpan<BoundsBox> bounds, int n)
    {
        for (int k = 0; k < n; k++) keys[k] = Min(bounds[order[k]], axis);
        long budget = 8L * n + 64, moves = 0;
        for (int k = 1; k < n; k++)
        {
            float key = keys[k];
            int item = order[k];
            int m = k - 1;
            // NaN sorts first, as Array.Sort puts it.
            while (m >= 0 && Before(key, keys[m]))
            {
                keys[m + 1] = keys[m];
                order[m + 1] = order[m];
                m--;
                if (++moves > budget) return false;
            }
            keys[m + 1] = key;
            order[m + 1] = item;
        }
        return true;
    }

    static bool Before(float a, float b) => a < b || (float.IsNaN(a) && !float.IsNaN(b));
}
