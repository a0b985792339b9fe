using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// Scatters copies of one template (a mine, a coin) over a rectangle around its own position: one candidate per grid
/// cell with a fixed chance, or a blue-noise set with a minimum distance, skipping exclusion zones and the places
/// under its blocker. Each copy's marker gets the field's listeners as they are when it is placed, so a listener must
/// join before the field lays its set.
/// </summary>
public sealed class PFMineField : Component
{
    public Vector2 size = new(96f, 60f);
    public float cellSize = 3f;
    public Template? mineTemplate;
    public float mineProb = 0.1f;
    public bool scaleCellSizeWhenEasyBot;
    public bool usePoissonDiskSampler;
    public PFMineFieldZone?[] ignoreZones = [];
    public Collider3D? blockSpawnCollider;
    public float blockSpawnHeight = 2f;
    public Action<PFMine>? onSpawned;
    public Action<PFMine>? onDestroyed;
    public readonly List<SceneObject> mines = new();

    /// <summary>The match whose setup says whether bots play and how well; none: no bots.</summary>
    public Game3DCommon? game;

    readonly List<Vector2> samples = new();

    public override void OnCreate()
    {
        var setup = game?.Setup ?? default;
        // Fewer mines for weaker bots.
        if (scaleCellSizeWhenEasyBot && setup.BotsPlay) cellSize *= setup.Pick(1.5f, 1.2f, 1f);
    }

    public void SpawnMines()
    {
        ClearMines();
        var origin = Transform.Position;
        if (usePoissonDiskSampler)
        {
            PoissonDisc.Sample(2f * size.X, 2f * size.Y, cellSize, Rand.Float, samples);
            foreach (var s in samples) AddMine(origin + new Vector3(s.X - size.X, 0f, s.Y - size.Y));
            return;
        }
        if (cellSize <= 0f) return;
        for (float x = -size.X; x <= size.X; x += cellSize)
            for (float z = -size.Y; z <= size.Y; z += cellSize)
            {
                var p = origin + new Vector3(x, 0f, z);
                if (Rand.Value < mineProb) AddMine(p);
            }
    }

    public void ClearMines()
    {
        foreach (var m in mines) if (m.IsAlive) Destroy(m);
        mines.Clear();
    }

    void AddMine(Vector3 p)
    {
        if (!IsPosAllowed(p) || mineTemplate == null) return;
        var copy = Instantiate(mineTemplate, p, Quaternion.Identity, Object);
        var marker = copy.GetComponentInChildren<PFMine>(includeInactive: true);
        if (marker != null)
        {
            marker.onSpawned = onSpawned;
            marker.onDestroyed = onDestroyed;
        }
        mines.Add(copy);
    }

    public bool IsPosAllowed(Vector3 p)
    {
        foreach (var z in ignoreZones)
            if (z != null && z.Object.ActiveInHierarchy && z.IsPointInsideZone(p)) return false;
        if (blockSpawnCollider != null &&
            blockSpawnCollider.Raycast(new Ray(p + new Vector3(0f, 30f, 0f), -Vector3.UnitY), 30f - blockSpawnHeight, out _))
            return false;
        return true;
    }
}

/// <summary>An exclusion zone of a field: a circle (a ball, really) or a rectangle in the zone's own space.</summary>
public sealed class PFMineFieldZone : Component
{
    public enum ZoneType { ZONE_CIRCLE = 0, ZONE_RECT = 1 }

    public ZoneType zoneType;
    public Vector2 dimension = new(1f, 1f);

    public float r => MathF.Max(dimension.X, dimension.Y);

    /// <summary>Inside a circle on its boundary; inside a rectangle only strictly within it.</summary>
    public bool IsPointInsideZone(Vector3 point)
    {
        var l = Transform.InverseTransformPoint(point);
        if (zoneType == ZoneType.ZONE_RECT) return MathF.Abs(l.X) < dimension.X && MathF.Abs(l.Y) < dimension.Y;
        return l.LengthSquared() <= r * r;
    }
}

/// <summary>The marker of a placed mine or coin: its activation and its deactivation (or removal) tell the listeners.</summary>
public sealed class PFMine : Component
{
    public Action<PFMine>? onSpawned;
    public Action<PFMine>? onDestroyed;

