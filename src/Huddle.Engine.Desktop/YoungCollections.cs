namespace Huddle.Engine.Desktop;

/// <summary>
/// Objects built in a burst (a level, a crowd's pool built a runner a frame) outlive the first collection after them,
/// and the runtime lets its young generation fill with twenty megabytes and more before it collects: that collection
/// then traced them all in one frame (40–70 ms for a crowd's 60,000 pooled objects). After a drawn frame that leaves
/// more than a few megabytes allocated since the last collection, the young generations are collected, so what a
/// build makes reaches the old generation in steps of some 15 ms. Play within its frame budget of a few hundred bytes
/// never gets here.
/// </summary>
internal sealed class YoungCollections
{
    const long Budget = 3L << 20;
    long since;
    int collections = -1;

    public void AfterFrame()
    {
        long allocated = GC.GetTotalAllocatedBytes(false);
        int count = GC.CollectionCount(0);
        if (count != collections)
        {
            // A collection ran on its own: count from there.
            collections = count;
            since = allocated;
            return;
        }
        if (allocated - since < Budget) return;
        // Not blocking: an old-generation collection this brings on may then run in the background.
        GC.Collect(1, GCCollectionMode.Forced, blocking: false);
        collections = GC.CollectionCount(0);
        since = GC.GetTotalAllocatedBytes(false);
    }
}
