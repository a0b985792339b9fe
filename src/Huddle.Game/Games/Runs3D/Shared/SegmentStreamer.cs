using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// A course laid in segments along one axis while the run goes on: start segments at or before 0, regular ones
/// (an easier list where the game asks for it, or one debug segment for all), and a finish segment at the end,
/// after which nothing more is laid or dropped. At most one segment is laid a call, while the next position is
/// within <c>viewDist</c> segments ahead; beyond twice that many the oldest is dropped.
/// </summary>
public sealed class SegmentStreamer
{
    public Vector3 axis = Vector3.UnitX;
    public float segmentLength = 200f;
    public int viewDist = 3;
    /// <summary>Where the finish segment goes.</summary>
    public float maxPosition = 2000f;
    /// <summary>The first segment's position after a reset.</summary>
    public float firstPosition = -200f;
    public Template? debugSegment;
    public Template[] segmentTemplates = [];
    public Template[] segmentEasyTemplates = [];
    public Template[] segmentStartTemplates = [];
    public Template[] segmentFinishTemplates = [];
    /// <summary>Regular segments come from the easy list (when it has any).</summary>
    public bool useEasy;
    public SceneObject? holder;
    /// <summary>Makes a segment under <c>holder</c> at a position (a game may hand out one built ahead); instantiated when not set.</summary>
    public Func<Template, Vector3, SceneObject>? make;
    /// <summary>Segments laid at or before this position are start segments.</summary>
    public float startUntil = 0f;
    /// <summary>When 0 or more: that many easy segments follow the start, then regular ones, never one twice running.</summary>
    public int easyCount = -1;
    /// <summary>How many segments stay laid; 0 keeps twice <c>viewDist</c>.</summary>
    public int keep;
    public int easyBlocksSpawned;
    public int last_spawned_block;
    /// <summary>The newest segment laid.</summary>
    public SceneObject? lastSpawned;

    /// <summary>Position of the next segment along the axis.</summary>
    public float spawn_time = -1f;
    public bool isFinishSpawned;
    public readonly Queue<SceneObject> segments = new();

    /// <summary>Drops every segment and starts the course again from <c>firstPosition</c>.</summary>
    public void Reset()
    {
        while (segments.Count > 0)
        {
            var s = segments.Dequeue();
            if (s.IsAlive) SceneObject.Destroy(s);
        }
        spawn_time = firstPosition;
        isFinishSpawned = false;
        easyBlocksSpawned = 0;
        lastSpawned = null;
        if (segmentTemplates.Length > 0) last_spawned_block = Rand.Index(segmentTemplates.Length);
    }

    /// <summary>Lays the next segment when it is due at this run position; true when one was laid.</summary>
    public bool AddSegment(float position)
    {
        if (isFinishSpawned) return false;
        bool laid = false;
        if (spawn_time <= position + segmentLength * viewDist)
        {
            var template = Choose();
            if (template != null)
            {
                var at = axis * spawn_time;
                var o = make != null ? make(template, at) : SceneObject.Instantiate(template, holder, at, Quaternion.Identity);
                segments.Enqueue(o);
                lastSpawned = o;
                laid = true;
            }
            spawn_time += segmentLength;
        }
        if (segments.Count > (keep > 0 ? keep : 2 * viewDist))
        {
            var old = segments.Dequeue();
            if (old.IsAlive) SceneObject.Destroy(old);
        }
        return laid;
    }

    Template? Choose()
    {
        if (spawn_time <= startUntil) return GetRandom(segmentStartTemplates);
        if (spawn_time >= maxPosition)
        {
            isFinishSpawned = true;
            return GetRandom(segmentFinishTemplates);
        }
        if (debugSegment != null) return debugSegment;
        if (easyCount >= 0) return CountedNext();
        if (useEasy && segmentEasyTemplates.Length > 0) return GetRandom(segmentEasyTemplates);
        return GetRandom(segmentTemplates);
    }

    Template? CountedNext()
    {
        if (easyBlocksSpawned < easyCount && segmentEasyTemplates.Length > 0)
        {
            easyBlocksSpawned++;
            return GetRandom(segmentEasyTemplates);
        }
        int count = segmentTemplates.Length;
        if (count == 0) return null;
        if (count > 1) last_spawned_block = (last_spawned_block + Rand.Int(1, count - 1)) % count;
        else last_spawned_block = 0;
        return segmentTemplates[last_spawned_block];
    }

    /// <summary>One element drawn uniformly, or none from an empty list.</summary>
    public static Template? GetRandom(Template[] list) => list.Length == 0 ? null : list[Rand.Index(list.Length)];
}
