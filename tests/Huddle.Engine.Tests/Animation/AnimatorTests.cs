/*
 * Checks Animator by building small models in code, driving them with fixed time steps and reading
 * back state names, poses, events and normalised times. Each test opens a HeadlessHost before it
 * makes scene objects, then gets its model from Rig (idle, attack, hurt and a run layer), FadeRig
 * (two constant poses with a timed fade) or Walker (curves on the animated object itself). Most
 * time is passed by Advance with a chosen step, so expected values follow from clip length and
 * elapsed seconds. The expected numbers in the tests depend on the clip lengths, keys and
 * transitions in those builders, so a change there must be carried into the asserts.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Keeps names in firing order with repeats, so one comparison with an array proves both which
    /// events fired and how often. It sits on the same object as the Animator.
    /// </summary>
    sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Names = new();
        public void OnAnimationEvent(string name) => Names.Add(name);
    }

    /// <summary>
    /// LastTime keeps the value of the last update after the state is left, which lets a test see
    /// when updates stopped. The time is not wrapped at a loop end: the fade test reads 1.25 from a
    /// 1 s clip.
    /// </summary>
    sealed class Watch : StateBehaviour
    {
        public int Enters;
        /// <summary>
        /// Starts below any time the tests expect, so a state that was never updated can't pass for
        /// one at 0.
        /// </summary>
        public float LastTime = -1;
        public override void OnEnter(Animator animator, AnimatorState state, int layer) => Enters++;
        public override void OnUpdate(Animator animator, AnimatorState state, int layer, float normalisedTime) => LastTime = normalisedTime;
    }

    /// <summary>A root with an arm: idle swings the arm (1 s loop, "step" at half), attack is a 0.5 s one-shot, a run layer lifts it.</summary>
    static (Animator anim, Transform arm, EventLog log, Watch watch) Rig()
    {
        // The angle about z is 90 times the fraction of the loop, so half a loop reads as 45. Idle
        // has no position curve, which leaves the arm's position to the other states and the run
        // layer.
        var idle = new AnimationClip("idle", 1f)
            .Rotation("Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)))
            .Event(0.5f, "step");
        var attack = new AnimationClip("attack", 0.5f, loop: false)
            .Position("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(1, 0, 0)))
            .Event(0.5f, "hit_frame");
        // Both keys are equal, so the lift doesn't depend on time and the arm's height is 2 times
        // the layer's weight.
        var run = new AnimationClip("run", 1f).Position("Arm", (0f, new Vector3(0, 2, 0)), (1f, new Vector3(0, 2, 0)));

        var c = new AnimatorController()
            .Parameter("attack", AnimatorParameterKind.Bool)
            .Parameter("hit", AnimatorParameterKind.Trigger)
            .Parameter("rate", AnimatorParameterKind.Float, 1f);
        var baseLayer = c.AddLayer("base");
        var idleState = baseLayer.AddState("idle", idle);
        // The parameter scales how fast idle runs. Its default of 1 keeps one second equal to one
        // loop unless a test changes it.
        idleState.SpeedParameter = "rate";
        var watch = new Watch();
        baseLayer.AddState("attack", attack).Behaviours.Add(watch);
        baseLayer.AddState("hurt", new AnimationClip("hurt", 0.2f, loop: false)).To("idle").AfterExitTime(1f);
        idleState.To("attack").When("attack");
        // Both conditions must hold: the bool is off and the clip has played through. While the
        // bool stays on, attack is held however long it runs.
        baseLayer.Find("attack")!.To("idle").When("attack", ConditionMode.IfNot).AfterExitTime(1f);
        baseLayer.FromAny("hurt").When("hit");
        // The layer starts at weight 0, so it leaves the pose alone until a test raises it.
        c.AddLayer("run", 0f).AddState("run", run);

        var root = new SceneObject("Model");
        // The name has to match the "Arm" path in the clips, which is looked up from the
        // animator's object.
        var arm = new SceneObject("Arm", root);
        var log = root.Add(new EventLog());
        var anim = root.Add(new Animator { Controller = c });
        return (anim, arm.Transform, log, watch);
    }

    [Fact]
    public void Reset_parameters_puts_values_and_layer_weights_back_to_the_controller_defaults()
    {
        using var host = new HeadlessHost();
        var (anim, _, _, _) = Rig();
        // Each value is first moved off its default, since a reset that did nothing would
        // otherwise pass. The defaults expected below are false, 1 for the rate, 1 for the base
        // layer and 0 for the run layer.
        anim.SetBool("attack", true);
        anim.SetFloat("rate", 3f);
        anim.SetLayerWeight(1, 1f);
        anim.SetLayerWeight(0, 0.5f);
        anim.ResetParameters();
        Assert.False(anim.GetBool("attack"));
        Assert.Equal(1f, anim.GetFloat("rate"));
        Assert.Equal(1f, anim.GetLayerWeight(0));
        Assert.Equal(0f, anim.GetLayerWeight(1));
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
        // This step takes the transition, and attack is entered at time 0. None of the 0.1 s is
        // spent in the new state.
        anim.Advance(0.1f);
        Assert.Equal("attack", anim.CurrentState());
        Assert.Equal(1, watch.Enters);
        anim.Advance(0.1f);
        // 0.1 s into a 0.5 s clip is 0.2, which also shows that the entering step added nothing.
        Assert.Equal(0.2f, watch.LastTime, 3);

        anim.ResetTrigger("attack");
        Assert.False(anim.GetBool("attack"));
        // With the bool off, only the exit time is left to wait for: 0.5 s more takes attack from
        // 0.2 past 1, and idle follows.
        anim.Advance(0.5f);
        Assert.Equal("idle", anim.CurrentState());

        anim.SetTrigger("hit");
        anim.Advance(0.01f);
        Assert.Equal("hurt", anim.CurrentState());
        anim.Advance(0.01f);
        Assert.Equal("hurt", anim.CurrentState()); // used up: the any-state move is not taken again
        // Hurt lasts 0.2 s and leaves at its end without a condition, so 0.3 s is enough to get
        // back to idle.
        anim.Advance(0.3f);
        Assert.Equal("idle", anim.CurrentState());
    }

    /// <summary>
    /// The three step sizes add up to the same 3.25 s but meet the event differently. Steps of 0.25
    /// land exactly on 0.5, 1.5 and 2.5, where an event could be counted in two neighbouring steps;
    /// steps of 0.65 jump over the event and over loop ends.
    /// </summary>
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
        // Two seconds is four times the clip's length, so a clip that wrapped would fire again.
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
        // A zero step moves no time but still poses the arm, at 90 × 0.5 = 45 degrees, and fires
        // the event lying exactly on the start time.
        anim.Advance(0f);
        Assert.Equal(45f, arm.LocalEulerAngles.Z, 1);
        Assert.Equal(new[] { "step" }, log.Names);
        anim.SetFloat("rate", 2f);
        // At rate 2, 0.125 s counts as 0.25 of the 1 s loop, which takes 0.5 to 0.75.
        anim.Advance(0.125f);
        Assert.Equal(0.75f, anim.NormalisedTime(), 3);
    }

    [Fact]
    public void Layers_blend_by_weight()
    {
        using var host = new HeadlessHost();
        var (anim, arm, _, _) = Rig();
        // Idle turns the arm but doesn't move it, so the height comes from the run layer alone: 2
        // × 0, then 2 × 0.5, then 2 × 1.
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
        // Both animators run one frame before their times are read, so the comparison starts from
        // animators already in play.
        host.Step(1);
        Time.TimeScale = 0f;
        float s0 = scaled.NormalisedTime(), u0 = unscaled.NormalisedTime();
        host.Step(30);
        Assert.Equal(s0, scaled.NormalisedTime());
        // Thirty frames give half of a 1 s loop, so a host frame is 1/60 s of unscaled time.
        Assert.Equal(0.5f, unscaled.NormalisedTime() - u0, 2);
    }

    [Fact]
    public void Unknown_names_are_silent()
    {
        using var host = new HeadlessHost();
        var (anim, _, _, _) = Rig();
        // Setting a missing parameter, state or layer must change nothing, and reading one gives
        // false or null. Idle still being current shows that the failed Play didn't disturb the
        // running state.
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
        // An animator with no controller must accept a Play as well. The log is checked after it,
        // so a warning from any of these calls fails the test.
        new SceneObject("Bare").Add(new Animator()).Play("idle");
        Assert.Empty(host.LogCapture.Entries);
    }

    /// <summary>"reach" holds the arm out at x = 4; "wave" turns it 90° about z; "tick" marks 0.9 of its loop.</summary>
    static (Animator anim, Transform arm, EventLog log, Watch watch) FadeRig()
    {
        // Both clips hold a constant pose, so a change in the arm during a fade comes from the
        // blend weight and not from clip time.
        var reach = new AnimationClip("reach", 1f)
            .Position("Arm", (0f, new Vector3(4, 0, 0)), (1f, new Vector3(4, 0, 0)))
            .Event(0.9f, "tick");
        var wave = new AnimationClip("wave", 1f).Rotation("Arm", (0f, new Vector3(0, 0, 90)), (1f, new Vector3(0, 0, 90)));
        var c = new AnimatorController().Parameter("go", AnimatorParameterKind.Trigger);
        var layer = c.AddLayer("base");
        var watch = new Watch();
        // The watch is on the state that fades out, to show how long that state keeps being
        // updated.
        layer.AddState("reach", reach).Behaviours.Add(watch);
        layer.AddState("wave", wave);
        layer.Find("reach")!.To("wave").When("go").Over(0.5f);
        var root = new SceneObject("Model");
        var arm = new SceneObject("Arm", root);
        var log = root.Add(new EventLog());
        return (root.Add(new Animator { Controller = c }), arm.Transform, log, watch);
    }

    [Fact]
    public void A_cross_fade_blends_linearly_and_what_only_one_state_animates_blends_with_the_rest_pose()
    {
        using var host = new HeadlessHost();
        var (anim, arm, _, _) = FadeRig();
        anim.Advance(0.1f);
        Assert.Equal(4f, arm.LocalPosition.X, 3);

        anim.CrossFade("wave", 1f);
        // The target counts as the current state as soon as the fade is asked for, before any time
        // passes.
        Assert.Equal("wave", anim.CurrentState());
        // The fade lasts 1 s, so the elapsed seconds equal the blend fraction. At 0.25 the arm is
        // at x = 4 × 0.75 = 3 and turned 90 × 0.25 = 22.5 degrees.
        foreach (var (elapsed, f) in new[] { (0.25f, 0.25f), (0.5f, 0.5f), (0.75f, 0.75f) })
        {
            anim.Advance(0.25f);
            Assert.True(anim.IsInTransition());
            Assert.Equal(4f * (1f - f), arm.LocalPosition.X, 3);   // reach fades toward the rest position 0
            Assert.Equal(90f * f, arm.LocalEulerAngles.Z, 1);      // wave fades in from the rest rotation
        }
        anim.Advance(0.25f);
        Assert.False(anim.IsInTransition());
        Assert.Equal(0f, arm.LocalPosition.X, 3);
        Assert.Equal(90f, arm.LocalEulerAngles.Z, 1);

        anim.CrossFade("reach", 0.5f);
        // 0.1 s of a 0.5 s fade brings reach in by a fifth, about x = 0.8. The Play must drop that
        // share at once, so x = 0 just after it tells a cut from a fade still running.
        anim.Advance(0.1f);
        anim.Play("wave"); // a plain play ends the fade at once
        anim.Advance(0.01f);
        Assert.False(anim.IsInTransition());
        Assert.Equal(0f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_state_fading_out_under_a_timed_transition_keeps_its_events_and_behaviours_until_the_fade_ends()
    {
        using var host = new HeadlessHost();
        var (anim, arm, log, watch) = FadeRig();
        anim.Advance(0.6f);
        anim.SetTrigger("go");
        anim.Advance(0.1f); // taken at 0.7: the fade lasts 0.5 s
        Assert.Equal("wave", anim.CurrentState());
        anim.Advance(0.1f);
        // Reach was at 0.7 when the transition was taken and has run on by 0.1. The fade is 0.1 /
        // 0.5 = 0.2 through, which leaves reach a weight of 0.8.
        Assert.Equal(0.8f, watch.LastTime, 3);
        Assert.Equal(4f * 0.8f, arm.LocalPosition.X, 3);
        anim.Advance(0.15f);
        Assert.Equal(new[] { "tick" }, log.Names); // 0.9 of reach passed while it faded
        anim.Advance(0.3f);                        // the fade is over: reach stops here
        Assert.False(anim.IsInTransition());
        // Reach would pass 1.9 in this second and log another tick if it were still running.
        anim.Advance(1f);
        Assert.Equal(new[] { "tick" }, log.Names);
        // The step that ends the fade still counts in full for the old state: 0.95 + 0.3 = 1.25.
        // The later 1 s adds nothing.
        Assert.Equal(1.25f, watch.LastTime, 3);
    }

    /// <summary>
    /// The empty path in the clips means the animator's own object, so the curves either drive its
    /// motion or pose it directly. Start and yaw are set before the animator is added.
    /// </summary>
    static Animator Walker(bool rootMotion, Vector3 start, float yaw)
    {
        // Two units along +z and a quarter turn per 1 s loop.
        var walk = new AnimationClip("walk", 1f)
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 2)));
        var turn = new AnimationClip("turn", 1f)
            .Rotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)));
        var c = new AnimatorController();
        var layer = c.AddLayer("base");
        layer.AddState("walk", walk);
        layer.AddState("turn", turn);
        var obj = new SceneObject("Walker");
        obj.Transform.LocalPosition = start;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return obj.Add(new Animator { Controller = c, ApplyRootMotion = rootMotion });
    }

    [Theory]
    [InlineData(true, 8f, 0f)]   // facing +x: 1.5 loops carry it 3 units along its facing
    [InlineData(false, 0f, 1f)]  // the curve poses the object: halfway through a loop
    public void Root_motion_moves_the_object_along_its_facing_and_off_the_curve_poses_it(bool on, float x, float z)
    {
        using var host = new HeadlessHost();
        // The start at x = 5 tells the two cases apart: root motion adds 3 units to it, while the
        // plain curve overwrites it with 0. The six steps cross a loop end, where the distance
        // must carry on and not jump back to the first key.
        var anim = Walker(on, new Vector3(5, 0, 0), 90f);
        for (int i = 0; i < 6; i++) anim.Advance(0.25f);
        Assert.Equal(x, anim.Transform.LocalPosition.X, 3);
        Assert.Equal(z, anim.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void Root_motion_turns_across_loops_and_the_local_pose_reset_puts_the_object_back()
    {
        using var host = new HeadlessHost();
        var anim = Walker(true, new Vector3(5, 0, 0), 0f);
        anim.Play("turn");
        anim.Advance(0.7f);
        // One step passes two loop ends, at 1 and 2, and both whole turns have to be counted: 2.5
        // × 90 = 225 degrees.
        anim.Advance(1.8f); // 2.5 loops in all
        Assert.Equal(225f, anim.Transform.EulerAngles.Y, 1);

        anim.Play("walk");
        // Half of the 1 s clip covers 1 of its 2 units. At a heading of 225 degrees, forward is
        // (-√0.5, -√0.5) in x and z, and it is added to the start at x = 5.
        anim.Advance(0.5f); // one unit along where it now faces
        var p = anim.Transform.LocalPosition;
        Assert.Equal(5f - MathF.Sqrt(0.5f), p.X, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), p.Z, 3);

        anim.ResetLocalPose();
        anim.ApplyRootMotion = false;
        Assert.Equal(new Vector3(5, 0, 0), anim.Transform.LocalPosition);
        Assert.Equal(0f, anim.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Binding_ahead_lets_a_state_played_for_the_first_time_pose_without_allocating()
    {
        using var host = new HeadlessHost();
        for (int run = 0; run < 2; run++)
        {
            // A new rig in each run means attack is played for the first time in the measured run
            // too.
            var (anim, arm, _, _) = Rig();
            anim.Advance(0.1f);
            // Must come before the first reading, because it does the binding for states not yet
            // played, and that work would otherwise fall inside the measured span.
            anim.BindAhead();
            long before = GC.GetAllocatedBytesForCurrentThread();
            anim.SetBool("attack", true);
            anim.Advance(0.01f);
            anim.Advance(0.2f);
            // Read before the asserts so that their own allocations aren't counted. The counter
            // covers only this thread.
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal("attack", anim.CurrentState());
            Assert.True(arm.LocalPosition.X > 0.1f);
            // The first run compiles the posing; the second is the figure.
            if (run == 1) Assert.Equal(0, spent);
        }
    }

    // A piece put on in place of another at the same path (a new hat, a new weapon) is posed from then on.
    [Fact]
    public void A_piece_replaced_at_its_path_is_posed_in_its_place()
    {
        using var host = new HeadlessHost();
        var (anim, arm, _, _) = Rig();
        anim.Advance(0.25f);
        Assert.True(arm.LocalRotation != Quaternion.Identity);
        // Taken before the arm is destroyed, because the new piece needs the same parent to sit at
        // the same path.
        var root = arm.Object.Parent!;
        SceneObject.Destroy(arm.Object);
        host.Step();
        var newArm = new SceneObject("Arm", root).Transform;
        anim.Advance(0.25f);
        // The host's frame also moves the animation on, so the expected angle is worked out from
        // the actual time and not from 0.5.
        Assert.Equal(90f * anim.NormalisedTime(), Rotation.ToEuler(newArm.LocalRotation).Z, 1);
    }
}
