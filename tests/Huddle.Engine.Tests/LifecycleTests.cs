/*
 * These tests pin down when component hooks run. Recorder components write each hook as
 * "name.Hook" into a shared journal, and the tests add marker words such as "returned" or "off"
 * between calls, so the journal shows which hooks ran inside a call and which waited for a frame
 * step. HooksRunInOrder compares it with the order listed in Scenarios; the other tests cover
 * ticking, pausing, exceptions and removal.
 */
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class LifecycleTests
{
    public static TheoryData<string, string[]> Scenarios => new()
    {
        // A scene build wakes everything together: all OnCreate before any OnBegin.
        { "scene", ["a.OnCreate", "a.OnActivated", "b.OnCreate", "b.OnActivated", "a.OnBegin", "b.OnBegin"] },
        // Instantiate runs OnCreate and OnActivated inside the call; OnBegin follows before the first Tick.
        { "instantiate", ["t.OnCreate", "t.OnActivated", "returned", "t.OnBegin", "t.Tick"] },
        // A disabled component is created with its object but only activated and begun once enabled.
        { "disabled", ["d.OnCreate", "enable", "d.OnActivated", "d.OnBegin", "d.Tick"] },
        // Deactivating an ancestor deactivates; reactivating activates again without a second OnCreate or OnBegin.
        { "reactivate", ["c.OnCreate", "c.OnActivated", "c.OnBegin", "off", "c.OnDeactivated", "on", "c.OnActivated", "c.Tick"] },
        // An object made inactive is not created until first active.
        { "inactive", ["made", "on", "i.OnCreate", "i.OnActivated", "i.OnBegin"] },
        // Destroy: the object answers until the end of the frame, then deactivates and is removed, parent first.
        { "destroy", ["p.OnCreate", "p.OnActivated", "k.OnCreate", "k.OnActivated", "p.OnBegin", "k.OnBegin", "asked", "p.OnDeactivated", "p.OnRemoved", "k.OnDeactivated", "k.OnRemoved"] },
        // AddComponent on a live object runs OnCreate and OnActivated inside the call.
        { "add", ["x.OnCreate", "x.OnActivated", "added", "x.OnBegin"] },
    };

    /// <summary>
    /// Each scenario name picks a case below. Cases that return early compare the whole lifecycle
    /// journal; those that break reach the shared comparison at the end, which also looks at Tick.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void HooksRunInOrder(string scenario, string[] expected)
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        switch (scenario)
        {
            case "scene":
                host.Runtime.Scenes.Register("s", 0, () =>
                {
                    new SceneObject("a").Add(new Recorder { journal = j });
                    new SceneObject("b").Add(new Recorder { journal = j });
                });
                host.LoadScene("s");
                host.Step();
                Assert.Equal(expected, j.Lifecycle());
                return;
            case "instantiate":
                {
                    var t = new Template("t", () => { var o = new SceneObject("t"); o.Add(new Recorder { journal = j }); return o; });
                    SceneObject.Instantiate(t);
                    // Splits the journal: entries before it ran inside Instantiate, entries after
                    // it came from the step.
                    j.Add("returned");
                    host.Step();
                    break;
                }
            case "disabled":
                {
                    // Enabled is cleared in the initialiser, before Add, because a component added
                    // while enabled would be activated at once.
                    var r = new SceneObject("d").Add(new Recorder { journal = j, Enabled = false });
                    host.Step();
                    j.Add("enable");
                    r.Enabled = true;
                    host.Step();
                    break;
                }
            case "reactivate":
                {
                    var parent = new SceneObject("parent");
                    new SceneObject("c", parent).Add(new Recorder { journal = j });
                    host.Step();
                    // Drops the first frame's ticks, which the expected list leaves out before
                    // "off". Three tests are needed, since ".Tick" with its dot does not match
                    // LateTick or PhysicsTick.
                    j.RemoveAll(s => s.EndsWith(".Tick") || s.EndsWith("LateTick") || s.EndsWith("PhysicsTick"));
                    j.Add("off");
                    parent.SetActive(false);
                    // A whole frame passes while the parent is off; a Tick here would land between
                    // "off" and "on" and fail the comparison.
                    host.Step();
                    j.Add("on");
                    parent.SetActive(true);
                    host.Step();
                    break;
                }
            case "inactive":
                {
                    var t = new Template("i", () =>
                    {
                        var o = new SceneObject("i");
                        o.Add(new Recorder { journal = j });
                        // The recorder is added while the object is still active, yet nothing may
                        // be journalled before "made". Hooks of a template's objects therefore
                        // wait until the builder has returned.
                        o.SetActive(false);
                        return o;
                    });
                    var copy = SceneObject.Instantiate(t);
                    j.Add("made");
                    // Several frames pass to show that an inactive object stays uncreated however
                    // long it waits.
                    host.Step(3);
                    j.Add("on");
                    copy.SetActive(true);
                    host.Step();
                    Assert.Equal(expected, j.Lifecycle());
                    return;
                }
            case "destroy":
                {
                    var t = new Template("p", () =>
                    {
                        var p = new SceneObject("p");
                        p.Add(new Recorder { journal = j });
                        new SceneObject("k", p).Add(new Recorder { journal = j });
                        return p;
                    });
                    var obj = SceneObject.Instantiate(t);
                    host.Step();
                    j.Add("asked");
                    SceneObject.Destroy(obj);
                    Assert.True(obj.IsAlive);
                    // Both paths lead to the child's recorder: by name, and from the parent's own
                    // recorder, found first, to its first child. The tree must stay whole while
                    // destruction is pending.
                    Assert.Same(obj.FindChild("k")!.GetComponent<Recorder>(), obj.GetComponentInChildren<Recorder>()!.Object.Children[0].GetComponent<Recorder>());
                    host.Step();
                    Assert.False(obj.IsAlive);
                    Assert.Equal(expected, j.Lifecycle());
                    return;
                }
            case "add":
                {
                    var o = new SceneObject("x");
                    o.Add(new Recorder { journal = j });
                    j.Add("added");
                    host.Step();
                    Assert.Equal(expected, j.Lifecycle());
                    return;
                }
        }
        // LateTick and PhysicsTick are left out, as physics steps do not fall evenly on frames.
        // Only as many entries as expected are compared, so later ticks do not matter.
        Assert.Equal(expected, j.Where(s => !s.EndsWith("LateTick") && !s.EndsWith("PhysicsTick")).Take(expected.Length));
    }

    [Fact]
    public void ObjectMadeDuringTickBeginsByTheNextFrame()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var spawner = new SceneObject("spawner").Add(new SpawnOnce { journal = j });
        host.Step();
        Assert.Contains("late.OnCreate", j);
        host.Step();
        // The promise is "by the next frame", so the first step is not checked for OnBegin.
        Assert.Contains("late.OnBegin", j);
        // IndexOf gives -1 for a missing entry, so this also fails if the late object never
        // ticked.
        Assert.True(j.IndexOf("late.OnBegin") < j.IndexOf("late.Tick"));
        Assert.NotNull(spawner);
    }

    sealed class SpawnOnce : Component
    {
        public List<string> journal = new();
        /// <summary>
        /// Keeps the spawner to a single object; otherwise each frame would add another "late" to
        /// the journal.
        /// </summary>
        bool done;
        public override void Tick()
        {
            if (done) return;
            done = true;
            new SceneObject("late").Add(new Recorder { journal = journal });
        }
    }

    [Fact]
    public void PhysicsTickRunsAtFiftyHertzAndNotWhilePaused()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("c").Add(new CountFixed());
        host.Step(60);
        // Sixty frames are one second, so 50 physics steps are due; one either way is allowed for
        // where the steps fall.
        Assert.InRange(counter.count, 49, 51);
        Time.TimeScale = 0f;
        int before = counter.count;
        host.Step(60);
        Assert.Equal(before, counter.count);
        Assert.True(Time.IsPaused);
        // A scale this small still counts as paused, so IsPaused is not a plain comparison with
        // zero.
        Time.TimeScale = 0.05f;
        Assert.True(Time.IsPaused);
    }

    sealed class CountFixed : Component
    {
        public int count;
        public float seenDelta;
        public override void PhysicsTick() { count++; seenDelta = Time.DeltaTime; }
    }

    [Fact]
    public void DisabledComponentDoesNotTickButItsObjectKeepsOthersTicking()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var o = new SceneObject("o");
        // Both recorders sit on one object, so tags tell them apart in the journal.
        var a = o.Add(new Recorder { journal = j, tag = "a" });
        o.Add(new Recorder { journal = j, tag = "b" });
        host.Step();
        j.Clear();
        a.Enabled = false;
        host.Step();
        // Being the first entry, the deactivation comes before any hook of the frame that follows.
        Assert.Equal("a.OnDeactivated", j[0]);
        Assert.DoesNotContain("a.Tick", j);
        Assert.Contains("b.Tick", j);
    }

    [Fact]
    public void ExceptionInHookIsLoggedWithNamesAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        // Added before "good", so it ticks first and its exception would keep "good" from ticking
        // if it escaped.
        new SceneObject("bad").Add(new Throws());
        new SceneObject("good").Add(new Recorder { journal = j });
        host.Step(3);
        Assert.Equal(3, j.Count(s => s == "good.Tick"));
        // One for each frame: a component that throws is not switched off and goes on being
        // called.
        Assert.Equal(3, host.Runtime.HookExceptions);
        Assert.Contains(host.LogCapture.Messages(LogLevel.Error), m => m.Contains("Throws.Tick") && m.Contains("bad"));
    }

    sealed class Throws : Component
    {
        public override void Tick() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void TickOrderIsActivationOrderAndStaysStableAfterRemovals()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var objs = Enumerable.Range(0, 5).Select(i => new SceneObject("o" + i)).ToArray();
        foreach (var o in objs) o.Add(new Recorder { journal = j });
        host.Step();
        // Two gaps in the middle test the order. Filling o1's place with the last entry, for
        // example, would make o4 tick before o2.
        SceneObject.Destroy(objs[1]);
        SceneObject.Destroy(objs[3]);
        host.Step();
        // The step before carried out the removals; clearing here leaves one clean frame to
        // compare.
        j.Clear();
        host.Step();
        Assert.Equal(["o0.Tick", "o2.Tick", "o4.Tick"], j.Where(s => s.EndsWith(".Tick")));
    }
}
