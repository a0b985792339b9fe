/*
 * Checks that a scene whose objects touched can be garbage collected once another scene has
 * replaced it. The pit scene is loaded and played until its ball has logged a hit, and only a weak
 * reference to that ball is kept. After the next load and two more steps, a forced collection must
 * clear that reference, in 3D and in 2D alike.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Huddle.Engine;
using Xunit;

namespace Huddle.Engine.Tests;

public class SceneChangeTests
{
    // The world outlives its scenes: nothing it keeps for reuse may hold a gone scene's pieces.
    [Theory]
    [InlineData("3D")]
    [InlineData("2D")]
    public void A_scene_whose_pieces_touched_is_let_go_after_the_next_load(string kind)
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("pit", 0, () => Pit(kind));
        host.Runtime.Scenes.Register("empty", 1, () => new SceneObject("nothing"));
        var gone = PlayPit(host);
        host.LoadScene("empty");
        host.Step(2);
        // The second collection picks up objects that were only kept until their finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// The ball touches from the start: its centre at 1 less radius 0.5 meets the floor's top at
    /// 0.5.
    /// </summary>
    static SceneObject Pit(string kind)
    {
        var root = new SceneObject("pit");
        var ball = kind == "3D" ? Make.Ball3D("Ball", new Vector3(0, 1, 0)) : Make.Ball2D("Ball", new Vector2(0, 1));
        ball.Add(new HitLog());
        ball.SetParent(root);
        (kind == "3D" ? Make.Box3D("Floor", Vector3.Zero, new Vector3(10, 1, 10)) : Make.Box2D("Floor", Vector2.Zero, new Vector2(10, 1))).SetParent(root);
        return root;
    }

    /// <summary>
    /// Inlined, the strong local ball could stay alive in the test's own frame and keep the weak
    /// reference from clearing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference PlayPit(HeadlessHost host)
    {
        host.LoadScene("pit");
        host.FixedSteps(60);
        var ball = SceneObject.Find("Ball")!;
        Assert.NotEmpty(ball.GetComponent<HitLog>()!.Lines);
        return new WeakReference(ball);
    }
}
