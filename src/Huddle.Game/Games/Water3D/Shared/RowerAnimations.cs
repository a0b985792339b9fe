using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>
/// The rowers' animator: sitting on the raft ("raft_idle", "raft_solo_idle"), one stroke on the trigger "raft" at
/// the pace of "raft_v" (strokes a second: 2.5 with the 0.2 s cooldown), "raft_left" for the side, and the finish
/// "jump". The seat's own controller comes back for the winners' dance.
/// </summary>
public static class RowerAnimations
{
    const string S = BoneNames.SpinePath, H = BoneNames.HeadPath;
    const string AL = BoneNames.ArmLPath, AR = BoneNames.ArmRPath, LL = BoneNames.LegLPath, LR = BoneNames.LegRPath;

    static AnimatorController? controller;

    public static AnimatorController Controller => controller ??= Build();

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Legs out along the deck, back upright, both hands forward on the paddle.</summary>
    static AnimationClip Seated(string name) => new AnimationClip(name, 2.4f, true)
        .Rotation(LL, (0, V(-84, 0, -4)), (2.4f, V(-84, 0, -4)))
        .Rotation(LR, (0, V(-84, 0, 4)), (2.4f, V(-84, 0, 4)))
        .Rotation(S, (0, V(6, 0, 0)), (1.2f, V(9, 0, 0)), (2.4f, V(6, 0, 0)))
        .Rotation(H, (0, V(-6, 0, 0)), (1.2f, V(-8, 0, 0)), (2.4f, V(-6, 0, 0)))
        .Rotation(AL, (0, V(-55, 0, -12)), (2.4f, V(-55, 0, -12)))
        .Rotation(AR, (0, V(-55, 0, 12)), (2.4f, V(-55, 0, 12)));

    /// <summary>A stroke: reach forward, pull back past the hips, return; one second at speed 1.</summary>
    static AnimationClip Stroke(string name) => new AnimationClip(name, 1f, false)
        .Rotation(LL, (0, V(-84, 0, -4)), (1f, V(-84, 0, -4)))
        .Rotation(LR, (0, V(-84, 0, 4)), (1f, V(-84, 0, 4)))
        .Rotation(S, (0, V(6, 0, 0)), (0.25f, V(26, 0, 0)), (0.65f, V(-8, 0, 0)), (1f, V(6, 0, 0)))
        .Rotation(H, (0, V(-6, 0, 0)), (0.25f, V(-18, 0, 0)), (0.65f, V(4, 0, 0)), (1f, V(-6, 0, 0)))
        .Rotation(AL, (0, V(-55, 0, -12)), (0.25f, V(-95, 0, -8)), (0.65f, V(10, 0, -18)), (1f, V(-55, 0, -12)))
        .Rotation(AR, (0, V(-55, 0, 12)), (0.25f, V(-95, 0, 8)), (0.65f, V(10, 0, 18)), (1f, V(-55, 0, 12)));

    /// <summary>The finish: both arms thrown up while seated.</summary>
    static AnimationClip Cheer() => new AnimationClip("jump", 0.8f, false)
        .Rotation(LL, (0, V(-84, 0, -4)), (0.8f, V(-84, 0, -4)))
        .Rotation(LR, (0, V(-84, 0, 4)), (0.8f, V(-84, 0, 4)))
        .Rotation(AL, (0, V(-55, 0, -12)), (0.3f, V(0, 0, -160)), (0.8f, V(0, 0, -150)))
        .Rotation(AR, (0, V(-55, 0, 12)), (0.3f, V(0, 0, 160)), (0.8f, V(0, 0, 150)));

    static AnimatorController Build()
    {
        var c = new AnimatorController()
            .Parameter("raft", AnimatorParameterKind.Trigger)
            .Parameter("raft_left", AnimatorParameterKind.Bool)
            .Parameter("raft_v", AnimatorParameterKind.Float, 2.5f);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("raft_idle", Seated("raft_idle"));
        layer.AddState("raft_solo_idle", Seated("raft_solo_idle"));
        var stroke = layer.AddState("raft", Stroke("raft"));
        stroke.SpeedParameter = "raft_v";
        layer.AddState("jump", Cheer());
        layer.AddState("idle", idle.Clip);
        layer.DefaultState = "raft_idle";
        layer.FromAny("raft").When("raft").Over(0.05f);
        stroke.To("raft_idle").AfterExitTime(1f).Over(0.1f);
        return c;
    }

    /// <summary>
    /// Puts the rower's animators on the raft controller, or back on the ones they came with (null): the model keeps
    /// its own for the dance.
    /// </summary>
    public static void Use(SceneObject? model, AnimatorController? raft, Dictionary<Animator, AnimatorController?> own, List<Animator> scratch)
    {
        if (model == null) return;
        model.GetComponentsInChildren(scratch, true);
        foreach (var a in scratch)
        {
            if (!own.ContainsKey(a)) own[a] = a.Controller;
            var want = raft ?? own[a];
            if (a.Controller != want) a.Controller = want;
        }
    }
}
