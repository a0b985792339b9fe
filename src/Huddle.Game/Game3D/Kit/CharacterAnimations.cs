/*
 * Builds the animator controller that a 3D character's bones play from, with its poses computed in
 * code. ControllerFor is the way in: it looks a body shape up in a locked cache and calls Build on
 * a miss. Build declares the parameters that callers set, makes a clip for each state through the
 * private clip methods, and wires the transitions between the states by name. The clip methods
 * write position and rotation keys against the bone path constants, many of them through Sampled,
 * Keys and Wave. AttackStrike hangs on the two attack states and clears the "attack" flag on entry
 * unless its Holds test says the fight goes on.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// "attack" is a flag: while it is on, the attack states follow one another. A character holds it while its melee
/// list has someone in it (auto attack with a melee weapon) and a ranged attacker sets it again every frame it has a
/// target; every other setting of it (a shove, a button, a trigger call) is one strike, so the flag drops as the
/// strike begins.
/// </summary>
public sealed class AttackStrike : StateBehaviour
{
    /// <summary>
    /// One instance can serve both attack states and all controllers because it keeps no state of
    /// its own; what it needs arrives in the OnEnter arguments.
    /// </summary>
    public static readonly AttackStrike Shared = new();

    /// <summary>
    /// Runs once the strike has begun, so clearing the flag here cannot cancel it; it only stops
    /// the same request from starting another. Without a CharacterController above the animator,
    /// Holds gets null and answers false, so the flag drops.
    /// </summary>
    public override void OnEnter(Animator animator, AnimatorState state, int layer)
    {
        if (!Holds(animator.GetComponentInParent<CharacterController>())) animator.SetBool("attack", false);
    }

    /// <summary>
    /// No weapon in hand counts as type 0, so bare fists hold the flag like a melee weapon. With a
    /// weapon of type 1 the answer is false even with someone in npcs_list, and the flag has to be
    /// set again for the next shot.
    /// </summary>
    public static bool Holds(CharacterController? c) =>
        c != null && c.Enabled && c.auto_attack && (c.cur_weapon?.type ?? 0) == 0 && c.npcs_list.Count > 0;
}

/// <summary>
/// The character animator controller, built in code: idle, walk and run by "velocity", hit, death, resurrection,
/// jump, carrying, one state per dance by "win_dance_id", and attacks by "wpn_type" at the pace of "wpn_speed".
/// Clips are procedural poses of the shared bones.
/// </summary>
public static class CharacterAnimations
{
    /// <summary>
    /// Build makes states "dance0" to "dance5" from this count, and Dance must have a pose for each
    /// index. Raising it to 7 alone would add a "dance6" that plays the last dance, because Dance
    /// sends any index above 4 to its default arm.
    /// </summary>
    public const int DanceCount = 6;
    public const string StepLeft = "step_l", StepRight = "step_r";
    /// <summary>
    /// Event positions are fractions of the clip, not seconds: 0.95 would lie beyond the end of a
    /// 0.5 or 0.6 second attack. In the melee clip the begin event at 0.45 falls at 0.27 s, between
    /// the wind-up at 0.2 s and the end of the swing at 0.3 s.
    /// </summary>
    public const string AttackBegin = "attack_begin", AttackEnd = "attack_end";

    /// <summary>
    /// Short names for the bone paths the clips are keyed against; a clip moves only the bones it
    /// names.
    /// </summary>
    const string P = BoneNames.Root, S = BoneNames.SpinePath, H = BoneNames.HeadPath;
    const string AL = BoneNames.ArmLPath, AR = BoneNames.ArmRPath, LL = BoneNames.LegLPath, LR = BoneNames.LegRPath;

    /// <summary>
    /// Read and filled only under its own lock in ControllerFor; an entry is never replaced or
    /// removed, so a controller lives as long as the program.
    /// </summary>
    static readonly Dictionary<RigShape, AnimatorController> controllers = new();

    /// <summary>One shared controller per body shape (the clips move the pelvis from its own rest height).</summary>
    public static AnimatorController ControllerFor(RigShape shape)
    {
        // The lock is held through Build as well, so two threads asking for the same new shape
        // cannot build it twice. A caller wanting another shape waits meanwhile.
        lock (controllers)
        {
            if (!controllers.TryGetValue(shape, out var c)) controllers[shape] = c = Build(shape);
            return c;
        }
    }

    /// <summary>
    /// Used both for offsets in model units and for rotations, which are angles in degrees about x,
    /// y and z.
    /// </summary>
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A looping clip sampled from a pose function at even steps (keys are linear between).</summary>
    static AnimationClip Sampled(string name, float length, int steps, bool loop, Action<AnimationClip, (float t, float u)[]> fill)
    {
        var clip = new AnimationClip(name, length, loop);
        // One more key than steps, so that both ends of the clip are keyed. Idle, at 2.4 s and 8
        // steps, gets nine keys 0.3 s apart, with u running from 0 to 1 in eighths.
        var ts = new (float, float)[steps + 1];
        for (int i = 0; i <= steps; i++) ts[i] = (length * i / steps, (float)i / steps);
        fill(clip, ts);
        return clip;
    }

    /// <summary>
    /// The pose function sees only the fraction u while the key takes the time t, so changing a
    /// clip's length changes its pace but not its shape.
    /// </summary>
    static (float, Vector3)[] Keys((float t, float u)[] ts, Func<float, Vector3> f) => ts.Select(k => (k.t, f(k.u))).ToArray();

    /// <summary>
    /// Sine counted in whole turns. A looping clip needs a whole number of cycles, or its last key
    /// would not meet its first. A phase of 0.25 turns it into a cosine: 1 at u = 0 and -1 at u =
    /// 0.5.
    /// </summary>
    static float Wave(float u, float cycles = 1f, float phase = 0f) => MathF.Sin((u * cycles + phase) * MathF.Tau);

    static AnimatorController Build(RigShape s)
    {
        // Pelvis keys are full positions, not offsets, so the clip methods take this rest point
        // and add to it. A clip that left it out would drop the body to the origin.
        var rest = V(0, s.pelvisHeight, 0);
        var c = new AnimatorController()
            .Parameter("velocity", AnimatorParameterKind.Float)
            .Parameter("running", AnimatorParameterKind.Bool)
            .Parameter("dancing", AnimatorParameterKind.Bool)
            .Parameter("win_dance_id", AnimatorParameterKind.Int)
            .Parameter("idle_phase2", AnimatorParameterKind.Trigger)
            .Parameter("have_item", AnimatorParameterKind.Bool)
            .Parameter("hit", AnimatorParameterKind.Trigger)
            .Parameter("attack", AnimatorParameterKind.Bool)
            .Parameter("wpn_type", AnimatorParameterKind.Int)
            .Parameter("wpn_speed", AnimatorParameterKind.Float, 1f)
            .Parameter("attackType", AnimatorParameterKind.Int);

        var baseLayer = c.AddLayer("Base");
        var idle = baseLayer.AddState("idle", Idle(rest));
        var walk = baseLayer.AddState("walk", Move("walk", rest, 0.8f, 0.55f));
        var run = baseLayer.AddState("run", Move("run", rest, 0.56f, 1f));
        var idle2 = baseLayer.AddState("idle_phase2", LookAround(rest));
        var hit = baseLayer.AddState("hit", Hit(rest));
        // No transition leads into death, resurrection or jump, so they start when played by name.
        // Death has no exit of its own either: the body lies there until another state is played
        // or one of the any-state transitions fires.
        var death = baseLayer.AddState("death", Death(rest, false));
        var resurrection = baseLayer.AddState("resurrection", Death(rest, true));
        var jump = baseLayer.AddState("jump", Jump(rest));
        var carry = baseLayer.AddState("pirate_witem", Carry(rest));
        var melee = baseLayer.AddState("attack_melee", Melee(rest));
        var ranged = baseLayer.AddState("attack_ranged", Ranged(rest));
        // The parameter starts at 1, the clip's own pace. At 2 the 0.6 s swing takes 0.3 s, and
        // its begin event moves with it from 0.27 s to 0.135 s.
        melee.SpeedParameter = "wpn_speed";
        ranged.SpeedParameter = "wpn_speed";
        melee.Behaviours.Add(AttackStrike.Shared);
        ranged.Behaviours.Add(AttackStrike.Shared);

        idle.To("walk").When("velocity", ConditionMode.Greater, 0.1f).Over(0.15f);
        idle.To("run").When("running").Over(0.15f);
        // Run starts above 0.55 but falls back to walk only below 0.5, so a speed hovering around
        // 0.52 keeps the current state instead of flickering between the two. While "running" is
        // set, run is kept at any speed.
        walk.To("run").When("velocity", ConditionMode.Greater, 0.55f).Over(0.2f);
        walk.To("idle").When("velocity", ConditionMode.Less, 0.1f).When("running", ConditionMode.IfNot).Over(0.2f);
        run.To("walk").When("velocity", ConditionMode.Less, 0.5f).When("running", ConditionMode.IfNot).Over(0.2f);
        idle.To("idle_phase2").When("idle_phase2").Over(0.2f);
        idle2.To("idle").AfterExitTime(1f).Over(0.25f);
        // Carrying is entered from idle alone, so a walking character has to come to rest first.
        // Once there, velocity no longer matters; dropping "have_item" leads back to idle.
        idle.To("pirate_witem").When("have_item").Over(0.2f);
        carry.To("idle").When("have_item", ConditionMode.IfNot).Over(0.2f);
        hit.To("idle").AfterExitTime(1f).Over(0.15f);
        jump.To("idle").AfterExitTime(1f).Over(0.15f);
        resurrection.To("idle").AfterExitTime(1f).Over(0.2f);
        melee.To("idle").AfterExitTime(1f).Over(0.12f);
        ranged.To("idle").AfterExitTime(1f).Over(0.12f);
        baseLayer.FromAny("hit").When("hit").Over(0.05f);
        // "wpn_type" splits the two attacks: 0 swings, anything above 0 shoots, and a negative
        // value starts neither. Both still need the "attack" flag.
        baseLayer.FromAny("attack_melee").When("attack").When("wpn_type", ConditionMode.Equals, 0).Over(0.08f);
        baseLayer.FromAny("attack_ranged").When("attack").When("wpn_type", ConditionMode.Greater, 0).Over(0.08f);

        for (int i = 0; i < DanceCount; i++)
        {
            var d = baseLayer.AddState("dance" + i, Dance(i, rest));
            // Leaving a dance tests only "dancing", so changing "win_dance_id" in the middle of
            // one goes straight to the new dance. An id outside 0 to 5 matches no state.
            baseLayer.FromAny(d.Name).When("dancing").When("win_dance_id", ConditionMode.Equals, i).Over(0.25f);
            d.To("idle").When("dancing", ConditionMode.IfNot).Over(0.25f);
        }
        // Some callers play the rest pose by the name "Idle": an entry that hands over to "idle" at once.
        baseLayer.AddState("Idle", idle.Clip).To("idle").AfterExitTime(0f).Over(0.1f);
        baseLayer.DefaultState = "idle";

        var running = c.AddLayer("Running", 0f);
        // Same length and swing as the run of the base layer, so both keep the same cadence. This
        // clip comes from Move too and carries its own step events.
        running.AddState("run", Move("run_layer", rest, 0.56f, 1f));
        return c;
    }

    static AnimationClip Idle(Vector3 rest) => Sampled("idle", 2.4f, 8, true, (c, ts) =>
    {
        // The quarter phase puts the pelvis at its highest, 0.018 above rest, at u = 0, while the
        // spine sway starts from zero; the two never peak together.
        c.Position(P, Keys(ts, u => rest + V(0, 0.018f * Wave(u, 1, 0.25f), 0)));
        c.Rotation(S, Keys(ts, u => V(2f * Wave(u), 0, 0)));
        // The head's pitch is the exact opposite of the spine's, which counters the sway, and a
        // small roll of up to 3 degrees runs on a different phase.
        c.Rotation(H, Keys(ts, u => V(-2f * Wave(u), 0, 3f * Wave(u, 1, 0.3f))));
        c.Rotation(AL, Keys(ts, u => V(0, 0, -6f - 2f * Wave(u))));
        c.Rotation(AR, Keys(ts, u => V(0, 0, 6f + 2f * Wave(u))));
    });

    static AnimationClip LookAround(Vector3 rest) => Sampled("idle_phase2", 2f, 8, false, (c, ts) =>
    {
        c.Position(P, Keys(ts, u => rest));
        // The head reaches 35 degrees to one side at u = 0.25 and to the other at 0.75, both of
        // which fall on keys with 8 steps. The right arm follows half a sine, so it is back down
        // when the clip ends.
        c.Rotation(H, Keys(ts, u => V(0, 35f * Wave(u), 0)));
        c.Rotation(AL, Keys(ts, u => V(0, 0, -8f)));
        c.Rotation(AR, Keys(ts, u => V(-60f * MathF.Sin(u * MathF.PI), 0, 20f)));
    });

    /// <summary>Walk and run: legs step, arms swing against them, the body bobs twice a cycle and leans in.</summary>
    static AnimationClip Move(string name, Vector3 rest, float length, float amount)
    {
        var clip = Sampled(name, length, 8, true, (c, ts) =>
        {
            // Swing in degrees: a walk (amount 0.55) gives legs 30.8 and arms 36.1, a run (amount
            // 1) gives 38 and 46.
            float leg = 22f + 16f * amount, arm = 24f + 22f * amount;
            // The absolute value folds one wave into two bumps. They peak at u = 0 and 0.5, when
            // the legs are furthest apart, at 0.0575 for a walk and 0.08 for a run.
            c.Position(P, Keys(ts, u => rest + V(0, (0.03f + 0.05f * amount) * MathF.Abs(Wave(u, 1, 0.25f)), 0)));
            c.Rotation(P, Keys(ts, u => V(0, 6f * amount * Wave(u), 0)));
            // The spine turns against the pelvis, and the head turns back again by half as much,
            // so the face swings less than the shoulders.
            c.Rotation(S, Keys(ts, u => V(4f + 8f * amount, -8f * amount * Wave(u), 0)));
            c.Rotation(H, Keys(ts, u => V(-4f - 6f * amount, 4f * amount * Wave(u), 0)));
            c.Rotation(LL, Keys(ts, u => V(-leg * Wave(u, 1, 0.25f), 0, 0)));
            c.Rotation(LR, Keys(ts, u => V(leg * Wave(u, 1, 0.25f), 0, 0)));
            // The left arm shares its sign with the right leg, which makes opposite limbs move
            // together; flipping one sign alone gives a stiff march.
            c.Rotation(AL, Keys(ts, u => V(arm * Wave(u, 1, 0.25f), 0, -10f)));
            c.Rotation(AR, Keys(ts, u => V(-arm * Wave(u, 1, 0.25f), 0, 10f)));
        });
        // The events sit where the legs are at their extremes, left first and right half a cycle
        // later: 0.4 s apart in a walk, 0.28 s in a run.
        return clip.Event(0f, StepLeft).Event(0.5f, StepRight);
    }

    /// <summary>
    /// The recoil peaks at 0.1 s and the remaining 0.35 s bring each bone back to its first pose,
    /// so the blend to idle starts from a near-standing body.
    /// </summary>
    static AnimationClip Hit(Vector3 rest) => new AnimationClip("hit", 0.45f, false)
        .Position(P, (0, rest), (0.1f, rest + V(0, 0.05f, -0.12f)), (0.45f, rest))
        .Rotation(S, (0, V(0, 0, 0)), (0.1f, V(-22, 0, 6)), (0.45f, V(0, 0, 0)))
        .Rotation(H, (0, V(0, 0, 0)), (0.1f, V(-18, 0, -10)), (0.45f, V(0, 0, 0)))
        .Rotation(AL, (0, V(0, 0, -8)), (0.1f, V(-40, 0, -70)), (0.45f, V(0, 0, -8)))
        .Rotation(AR, (0, V(0, 0, 8)), (0.1f, V(-40, 0, 70)), (0.45f, V(0, 0, 8)));

    /// <summary>Falls back onto the ground and lies there; reversed it gets back up.</summary>
    static AnimationClip Death(Vector3 rest, bool reverse)
    {
        // A fixed height rather than an offset from rest, so tall and short bodies come to lie
        // equally close to the ground.
        var down = V(0, 0.28f, -0.55f);
        (float, Vector3)[] K(Vector3 a, Vector3 b, Vector3 mid) =>
            reverse ? [(0, b), (0.45f, mid), (0.9f, a)] : [(0, a), (0.35f, mid), (0.8f, b)];
        // K places the same three poses forwards or backwards, and its last key is at 0.8 s
        // falling and 0.9 s rising. The clip length has to match, or the end pose would be cut off
        // or held.
        var clip = new AnimationClip(reverse ? "resurrection" : "death", reverse ? 0.9f : 0.8f, false);
        clip.Position(P, K(rest, down, rest + V(0, 0.12f, -0.2f)));
        clip.Rotation(P, K(V(0, 0, 0), V(-84, 0, 0), V(-30, 0, 0)));
        clip.Rotation(H, K(V(0, 0, 0), V(10, 0, 20), V(-20, 0, 0)));
        clip.Rotation(AL, K(V(0, 0, -8), V(-10, 0, -80), V(-60, 0, -40)));
        clip.Rotation(AR, K(V(0, 0, 8), V(-10, 0, 80), V(-60, 0, 40)));
        clip.Rotation(LL, K(V(0, 0, 0), V(-30, 0, -12), V(-50, 0, 0)));
        clip.Rotation(LR, K(V(0, 0, 0), V(-10, 0, 12), V(-20, 0, 0)));
        return clip;
    }

    /// <summary>
    /// Crouch 0.12, rise to 0.9 above rest at 0.35 s, dip 0.08 on landing. Only the pelvis bone
    /// travels; the character's own position is not touched here.
    /// </summary>
    static AnimationClip Jump(Vector3 rest) => new AnimationClip("jump", 0.7f, false)
        .Position(P, (0, rest), (0.08f, rest - V(0, 0.12f, 0)), (0.35f, rest + V(0, 0.9f, 0)), (0.62f, rest - V(0, 0.08f, 0)), (0.7f, rest))
        .Rotation(LL, (0, V(0, 0, 0)), (0.35f, V(-45, 0, 0)), (0.62f, V(0, 0, 0)))
        .Rotation(LR, (0, V(0, 0, 0)), (0.35f, V(-20, 0, 0)), (0.62f, V(0, 0, 0)))
        .Rotation(AL, (0, V(0, 0, -8)), (0.3f, V(0, 0, -150)), (0.62f, V(0, 0, -8)))
        .Rotation(AR, (0, V(0, 0, 8)), (0.3f, V(0, 0, 150)), (0.62f, V(0, 0, 8)));

    /// <summary>
    /// Four steps are the fewest that show this wave in full, with keys at 0, 1, 0, -1 and 0. With
    /// two, each key would fall on a zero and the sway would vanish.
    /// </summary>
    static AnimationClip Carry(Vector3 rest) => Sampled("pirate_witem", 1.6f, 4, true, (c, ts) =>
    {
        c.Position(P, Keys(ts, u => rest + V(0, 0.02f * Wave(u), 0)));
        c.Rotation(AL, Keys(ts, u => V(-165f, 0, -12f + 3f * Wave(u))));
        c.Rotation(AR, Keys(ts, u => V(-165f, 0, 12f - 3f * Wave(u))));
    });

    /// <summary>Wind up, swing through; the blow lands at <see cref="AttackBegin"/>.</summary>
    static AnimationClip Melee(Vector3 rest) => new AnimationClip("attack_melee", 0.6f, false)
        .Position(P, (0, rest), (0.6f, rest))
        .Rotation(S, (0, V(0, 0, 0)), (0.2f, V(-6, -30, 0)), (0.3f, V(12, 35, 0)), (0.6f, V(0, 0, 0)))
        .Rotation(AR, (0, V(0, 0, 8)), (0.2f, V(-170, 0, 30)), (0.3f, V(-30, 0, 10)), (0.6f, V(0, 0, 8)))
        .Rotation(AL, (0, V(0, 0, -8)), (0.2f, V(-30, 0, -30)), (0.6f, V(0, 0, -8)))
        .Event(0.45f, AttackBegin).Event(0.95f, AttackEnd);

    /// <summary>
    /// The begin event at 0.3 falls at 0.15 s, with the arm already level at 0.1 s and the kick, 15
    /// degrees further up, peaking at 0.18 s.
    /// </summary>
    static AnimationClip Ranged(Vector3 rest) => new AnimationClip("attack_ranged", 0.5f, false)
        .Position(P, (0, rest), (0.5f, rest))
        .Rotation(AR, (0, V(0, 0, 8)), (0.1f, V(-90, 0, 0)), (0.18f, V(-105, 0, 0)), (0.4f, V(-90, 0, 0)), (0.5f, V(0, 0, 8)))
        .Rotation(S, (0, V(0, 0, 0)), (0.18f, V(-6, 0, 0)), (0.5f, V(0, 0, 0)))
        .Event(0.3f, AttackBegin).Event(0.95f, AttackEnd);

    /// <summary>Six dances that read apart at a glance: wave, hop, spin, robot, twist and floss.</summary>
    static AnimationClip Dance(int i, Vector3 rest) => i switch
    {
        0 => Sampled("dance0", 1.2f, 12, true, (c, ts) =>
        {
            // Two cycles folded by the absolute value give four bounces. Twelve steps sample them
            // beside their peaks, so the body rises about 0.043, not the full 0.05.
            c.Position(P, Keys(ts, u => rest + V(0, 0.05f * MathF.Abs(Wave(u, 2)), 0)));
            c.Rotation(P, Keys(ts, u => V(0, 0, 4f * Wave(u))));
            c.Rotation(AR, Keys(ts, u => V(0, 0, 150f + 25f * Wave(u, 2))));
            c.Rotation(AL, Keys(ts, u => V(0, 0, -35f - 10f * Wave(u))));
            c.Rotation(H, Keys(ts, u => V(0, 10f * Wave(u), 8f * Wave(u))));
        }),
        1 => Sampled("dance1", 0.6f, 8, true, (c, ts) =>
        {
            // Cutting off the negative half leaves one hop and a rest: in the air for the first
            // 0.3 s, with the peak at 0.15 s, then on the ground until the loop. The legs below
            // tuck by the same rule.
            c.Position(P, Keys(ts, u => rest + V(0, 0.45f * MathF.Max(0f, Wave(u, 1)), 0)));
            c.Rotation(AL, Keys(ts, u => V(0, 0, -140f - 25f * Wave(u))));
            c.Rotation(AR, Keys(ts, u => V(0, 0, 140f + 25f * Wave(u))));
            c.Rotation(LL, Keys(ts, u => V(-25f * MathF.Max(0f, Wave(u)), 0, -8f)));
            c.Rotation(LR, Keys(ts, u => V(-25f * MathF.Max(0f, Wave(u)), 0, 8f)));
        }),
        2 => Sampled("dance2", 1.4f, 16, true, (c, ts) =>
        {
            c.Position(P, Keys(ts, u => rest + V(0, 0.06f * MathF.Abs(Wave(u, 2)), 0)));
            // A full turn ends facing where it began, so the loop shows no jump. Equal 22.5 degree
            // steps keep the speed even.
            c.Rotation(P, Keys(ts, u => V(0, 360f * u, 0)));
            // Four arm cycles need the 16 steps to show: the keys run 0, 1, 0, -1. With 8 steps
            // they would all fall on zeros.
            c.Rotation(AL, Keys(ts, u => V(0, 0, -90f + 10f * Wave(u, 4))));
            c.Rotation(AR, Keys(ts, u => V(0, 0, 90f - 10f * Wave(u, 4))));
            c.Rotation(H, Keys(ts, u => V(-10f, 0, 0)));
        }),
        3 => new AnimationClip("dance3", 1.6f, true)
            .Position(P, (0, rest), (0.4f, rest), (0.41f, rest - V(0, 0.06f, 0)), (0.8f, rest - V(0, 0.06f, 0)), (0.81f, rest), (1.2f, rest), (1.21f, rest - V(0, 0.06f, 0)), (1.6f, rest - V(0, 0.06f, 0)))
            .Rotation(AR, (0, V(-90, 0, 0)), (0.4f, V(-90, 0, 0)), (0.45f, V(0, 0, 90)), (0.8f, V(0, 0, 90)), (0.85f, V(-170, 0, 10)), (1.2f, V(-170, 0, 10)), (1.25f, V(-90, 0, 0)), (1.6f, V(-90, 0, 0)))
            .Rotation(AL, (0, V(0, 0, -90)), (0.4f, V(0, 0, -90)), (0.45f, V(-90, 0, 0)), (0.8f, V(-90, 0, 0)), (0.85f, V(0, 0, -90)), (1.2f, V(0, 0, -90)), (1.25f, V(-170, 0, -10)), (1.6f, V(-170, 0, -10)))
            .Rotation(H, (0, V(0, 30, 0)), (0.4f, V(0, 30, 0)), (0.45f, V(0, -30, 0)), (0.8f, V(0, -30, 0)), (0.85f, V(0, 0, 0)), (1.6f, V(0, 0, 0))),
        4 => Sampled("dance4", 0.8f, 8, true, (c, ts) =>
        {
            // The body stays crouched through the dance, between 0.13 and 0.03 below rest.
            c.Position(P, Keys(ts, u => rest + V(0, -0.08f + 0.05f * Wave(u, 2), 0)));
            c.Rotation(P, Keys(ts, u => V(0, 35f * Wave(u), 0)));
            // The spine turns 45 degrees against the 35 of the pelvis, so the shoulders end up
            // slightly past centre on the other side.
            c.Rotation(S, Keys(ts, u => V(6f, -45f * Wave(u), 0)));
            c.Rotation(AL, Keys(ts, u => V(-70f, 0, -30f + 20f * Wave(u))));
            c.Rotation(AR, Keys(ts, u => V(-70f, 0, 30f + 20f * Wave(u))));
            c.Rotation(LL, Keys(ts, u => V(-10f, 0, -6f)));
            c.Rotation(LR, Keys(ts, u => V(-10f, 0, 6f)));
        }),
        _ => Sampled("dance5", 0.7f, 8, true, (c, ts) =>
        {
            c.Position(P, Keys(ts, u => rest + V(0, 0.03f * MathF.Abs(Wave(u, 2)), 0)));
            c.Rotation(P, Keys(ts, u => V(0, -18f * Wave(u), 0)));
            // Both arms add the same sideways swing, so they go to one side together, while
            // opposite pitch puts one in front and one behind. At u = 0.25 the left is at (30, 0,
            // 15) and the right at (-30, 0, 65), with the hips turned the other way.
            c.Rotation(AL, Keys(ts, u => V(30f * Wave(u), 0, -25f + 40f * Wave(u))));
            c.Rotation(AR, Keys(ts, u => V(-30f * Wave(u), 0, 25f + 40f * Wave(u))));
            c.Rotation(H, Keys(ts, u => V(0, 0, 8f * Wave(u))));
        }),
    };
}
