namespace Huddle.Engine;

/// <summary>
/// An editor-bound list of handlers: invoke, add, remove, replace the whole list. A failing handler is logged
/// and the rest still run. Handlers added or removed during an invoke take effect from the next invoke.
/// </summary>
public sealed class EventList
{
    Action[] handlers = Array.Empty<Action>();

    public int Count => handlers.Length;

    public void Add(Action handler) => handlers = [.. handlers, handler];

    public void Remove(Action handler)
    {
        int i = Array.IndexOf(handlers, handler);
        if (i < 0) return;
        var list = handlers.ToList();
        list.RemoveAt(i);
        handlers = list.ToArray();
    }

    /// <summary>Replaces every handler (what re-binding a button does).</summary>
    public void Replace(params Action[] newHandlers) => handlers = (Action[])newHandlers.Clone();

    public void Clear() => handlers = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = handlers;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception ex) { Runtime.ReportHandlerException(ex, snapshot[i].Method.Name); }
        }
    }
}

/// <inheritdoc cref="EventList"/>
public sealed class EventList<T>
{
    Action<T>[] handlers = Array.Empty<Action<T>>();

    public int Count => handlers.Length;

    public void Add(Action<T> handler) => handlers = [.. handlers, handler];

    public void Remove(Action<T> handler)
    {
        int i = Array.IndexOf(handlers, handler);
        if (i < 0) return;
        var list = handlers.ToList();
        list.RemoveAt(i);
        handlers = list.ToArray();
    }

    public void Replace(params Action<T>[] newHandlers) => handlers = (Action<T>[])newHandlers.Clone();

    public void Clear() => handlers = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = handlers;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception ex) { Runtime.ReportHandlerException(ex, snapshot[i].Method.Name); }
        }
    }
}
