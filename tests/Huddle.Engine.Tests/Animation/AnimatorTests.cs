using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class AnimatorTests
{
    sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Names = new();
        public void OnAnimationEvent(string name) => Names.Add(name);
    }

    sealed class Watch : StateBehaviour
    {
        public int Enters;
        public float LastTime = -1;
        public override void OnEnter(Animator animator, AnimatorState state, int layer) => Enters++;
        public override void OnUpdate(Animator animator, AnimatorState state, int layer, float normalisedTime) => LastTime = normalisedTime;
    }

    /// <summary>A root with an arm: idle swings the arm (1 s loop, "step" at half), attack is a 0.5 s one-shot, a run layer lifts it.</summary>
    static (Animator anim, Transform arm, EventLog log, Watch watch) Rig()
    {
        var idle = new AnimationClip("idle", 1f)
            .Rotation("Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)))
            .Event(0.5f, "step");
        var attack = new AnimationClip("attack", 0.5f, loop: false)
            .Position("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(1, 0, 0)))
            .Event(0.5f, "hit_frame");
        var run = new AnimationClip("run", 1f).Position("Arm", (0f, new Vector3(0, 2, 0)), (1f, new Vector3(0, 2, 0)));

        var c = new AnimatorController()
            .Parameter("attack", AnimatorParameterKind.Bool)
            .Parameter("hit", AnimatorParameterKind.Trigger)
            .Parameter("rate", AnimatorParameterKind.Float, 1f);
        var baseLayer = c.AddLayer("base");
        var idleState = baseLayer.AddState("idle", idle);
        idleState.SpeedParameter = "rate";
        var watch = new Watch();
        baseLayer.AddState("attack", attack).Behaviours.Add(watch);
        baseLayer.AddState("hurt", new AnimationClip("hurt", 0.2f, loop: false)).To("idle").AfterExitTime(1f);
        idleState.To("attack").When("attack");
        baseLayer.Find("attack")!.To("idle").When("attack", ConditionMode.IfNot).AfterExitTime(1f);
        baseLayer.FromAny("hurt").When("hit");
        c.AddLayer("run", 0f).AddState("run", run);

        var root = new SceneObject("Model");
        var arm = new SceneObject("Arm", root);
        var log = root.Add(new EventLog());
        var anim = root.Add(new Animator { Controller = c });
        return (anim, arm.Transform, log, watch);
    }

    [Fact]
    public void A_trigger_call_on_a_bool_sets_it_and_triggers_are_used_up_by_their_transition()
    {
        using var host = new HeadlessHost();
        var (anim, _, _, watch) = Rig();
        anim.Advance(0.1f);
        Assert.Equal("idle", anim.CurrentState());

        anim.SetTrigger("attack");
        Assert.True(anim.GetBool("attack"));
        anim.Advance(0.1f);
        Assert.Equal("attack", anim.CurrentState());
        Assert.Equal(1, watch.Enters);
        anim.Advance(0.1f);
        Assert.Equal(0.2f, watch.LastTime, 3);

        anim.ResetTrigger("attack");
        Assert.False(anim.GetBool("attack"));
        anim.Advance(0.5f);
        Assert.Equal("idle", anim.CurrentState());

        anim.SetTrigger("hit");
        anim.Advance(0.01f);
        Assert.Equal("hurt", anim.CurrentState());
        anim.Advance(0.01f);
        Assert.Equal("hurt", anim.CurrentState()); // used up: the any-state move is not taken again
        anim.Advance(0.3f);
        Assert.Equal("idle", anim.CurrentState());
    }

    [Theory]
    [InlineData(0.05f, 65)]
    [InlineData(0.25f, 13)]
    [InlineData(0.65f, 5)]
    public void Events_fire_once_per_loop_at_their_fraction(float dt, int steps)
    {
        using var host = new HeadlessHost();
        var (anim, _, log, _) = Rig();
        for (int i = 0; i < steps; i++) anim.Advance(dt); // 3.25 s: passes 0.5, 1.5 and 2.5
        Assert.Equal(new[] { "step", "step", "step" }, log.Names);
    }

    [Fact]
    public void A_one_shot_fires_its_event_once_and_holds_its_last_pose()
    {
        using var host = new HeadlessHost();
        var (anim, arm, log, _) = Rig();
        anim.SetBool("attack", true); // holds the state: its way out needs the bool off
        anim.Play("attack");
        for (int i = 0; i < 10; i++) anim.Advance(0.2f);
        Assert.Equal(new[] { "hit_frame" }, log.Names);
        Assert.Equal(1f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_at_a_normalised_time_poses_from_there_and_events_at_the_start_fire()
    {
        using var host = new HeadlessHost();
        var (anim, arm, log, _) = Rig();
        anim.Play("idle", 0, 0.5f);
        anim.Advance(0f);
        Assert.Equal(45f, arm.LocalEulerAngles.Z, 1);
        Assert.Equal(new[] { "step" }, log.Names);
        anim.SetFloat("rate", 2f);
        anim.Advance(0.125f);
        Assert.Equal(0.75f, anim.NormalisedTime(), 3);
    }

    [Fact]
    public void Layers_blend_by_weight()
    {
        using var host = new HeadlessHost();
        var (anim, arm, _, _) = Rig();
        anim.Advance(0.1f);
        Assert.Equal(0f, arm.LocalPosition.Y, 3);
        anim.SetLayerWeight(1, 0.5f);
        anim.Advance(0.1f);
        Assert.Equal(1f, arm.LocalPosition.Y, 3);
        anim.SetLayerWeight(anim.GetLayerIndex("run"), 1f);
        anim.Advance(0.1f);
        Assert.Equal(2f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Unscaled_animators_play_while_time_is_stopped()
    {
        using var host = new HeadlessHost();
        var (scaled, _, _, _) = Rig();
        var (unscaled, _, _, _) = Rig();
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step(1);
        Time.TimeScale = 0f;
        float s0 = scaled.NormalisedTime(), u0 = unscaled.NormalisedTime();
        host.Step(30);
        Assert.Equal(s0, scaled.NormalisedTime());
        Assert.Equal(0.5f, unscaled.NormalisedTime() - u0, 2);
    }

    [Fact]
    public void Unknown_names_are_silent()
    {
        using var host = new HeadlessHost();
        var (anim, _, _, _) = Rig();
        anim.SetBool("nope", true);
        anim.SetTrigger("nope");
        anim.SetFloat("nope", 3);
        anim.SetInteger("nope", 3);
        anim.Play("nope");
        anim.SetLayerWeight(7, 1f);
        anim.Advance(0.1f);
        Assert.False(anim.GetBool("nope"));
        Assert.Equal("idle", anim.CurrentState());
        Assert.Null(anim.CurrentState(7));
        new SceneObject("Bare").Add(new Animator()).Play("idle");
        Assert.Empty(host.LogCapture.Entries);
    }
}
