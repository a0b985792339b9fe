namespace Huddle.Engine;

/// <summary>
/// The handlers behind an event that many short-lived objects join and leave (every piece of every character):
/// a multicast delegate copies its whole list on each += and -=, this adds and removes in place. Invoking goes
/// through <see cref="Snapshot"/>, rebuilt only after a change, so handlers that join or leave during a call take
/// effect from the next one, and the order is the order of joining, as with a delegate.
/// </summary>
public sealed class HandlerList<T> where T : Delegate
{
    readonly List<T> handlers = new();
    T[] snapshot = [];
    bool dirty;

    public int Count => handlers.Count;

    public void Add(T? handler)
    {
        if (handler == null) return;
        handlers.Add(handler);
        dirty = true;
    }

    /// <summary>Removes the last matching handler, as -= does.</summary>
    public void Remove(T? handler)
    {
        if (handler == null) return;
        int i = handlers.LastIndexOf(handler);
        if (i < 0) return;
        handlers.RemoveAt(i);
        dirty = true;
    }

    public void Clear()
    {
        handlers.Clear();
        dirty = true;
    }

    public T[] Snapshot()
    {
        if (dirty)
        {
            snapshot = handlers.ToArray();
            dirty = false;
        }
        return snapshot;
    }
}
