using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Water3D.Battle;

/// <summary>
/// The battle target of a bot-rowed raft: its main target while the way is clear (firing when it is ahead and
/// inside the skill's cone), otherwise the next step on the waypoint graph.
/// </summary>
public sealed class SR3DAIBattle : Component
{
    public Transform? mainTarget;
    public SR3DShip? ship;
    public SR3DShipDamageReciever? shipDmg;
    public Waypoints3D? waypoints;
    /// <summary>The match whose setup sets the firing cone.</summary>
    public Game3DCommon? game;

    Func<Transform, Vector3>? fn;

    /// <summary>Half-width of a bot gunner's firing cone, by the bots' skill.</summary>
    public static float FiringCone(MatchSetup setup) => setup.Pick(50f, 30f, 10f);

    /// <summary>
    /// Whether a raft at from sees to. The banks and the island are one collider, and a cast that starts inside it
    /// (a raft pressed into the outer bank) reports none of it, so the way is tried from both ends.
    /// </summary>
    public static bool InSight(Waypoints3D waypoints, Vector3 from, Vector3 to) =>
        waypoints.IsPathVisible(from, to) && waypoints.IsPathVisible(to, from)
        && !RayMeetsBank(waypoints, from, to) && !RayMeetsBank(waypoints, to, from);

    static bool RayMeetsBank(Waypoints3D waypoints, Vector3 from, Vector3 to)
    {
        var a = new Vector3(from.X, Waypoints3D.walk_height, from.Z);
        var d = new Vector3(to.X, Waypoints3D.walk_height, to.Z) - a;
        float len = d.Length();
        return len > 1e-4f && Physics3D.Raycast(a, d / len, len, waypoints.layersMask, TriggerQuery.Ignore);
    }

    public override void OnActivated()
    {
        if (ship == null)
        {
            ship = GetComponent<SR3DShip>();
            shipDmg ??= Object.GetComponentInChildren<SR3DShipDamageReciever>();
            waypoints ??= SceneObject.FindFirst<Waypoints3D>();
        }
        fn ??= AIFunc;
        if (ship != null) ship.aiFunction += fn;
    }

    public override void OnDeactivated()
    {
        if (ship != null && fn != null) ship.aiFunction -= fn;
    }

    public Vector3 AIFunc(Transform t)
    {
        if (mainTarget == null || waypoints == null) return t.Position;
        var target = mainTarget.Position;
        if (InSight(waypoints, t.Position, target))
        {
            var local = t.InverseTransformPoint(target);
            if (local.Z > 0f && MathF.Abs(local.X) < FiringCone(Setup)) shipDmg?.DoFire();
            return target;
        }
        return waypoints.GetWalk(t.Position, target, false) ?? t.Position;
    }

    MatchSetup Setup => game?.Setup ?? default;
}

/// <summary>
/// An enemy raft that no seat rows: it roams between random waypoints, pushes itself forward, turns toward its
/// target at a bounded rate and fires at the player rafts it sees ahead.
/// </summary>
public sealed class SR3DAIBattlePirate : Component
{
    public Body3D? rb;
    public CustomCharacterPreview? player;
    public float speed = 100f;
    public float man = 45f;
    public Waypoints3D? waypoints;
    public float minNodeDist = 25f;
    public SR3DShipDamageReciever? cannon;
    public Transform?[] mainTargets = [];
    public float targetAngle;
    public Vector3 targetPos = Vector3.Zero;
    public Vector3? targetNode;
    /// <summary>The seated pose, put on the rower model after each rebuild.</summary>
    public AnimatorController? raftController;
    /// <summary>The match whose setup arms the cannon and sets the firing cone.</summary>
    public Game3DCommon? game;

    Action? onRefreshed;

    MatchSetup Setup => game?.Setup ?? default;

    public override void OnBegin()
    {
        if (Setup.BotsPlay && cannon != null) cannon.damageAmount = Setup.Pick(0, 1, 2);
    }

    public override void OnActivated()
    {
        onRefreshed ??= Restart;
        if (player != null) player.onRefreshed += onRefreshed;
    }

    public override void OnDeactivated()
    {
        if (player != null && onRefreshed != null) player.onRefreshed -= onRefreshed;
    }

    public void Restart()
    {
        var model = player?.model;
        if (model == null) return;
        foreach (var a in model.Object.GetComponentsInChildren<Animator>(true))
        {
            if (raftController != null) a.Controller = raftController;
            a.Play("raft_solo_idle");
        }
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        UpdateTarget();
        MoveShip();
    }

    public void UpdateTarget()
    {
        if (waypoints == null) return;
        targetNode ??= waypoints.GetRandomNode();
        var p = Transform.Position;
        float dx = targetNode.Value.X - p.X, dz = targetNode.Value.Z - p.Z;
        if (dx * dx + dz * dz < minNodeDist) targetNode = waypoints.GetRandomNode();
        targetPos = GetAITarget();
    }

    public Vector3 GetAITarget()
    {
        var p = Transform.Position;
        if (cannon != null && cannon.IsFireReady() && cannon.damageAmount > 0 && waypoints != null)
            foreach (var t in mainTargets)
            {
                if (t == null || !t.Object.ActiveInHierarchy || !SR3DAIBattle.InSight(waypoints, p, t.Position)) continue;
                var local = Transform.InverseTransformPoint(t.Position);
                if (local.Z > 0f && MathF.Abs(local.X) < SR3DAIBattle.FiringCone(Setup))
                {
                    cannon.DoFire();
                    return t.Position;
                }
            }
        if (waypoints == null || targetNode == null) return p;
        return waypoints.GetWalk(p, targetNode.Value, false) ?? p;
    }

    public void MoveShip()
    {
        var fwd = Transform.Forward;
        rb?.AddForce(fwd * speed * Time.DeltaTime);
        var d = targetPos - Transform.Position;
        d.Y = 0f;
        float yaw = Transform.EulerAngles.Y;
        if (d.LengthSquared() > 1e-8f)
        {
            d = Vector3.Normalize(d);
            targetAngle = MathF.Atan2(d.X, d.Z) * 57.29578f;
            yaw = Mathx.MoveTowardsAngle(yaw, targetAngle, man * Time.DeltaTime);
        }
        Transform.Rotation = Rotation.Yaw(yaw);
    }
}
