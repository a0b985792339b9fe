using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Game3D;

public class AnimatorAndMarkerTests
{
    sealed class Events : Component, IAnimationEventReceiver
    {
        public readonly List<string> names = new();
        public void OnAnimationEvent(string name) => names.Add(name);
    }

    [Fact]
    public void TheCharacterAnimatorFollowsItsParameters()
    {
        using var host = GameHost.New();
        var c = CharacterKit.Shared.Spawn(0);
        var a = c.animator!;
        var events = c.Object.Add(new Events());
        host.Step();
        Assert.Equal("idle", a.CurrentState());

        a.SetFloat("velocity", 0.3f);
        host.Step(2);
        Assert.Equal("walk", a.CurrentState());
        a.SetFloat("velocity", 1f);
        host.Step(30);
        Assert.Equal("run", a.CurrentState());
        Assert.Contains(CharacterAnimations.StepLeft, events.names);
        Assert.Contains(CharacterAnimations.StepRight, events.names);

        a.SetFloat("velocity", 0f);
        a.SetInteger("wpn_type", 1);
        a.SetFloat("wpn_speed", 2f);
        a.SetTrigger("attack");
        host.Step(2);
        Assert.Equal("attack_ranged", a.CurrentState());
        host.Step(20);
        Assert.Contains(CharacterAnimations.AttackBegin, events.names);
        host.Step(30);
        Assert.NotEqual("attack_ranged", a.CurrentState());

        c.AnimatorSetInteger("win_dance_id", 4);
        c.AnimatorSetBool("dancing", true);
        host.Step(2);
        Assert.Equal("dance4", a.CurrentState());
        c.AnimatorSetBool("dancing", false);
        c.AnimatorSetTrigger("no-such-trigger");
        host.Step(30);
        Assert.Equal("idle", a.CurrentState());
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void DancesMoveTheBonesDifferently()
    {
        using var host = GameHost.New();
        var poses = new List<Vector3>();
        for (int d = 0; d < CharacterAnimations.DanceCount; d++)
        {
            var c = CharacterKit.Shared.Spawn(0);
            c.animator!.Play("dance" + d, 0, 0.3f);
            c.animator.Advance(0f);
            var arm = Skeleton.Find(c.Transform, BoneNames.ArmRPath)!;
            var pelvis = Skeleton.Find(c.Transform, BoneNames.Root)!;
            poses.Add(arm.LocalEulerAngles + pelvis.LocalPosition * 100f + pelvis.LocalEulerAngles * 3f);
        }
        for (int i = 0; i < poses.Count; i++)
            for (int j = i + 1; j < poses.Count; j++)
                Assert.True(Vector3.Distance(poses[i], poses[j]) > 1f, $"dance{i} and dance{j} strike the same pose");
    }

    [Fact]
    public void AMapMarkerShowsAtTheEdgeOnlyWhileItsObjectIsOffScreen()
    {
        using var host = GameHost.New();
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas());
        var holder = UI.CreateStretched("Holder", canvas);
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Add(new Camera());
        new SceneObject("Scene").Add(new Game3DScene { _level_2dholder = holder.Rect() });
        var target = new SceneObject("Target");
        var marker = target.Add(new Game3DMapMarker { marker_template = new Template("M", () => UI.Create("M", null, new Vector2(20, 20))) });
        host.Step(2);
        Assert.False(marker.marker!.Object.ActiveSelf);

        target.Transform.Position = new Vector3(100, 0, 0);
        host.Step();
        Assert.True(marker.marker.Object.ActiveSelf);
        var half = holder.Rect().Rect.Size * 0.5f;
        host.Step(20);
        var at = marker.marker.AnchoredPosition;
        Assert.Equal(half.X - 32f, at.X, 0.5f);
        Assert.InRange(at.Y, -half.Y + 32f, half.Y - 32f);

        target.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.False(marker.marker.Object.ActiveSelf);
        SceneObject.Destroy(target);
        host.Step();
        Assert.False(marker.marker.IsAlive);
    }

    [Fact]
    public void AFollowerSnapsFirstThenGlidesInsideTheBorders()
    {
        using var host = GameHost.New();
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas());
        var holder = UI.CreateStretched("Holder", canvas);
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Add(new Camera());
        new SceneObject("Scene").Add(new Game3DScene { _level_2dholder = holder.Rect() });
        var label = UI.Create("Label", holder, new Vector2(40, 20));
        host.Step();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(100, 0, 0);
        target.Add(new Game3DFollowObject2D { marker = label.Rect(), bordersOffset = new Vector2(50, 50) });
        host.Step();
        var half = holder.Rect().Rect.Size * 0.5f;
        // The first frame puts it on the screen edge unclamped, later ones pull it inside the borders.
        Assert.Equal(half.X, label.Rect().AnchoredPosition.X, 0.5f);
        host.Step(20);
        Assert.Equal(half.X - 50f, label.Rect().AnchoredPosition.X, 0.5f);
        Assert.True(host.LogCapture.Contains("holder borders"));
    }
}
