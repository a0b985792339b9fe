/*
 * Checks that tag lookups go depth first, parent before child and root by root, match case
 * exactly, and leave out inactive objects and, once a step has passed, destroyed ones.
 */
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class TagLookupTests
{
    [Fact]
    public void Tag_lookups_walk_the_hierarchy_in_order_and_skip_inactive_and_destroyed_objects()
    {
        using var host = new HeadlessHost();
        var arena = new SceneObject("Arena");
        var north = new SceneObject("North", arena) { Tag = "Finish" };
        var inner = new SceneObject("Inner", north) { Tag = "Finish" };
        new SceneObject("Floor", arena);
        var hidden = new SceneObject("Hidden", arena) { Tag = "Finish" };
        hidden.SetActive(false);
        var south = new SceneObject("South") { Tag = "Finish" };
        new SceneObject("Player") { Tag = "Player" };

        Assert.Equal(new[] { "North", "Inner", "South" }, SceneObject.FindAllWithTag("Finish").Select(o => o.Name));
        Assert.Same(north, SceneObject.FindWithTag("Finish"));
        Assert.Equal("Player", SceneObject.FindWithTag("Player")!.Name);
        Assert.Null(SceneObject.FindWithTag("finish"));
        Assert.Empty(SceneObject.FindAllWithTag("Nothing"));

        // Destruction takes effect during the next step, so the lookup still finds North until
        // then. Inner goes with its parent.
        SceneObject.Destroy(north);
        Assert.Same(north, SceneObject.FindWithTag("Finish"));
        host.Step();
        Assert.Same(south, SceneObject.FindWithTag("Finish"));
        hidden.SetActive(true);
        // Hidden comes first because it sits under Arena, a root created before South.
        Assert.Equal(new[] { "Hidden", "South" }, SceneObject.FindAllWithTag("Finish").Select(o => o.Name));
        Assert.False(inner.IsAlive);
    }
}
