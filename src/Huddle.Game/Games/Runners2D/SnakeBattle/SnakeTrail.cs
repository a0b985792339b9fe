using System.Numerics;

namespace Huddle.Game.Games.Runners2D.SnakeBattle;

/// <summary>
/// The path the head took, one point per physics step, read newest first. A ring that grows at its old end without
/// moving what it holds, so a long snake grows a segment at the cost of a short one.
/// </summary>
public sealed class SnakeTrail
{
    Vector3[] ring = new Vector3[64];
    int newest;

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        newest = 0;
    }

    /// <summary>The point taken back steps ago (wrapping round the trail's length).</summary>
    public Vector3 this[int back] => ring[Wrap(newest - back % Count)];

    /// <summary>One step: the head's point becomes the newest and the oldest drops out.</summary>
    public void Advance(Vector3 head)
    {
        newest = Wrap(newest + 1);
        ring[newest] = head;
    }

    /// <summary>
    /// Lengthens the trail by steps points for a new segment: the newest point becomes the head, the one it replaces
    /// moves to the old end, followed by copies of the head.
    /// </summary>
    public void Grow(Vector3 head, int steps)
    {
        if (steps <= 0) return;
        if (Count == 0)
        {
            for (int i = 0; i < steps; i++) PushOldest(head);
            return;
        }
        var replaced = ring[newest];
        ring[newest] = head;
        PushOldest(replaced);
        for (int i = 1; i < steps; i++) PushOldest(head);
    }

    void PushOldest(Vector3 p)
    {
        if (Count == ring.Length)
        {
            var bigger = new Vector3[ring.Length * 2];
            for (int k = 0; k < Count; k++) bigger[Count - 1 - k] = ring[Wrap(newest - k)];
            ring = bigger;
            newest = Count - 1;
        }
        ring[Wrap(newest - Count)] = p;
        Count++;
    }

    int Wrap(int i)
    {
        int n = ring.Length;
        i %= n;
        return i < 0 ? i + n : i;
    }
}