    public void Init(Action<PFMine>? onSpawned, Action<PFMine>? onDestroyed)
    {
        this.onSpawned = onSpawned;
        this.onDestroyed = onDestroyed;
    }

    public override void OnActivated() => onSpawned?.Invoke(this);
    public override void OnDeactivated() => onDestroyed?.Invoke(this);
}

/// <summary>
/// Flies a placed object in from a start point on an arc to where it was placed; on landing raises its event and
/// plays its sound, at most one landing sound every 0.15 s of real time for all effects together.
/// </summary>
public sealed class PFMineSpawnEffect : Component
{
    public const float ClipGap = 0.15f;

    public Vector3 startPos;
    public float height = 20f;
    public float timeoutMin = 1f;
    public float timeoutMax = 1f;
    public bool unscalledTime = true;
    public AudioClip? clipEnd;
    public EventList onEnd = new();
    public Vector3 targetPos;
    public float t;
    public float timeout;
    public static double clipTime = -1;

    public override void OnCreate()
    {
        targetPos = Transform.Position;
        Transform.Position = startPos;
    }

    public override void OnBegin()
    {
        t = 0f;
        timeout = Rand.Float(timeoutMin, timeoutMax);
    }

    public override void Tick()
    {
        float dt = unscalledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        t += timeout > 0f ? dt / timeout : 1f;
        float k = Mathx.Clamp01(t);
        float arc = 2f * (t - 0.5f);
        Transform.Position = Vector3.Lerp(startPos, targetPos, k) + new Vector3(0f, height * (1f - arc * arc), 0f);
        if (t < 1f) return;
        t = 1f;
        Transform.Position = targetPos;
        onEnd.Invoke();
        double now = Time.UnscaledTime;
        if (clipTime > now) return;
        SoundsManager.manager?.PlayOnce(clipEnd);
        clipTime = now + ClipGap;
    }

    public static void ResetStatics() => clipTime = -1;
}

/// <summary>
/// Bridson's blue-noise sampling over a width × height rectangle: no two points closer than the distance, about
/// 30 tries around each active point. range(a, b) is a random number from a to b.
/// </summary>
public static class PoissonDisc
{
    public const int Tries = 30;

    public static void Sample(float width, float height, float distance, Func<float, float, float> range, List<Vector2> into)
    {
        into.Clear();
        if (width <= 0f || height <= 0f || distance <= 0f) return;
        float cell = distance / MathF.Sqrt(2f);
        int cols = (int)MathF.Ceiling(width / cell), rows = (int)MathF.Ceiling(height / cell);
        var grid = new int[cols * rows];
        Array.Fill(grid, -1);
        var active = new List<int>();
        void Add(Vector2 p)
        {
            into.Add(p);
            grid[Math.Min(cols - 1, (int)(p.X / cell)) + Math.Min(rows - 1, (int)(p.Y / cell)) * cols] = into.Count - 1;
            active.Add(into.Count - 1);
        }
        bool Free(Vector2 p)
        {
            int cx = (int)(p.X / cell), cy = (int)(p.Y / cell);
            for (int y = Math.Max(0, cy - 2); y <= Math.Min(rows - 1, cy + 2); y++)
                for (int x = Math.Max(0, cx - 2); x <= Math.Min(cols - 1, cx + 2); x++)
                {
                    int i = grid[x + y * cols];
                    if (i >= 0 && Vector2.DistanceSquared(into[i], p) < distance * distance) return false;
                }
            return true;
        }
        Add(new Vector2(range(0f, width), range(0f, height)));
        while (active.Count > 0)
        {
            int ai = (int)MathF.Min(active.Count - 1, range(0f, active.Count));
            var centre = into[active[ai]];
            bool placed = false;
            for (int k = 0; k < Tries; k++)
            {
                float a = range(0f, MathF.PI * 2f), d = range(distance, 2f * distance);
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
                if (p.X < 0f || p.Y < 0f || p.X >= width || p.Y >= height || !Free(p)) continue;
                Add(p);
                placed = true;
                break;
            }
            if (!placed) active.RemoveAt(ai);
        }
    }
}
