/*
 * Checks AnimatedCharacterMenu, which makes a previewed character run between anchors on a canvas.
 * RunTo changes the target at once and stores the remaining distance in run_offset, which then
 * shrinks to zero as the host steps, so the character appears to run from where it stood. Close to
 * the target it leaves the running state, and on arrival it turns to the anchor's own angle if one
 * is set. The second test covers the short hop and the block on running.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Game3D;

public class MenuCharacterTests
{
    sealed class Fixture
    {
        public AnimatedCharacterMenu runner = null!;
        public RectTransform home = null!, right = null!, near = null!;
        public PlayersCharacterPreview preview = null!;
        public int arrivals;
    }

    /// <summary>
    /// The setup callback runs before the runner is added to its object, so changed options are in
    /// place when the component starts.
    /// </summary>
    static Fixture Build(Action<AnimatedCharacterMenu>? setup = null)
    {
        var f = new Fixture();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.Add(new Camera());
        var canvas = ShellUi.Canvas("Canvas");
        RectTransform Anchor(string name, float x)
        {
            var a = ShellUi.Anchored(name, canvas, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(x, 0));
            a.Transform.LocalPosition = a.Transform.LocalPosition with { Z = 10 };
            return a.Rect();
        }
        f.home = Anchor("Home", -400);
        f.right = Anchor("Right", 400);
        // One unit from home, which is too near to start a run.
        f.near = Anchor("Near", -401);
        // This anchor has an angle of its own and counts arrivals, so a finish reported twice
        // would show.
        var rot = f.right.Object.Add(new AnimatedCharacterRotation { angle_y = 30f });
        rot.on_finish.Add(() => f.arrivals++);
        var o = new SceneObject("Runner");
        f.preview = o.Add(new PlayersCharacterPreview { characters = CharacterKit.Shared.Characters });
        var r = new AnimatedCharacterMenu { default_target = f.home, preview_model = f.preview, run_speed = 4f, alternative_idle_min = -1f };
        setup?.Invoke(r);
        f.runner = o.Add(r);
        return f;
    }

    [Fact]
    public void RunsToTheAnchorFacingItsWayThenTurnsToTheAnchorsAngle()
    {
        using var host = GameHost.New();
        var f = Build();
        host.Step(5);
        Assert.Equal(f.runner.AnchorToWorldPos(f.home), f.runner.Transform.Position, new Vec3Tolerance(1e-3f));

        f.runner.RunTo(f.right);
        // The offset points from the new target back to the old place: home lies to the left of
        // the right anchor, so X is negative.
        Assert.True(f.runner.run_offset.X < -3f);
        var anim = f.preview.model!.animators[0];
        Assert.True(anim.GetBool("running"));
        Assert.Equal(2f, anim.GetFloat("velocity"));
        host.Step();
        Assert.Equal(90f, Yaw(f.runner), 1f);
        // The character keeps its place on screen: it starts from where it stood.
        Assert.True(Vector3.Distance(f.runner.AnchorToWorldPos(f.home), f.runner.Transform.Position) < 0.2f);

        // The running flag drops within 3 units of the target, before the offset reaches 0, so the
        // last stretch is covered without it.
        Assert.True(host.RunUntil(() => MathF.Abs(f.runner.run_offset.X) < 3f, 600));
        host.Step();
        Assert.False(anim.GetBool("running"));
        Assert.True(host.RunUntil(() => f.runner.run_offset.X == 0f, 600));
        // Extra steps let the turn from 90 to the anchor's 30 finish; the arrival count must still
        // be one.
        host.Step(60);
        Assert.Equal(1, f.arrivals);
        Assert.Equal(30f, Yaw(f.runner), 1f);
        Assert.Equal(0.5f, anim.GetFloat("velocity"));
        Assert.Equal(f.runner.AnchorToWorldPos(f.right), f.runner.Transform.Position, new Vec3Tolerance(1e-3f));

        // Back the other way: facing -90 while far from it.
        f.runner.RunTo(f.home);
        host.Step();
        Assert.Equal(-90f, Yaw(f.runner), 1f);
    }

    [Fact]
    public void AShortHopOnlyTurnsAndTheBlockKeepsTheRunningFlagDown()
    {
        using var host = GameHost.New();
        var f = Build();
        host.Step(2);
        f.runner.RunTo(f.near);
        Assert.Equal(0f, f.runner.run_offset.X);
        Assert.Same(f.near, f.runner.target);
        // The near anchor has no rotation component, so the runner falls back to 200.
        Assert.Equal(200f, f.runner.target_angle);
        Assert.False(f.runner.is_running);

        var anim = f.preview.model!.animators[0];
        f.runner.SetVelocity(false);
        // The block holds back the animator alone: is_running still becomes true, while the
        // animator's flag stays down and its velocity stays at the 0.5 set before.
        f.runner.SetBlocking(true);
        f.runner.SetRunning(true);
        f.runner.SetVelocity(true);
        Assert.True(f.runner.is_running);
        Assert.False(anim.GetBool("running"));
        Assert.Equal(0.5f, anim.GetFloat("velocity"));
        Assert.Equal(-1f, f.runner.time);
    }

    /// <summary>
    /// Moves angles above 180 into the negative range, so 270 reads as -90 and facing left can be
    /// compared directly.
    /// </summary>
    static float Yaw(Component c)
    {
        float y = Rotation.ToEuler(c.Transform.LocalRotation).Y;
        return y > 180f ? y - 360f : y;
    }

    sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
