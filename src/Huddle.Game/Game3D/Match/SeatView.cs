/*
 * Lets callers index and loop over the leading slots of a seat array without copying it, so later
 * writes to the array show through and empty slots come out as null.
 */
using System.Collections;

namespace Huddle.Game.Game3D.Match;

/// <summary>The first <c>count</c> slots of a seat array; foreach over it allocates nothing.</summary>
public readonly struct SeatView<T> : IEnumerable<T?> where T : class
{
    readonly T?[] items;
    readonly int count;

    public SeatView(T?[] items, int count)
    {
        this.items = items;
        // Capped so that a count above the array's length cannot run past its end.
        this.count = Math.Min(count, items.Length);
    }

    public int Count => count;
    /// <summary>
    /// As uint a negative index becomes huge, so one comparison rejects both ends.
    /// </summary>
    public T? this[int i] => (uint)i < (uint)count ? items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>
    /// foreach picks this struct version; going through the interfaces boxes it.
    /// </summary>
    public Enumerator GetEnumerator() => new(items, count);
    IEnumerator<T?> IEnumerable<T?>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T?>
    {
        readonly T?[] items;
        readonly int count;
        int i;

        internal Enumerator(T?[] items, int count) { this.items = items; this.count = count; i = -1; }
        public T? Current => items[i];
        object? IEnumerator.Current => Current;
        public bool MoveNext() => ++i < count;
        public void Reset() => i = -1;
        public void Dispose() { }
    }
}
