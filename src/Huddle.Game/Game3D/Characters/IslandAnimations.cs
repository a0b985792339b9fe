/*
 * Turns a shared animator controller into an extended copy and remembers it, so callers go through
 * For and get the same copy each time. Build copies parameters, layers and states, then adds aim
 * and dig states with clips keyed in code, while Cast wraps event names and times into behaviours.
 * The copy is a snapshot: a state added to the shared controller after the first For call does not
 * reach it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// The hero's own animator controller: the shared character controller plus the aiming pose ("preattack", which
/// freezes the aim once the weapon is up) and the dig loop with its "dig_in"/"dig_out" moments. Built once per
/// shared controller.
/// </summary>
public static class IslandAnimations
{
    public const string PreAttack = "preattack", Dig = "dig", Idle = "Idle";
    public const string AimFreeze = "aim_freeze", AimUnfreeze = "aim_unfreeze", DigIn = "dig_in", DigOut = "dig_out";

    const string S = BoneNames.SpinePath, H = BoneNames.HeadPath, AL = BoneNames.ArmLPath, AR = BoneNames.ArmRPath;

    static readonly Dictionary<AnimatorController, AnimatorController> made = new();

    public static AnimatorController For(AnimatorController shared)
    {
        // The lock spans lookup and build, so two threads asking for the same controller cannot
        // build it twice.
        lock (made)
        {
            if (!made.TryGetValue(shared, out var c)) made[shared] = c = Build(shared);
            return c;
        }
    }

    static AnimationEventsCaster Cast(params (string id, float at)[] events) => new()
    {
        events = [.. events.Select(e => new AnimationEventsCaster.EventGroup { event_id = e.id, time = e.at, cast_to_player = true })],
    };

    static AnimatorController Build(AnimatorController src)
    {
        var c = new AnimatorController();
        foreach (var (name, p) in src.Parameters) c.Parameter(name, p.Kind, p.Default);
        c.Parameter(PreAttack, AnimatorParameterKind.Bool);
        for (int li = 0; li < src.Layers.Count; li++)
        {
            var from = src.Layers[li];
            var layer = c.AddLayer(from.Name, from.DefaultWeight);
            foreach (var s in from.States)
            {
                // A new state is made because a strike gets an extra behaviour below; adding that
                // to the source's state would change the shared controller too.
                var copy = layer.AddState(s.Name, s.Clip);
                copy.Speed = s.Speed;
                copy.SpeedParameter = s.SpeedParameter;
                copy.Transitions.AddRange(s.Transitions);
                copy.Behaviours.AddRange(s.Behaviours);
                // Any strike ends the frozen aim.
                if (s.Name.StartsWith("attack_", StringComparison.Ordinal)) copy.Behaviours.Add(Cast((AimUnfreeze, 0f)));
            }
            layer.AnyState.AddRange(from.AnyState);
            layer.DefaultState = from.DefaultState;
            // Upper layers stay plain copies; aim and dig are added to layer 0 only.
            if (li != 0) continue;

            var aim = layer.AddState(PreAttack, AimClip());
            aim.Behaviours.Add(Cast((AimFreeze, 0.9f)));
            // Relies on the shared controller's first layer having a state named "idle"; clearing
            // the PreAttack flag blends back to it.
            aim.To("idle").When(PreAttack, ConditionMode.IfNot).Over(0.12f);
            layer.FromAny(PreAttack).When(PreAttack).Over(0.1f);

            // Unlike aim, dig gets no parameter or transition of its own here, though the
            // any-state transition above can still lead from it into aim.
            var dig = layer.AddState(Dig, DigClip());
            dig.Behaviours.Add(Cast((DigIn, 0.35f), (DigOut, 0.8f)));
        }
        return c;
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The weapon comes up to the shoulder and stays there.</summary>
    static AnimationClip AimClip() => new AnimationClip("island_preattack", 0.3f, false)
        .Rotation(S, (0, V(0, 0, 0)), (0.3f, V(-4, -12, 0)))
        .Rotation(H, (0, V(0, 0, 0)), (0.3f, V(4, 12, 0)))
        .Rotation(AR, (0, V(0, 0, 8)), (0.3f, V(-92, 0, 0)))
        .Rotation(AL, (0, V(0, 0, -8)), (0.3f, V(-70, 0, -30)));

    /// <summary>Both arms drive the tool down into the sand and lever it out, bent over.</summary>
    static AnimationClip DigClip() => new AnimationClip("island_dig", 1.1f, true)
        .Rotation(S, (0, V(20, 0, 0)), (0.35f, V(38, 0, 0)), (0.8f, V(14, 0, 0)), (1.1f, V(20, 0, 0)))
        .Rotation(H, (0, V(-10, 0, 0)), (0.35f, V(-20, 0, 0)), (1.1f, V(-10, 0, 0)))
        .Rotation(AR, (0, V(-120, 0, 10)), (0.35f, V(-40, 0, 10)), (0.8f, V(-140, 0, 10)), (1.1f, V(-120, 0, 10)))
        .Rotation(AL, (0, V(-110, 0, -10)), (0.35f, V(-35, 0, -10)), (0.8f, V(-130, 0, -10)), (1.1f, V(-110, 0, -10)));
}
