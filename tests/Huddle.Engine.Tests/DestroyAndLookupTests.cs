/*
 * Destruction and lookup are checked on small object trees in a headless host. Destroy only marks
 * its target, which keeps answering lookups until a frame step carries out the removal, so the
 * tests assert once before and once after host.Step. Each test makes its own host before any
 * object and disposes it at the end.
 */
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class DestroyAndLookupTests
{
    /// <summary>
    /// Not a Component type, so finding it proves that lookups match by interface as well as by
    /// class.
    /// </summary>
    interface IMarker { }
    sealed class Marked : Component, IMarker { }
    sealed class Other : Component { }

    [Fact]
    public void DestroyedObjectAnswersUntilEndOfFrameThenLookupsSkipIt()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        a.Add(new Marked());
        var b = new SceneObject("b");
        b.Add(new Marked());
        SceneObject.Destroy(a);
        Assert.Equal(2, SceneObject.FindAll<IMarker>().Count);
        Assert.Same(a, SceneObject.Find("a"));
        Assert.True(a.IsDestroying);
        host.Step();
        Assert.Single(SceneObject.FindAll<IMarker>());
        Assert.Null(SceneObject.Find("a"));
        Assert.False(a.IsAlive);
        Assert.Null(a.GetComponent<Marked>());
    }

    [Fact]
    public void DelayedDestroyUsesScaledSeconds()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        // Half a second is 30 frames at 60 a second. Twenty frames are too few, the 60 paused ones
        // add nothing, and 15 more make 35.
        SceneObject.Destroy(a, 0.5f);
        host.Step(20);
        Assert.True(a.IsAlive);
        Time.TimeScale = 0f;
        host.Step(60);
        Assert.True(a.IsAlive);
        Time.TimeScale = 1f;
        host.Step(15);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyIt()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var m = a.Add(new Marked());
        a.Add(new Other());
        SceneObject.Destroy(m);
        Assert.NotNull(a.GetComponent<Marked>());
        host.Step();
        Assert.Null(a.GetComponent<Marked>());
        Assert.NotNull(a.GetComponent<Other>());
        Assert.False(m.IsAlive);
        Assert.True(a.IsAlive);
    }

    [Fact]
    public void LookupsByClassInterfaceChildrenAndParents()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var hidden = new SceneObject("hidden", root);
        leaf.Add(new Marked());
        hidden.Add(new Other());
        hidden.SetActive(false);
        root.Add(new Other());

        Assert.NotNull(root.GetComponentInChildren<IMarker>());
        Assert.Same(root.GetComponent<Other>(), root.GetComponentInChildren<Other>());
        // The Other on the inactive "hidden" is skipped unless includeInactive is passed.
        Assert.Single(root.GetComponentsInChildren<Other>());
        Assert.Equal(2, root.GetComponentsInChildren<Other>(includeInactive: true).Count);
        Assert.Same(root.GetComponent<Other>(), leaf.GetComponentInParent<Other>());
        Assert.Same(leaf, root.FindChild("mid/leaf"));
        // FindChild follows a path from the object's direct children, so a bare "leaf" misses;
        // FindDescendant searches deeper.
        Assert.Null(root.FindChild("leaf"));
        Assert.Same(leaf, root.FindDescendant("leaf"));
        Assert.Null(SceneObject.Find("hidden"));
        // The order is depth first, parents before children and siblings as created: leaf comes
        // before hidden although both are below root.
        Assert.Equal(["root", "mid", "leaf", "hidden"], root.GetComponentsInChildren<Transform>(true).Select(t => t.Name));
    }

    [Fact]
    public void InstantiatePlacesTheCopyUnderItsParentInWorldSpace()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var t = new Template("piece", () => new SceneObject("piece"));
        var copy = SceneObject.Instantiate(t, parent, new System.Numerics.Vector3(12, 1, 0), System.Numerics.Quaternion.Identity);
        Assert.Same(parent, copy.Parent);
        // The position passed in is in world space: 12 - 10 = 2 on x under the moved parent.
        Assert.Equal(new System.Numerics.Vector3(2, 1, 0), copy.Transform.LocalPosition);
        Assert.True(copy.ActiveInHierarchy);
    }
}
