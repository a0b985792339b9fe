/*
 * A handler list must act like a multicast delegate while letting handlers leave without
 * allocating. Callers loop over Snapshot, so changes made by a running handler show only in the
 * next snapshot.
 */
using Huddle.Engine;
using Xunit;

namespace Huddle.Engine.Tests;

public class HandlerListTests
{
    [Fact]
    public void Behaves_like_a_delegate_list_and_leaving_allocates_nothing()
    {
        var list = new HandlerList<Action>();
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        list.Add(a);
        list.Add(b);
        list.Add(a);
        list.Remove(a); // the last one goes, as with -=
        foreach (var h in list.Snapshot()) h();
        Assert.Equal(["a", "b"], calls);

        // Joining or leaving during a call counts from the next call.
        calls.Clear();
        Action c = () => calls.Add("c");
        // Declared first because the lambda has to refer to itself to leave.
        Action leaver = null!;
        leaver = () => { calls.Add("l"); list.Remove(leaver); list.Add(c); };
        list.Add(leaver);
        // The first pass calls a, b and l; the second calls a, b and the newly joined c.
        foreach (var h in list.Snapshot()) h();
        foreach (var h in list.Snapshot()) h();
        Assert.Equal(["a", "b", "l", "a", "b", "c"], calls);

        var many = new HandlerList<Action>();
        var handlers = Enumerable.Range(0, 500).Select(_ => new Action(() => { })).ToArray();
        foreach (var h in handlers) many.Add(h);
        // Read after all adding is done, so only the removals are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = handlers.Length - 1; i >= 0; i--) many.Remove(handlers[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, many.Count);
    }
}
