using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Water3D.SnowRun;

/// <summary>
/// A runner on the snow: pushed downhill all the time, the stick only turns it (up to <see cref="maxAngle"/> either
/// way) and the sideways part of its facing moves it across the slope. It never leaves the track between its banks.
/// </summary>
public sealed class SnowRunPlayer : Player3DBase
{
    public ListHats? all_hats;
    public Body3D? rb;
    public float maxAngle = 75f;
    public float angleSpeed = 90f;
    public float mobilityScaler = 5f;
    public EventList onWin = new();
    public SnowRunStartPositions? startPositions;
    public Template? handItemTemplate;
    public SceneObject? handObject;
    public float speed_multiplier = 1f;
    public SR3DAIPoints? AIPoints;
    /// <summary>The track whose banks hold the runner in (a body this fast can pass a thin wall in one step).</summary>
    public SR3DTrackBuilder? track;
    public float bankMargin = 1.5f;
    public float ai_lag_time;
    public float ai_react;
    Vector3 ai_target;

    public override void OnCreate()
    {
        AIPoints ??= SceneObject.FindFirst<SR3DAIPoints>();
        base.OnCreate();
    }

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        base.SetPlayerId(id, game);
        MultiplayerCharacterInit(id);
    }

    public override void Restart()
    {
        if (handObject != null) SceneObject.Destroy(handObject);
        handObject = null;
        var hand = character?.GetHandHolder();
        if (handItemTemplate != null && hand != null) handObject = SceneObject.Instantiate(handItemTemplate, hand.Object);
        Transform.Position = startPositions?.GetStartPosition(player_id) ?? Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Object.SetActive(true);
        characters_holder?.Object.SetActive(true);
        if (character != null) Bonus3DBase.StopBonus(this);
        base.Restart();
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        if (all_hats != null) WearModelClothes(all_hats);
        HideEmotions();
        character?.AnimatorSetBool("running", false);
        Enabled = true;
        speed_multiplier = 1f;
        ai_lag_time = SkillFor(1f, 0.5f, 0f);
        StopMoving();
    }

    /// <summary>The stick steers only: pulled back it mirrors to the forward direction; no input straightens out.</summary>
    public static float TargetYaw(bool input, float input_angle, float maxAngle)
    {
        float a = 0f;
        if (input)
        {
            a = input_angle;
            if (a > 180f) a -= 360f;
            if (a > 90f) a = 180f - a;
            else if (a < -90f) a = -180f - a;
        }
        return a * maxAngle / -90f;
    }

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled)
    {
        float target = TargetYaw(input && Enabled, input_angle, maxAngle);
        float yaw = Transform.EulerAngles.Y;
        if (yaw > 180f) yaw -= 360f;
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowards(yaw, target, angleSpeed * Time.DeltaTime));
    }

    public override void SetAIInput()
    {
        if (ai_lag_time > 0f)
        {
            ai_lag_time -= Time.DeltaTime;
            return;
        }
        if (AIPoints == null) return;
        // A bot looks again only after its reaction time; in between it holds its last aim.
        ai_react -= Time.DeltaTime;
        if (ai_react > 0f)
        {
            SetAIInput(ai_target, true);
            return;
        }
        ai_react = SkillFor(0.45f, 0.2f, 0f);
        // and a weaker one aims a little beside the marker, drawn afresh each look.
        float miss = SkillFor(7f, 3f, 0f);
        var p = AIPoints.GetAIPoint(Transform.Position) + new Vector3(Rand.Float(-miss, miss), 0f, 0f);
        float k = SkillFor(1f, 50f, 1000f);
        var own = Transform.Position;
        var target = own.X < p.X - 10f ? p + new Vector3(k, 0, 0) : own.X > p.X + 10f ? p - new Vector3(k, 0, 0) : p;
        ai_target = target;
        SetAIInput(target, true);
    }

    public void ResetAIState() => ai_lag_time = 0f;

    public void SetSpeedAspect(float t) => speed_multiplier = t * t + 1f;

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || rb == null) return;
        var f = Transform.Forward;
        rb.AddForce(new Vector3(f.X * mobilityScaler, 0f, speed_multiplier) * speed * Time.DeltaTime);
        character?.AnimatorSetBool("running", true);
    }

    public override void PhysicsTick() => KeepOnTrack();

    // After the step as well: one step at full speed can carry the body over a bank.
    public override void LateTick() => KeepOnTrack();

    /// <summary>Puts a runner that got past a bank back inside it, its outward speed gone.</summary>
    public void KeepOnTrack()
    {
        var info = track?.trackInfo;
        if (info == null || rb == null) return;
        var p = Transform.Position;
        float f = info.GetFloatIndex(p.Z);
        var c = info.GetTrackCenterPoint(f);
        var n = info.GetNormal(f);
        float side = Vector3.Dot(p - c, n);
        float limit = MathF.Max(0f, (info.GetBorderPos(f, 1f) - c).Length() - bankMargin);
        if (MathF.Abs(side) <= limit) return;
        float s = MathF.Sign(side);
        var back = p - n * (side - s * limit);
        Transform.Position = back;
        var v = rb.Velocity;
        float outward = Vector3.Dot(v, n) * s;
        if (outward > 0f) rb.Velocity = v - n * (outward * s);
    }

    public override void AddForce(Vector3 force) => rb?.AddForce(force);

    public void DoJump()
    {
        Enabled = false;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorSetBool("running", false);
        DropHand();
    }

    public new void DoDance()
    {
        Enabled = false;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorSetBool("running", false);
        base.DoDance();
        onWin.Invoke();
        DropHand();
    }

    void DropHand()
    {
        if (handObject != null) SceneObject.Destroy(handObject);
        handObject = null;
    }

    public void DoSlowDown(float aspect)
    {
        if (rb == null) return;
        var v = rb.Velocity;
        rb.Velocity = new Vector3(v.X * aspect, v.Y, v.Z * aspect);
    }

    public void StopMoving()
    {
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>The runners' start spots, handed out in a fresh random order at every restart.</summary>
public sealed class SnowRunStartPositions : Component
{
    public Vector3[] startPositions = [];
    /// <summary>The match whose seats are placed; none: every spot is dealt.</summary>
    public Game3DCommon? game;
    public readonly List<int> indexes = new();
    Game3DScene.RestartFn? onRestart;

    public override void OnActivated()
    {
        onRestart ??= Reorder;
        Game3DScene.on_restart += onRestart;
        Reorder();
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    void Reorder()
    {
        indexes.Clear();
        var left = new List<int>();
        int seats = game != null ? game.Playing : MatchSetup.MaxSeats;
        for (int i = 0; i < seats; i++) left.Add(i);
        while (left.Count > 0)
        {
            int k = Rand.Int(0, left.Count - 1);
            indexes.Add(left[k]);
            left.RemoveAt(k);
        }
    }

    public Vector3 GetStartPosition(int index) =>
        index < 0 || index >= indexes.Count || indexes[index] >= startPositions.Length ? Vector3.Zero : startPositions[indexes[index]];
}

/// <summary>A zone on the slope that tells its listeners which runner came in or went out.</summary>
public sealed class SnowRunTrigger : Component
{
    public delegate void TriggerEvent(SnowRunPlayer runner);

    public TriggerEvent? onTrigger, onTriggerExit;
    public Vector3 boostDir = new(0, 0, 1);

    static SnowRunPlayer? RunnerOf(Collider3D other) => other.Transform.Parent?.Object.GetComponent<SnowRunPlayer>();

    public override void OnZoneEnter(Collider3D other)
    {
        var r = RunnerOf(other);
        if (r != null) onTrigger?.Invoke(r);
    }

    public override void OnZoneExit(Collider3D other)
    {
        var r = RunnerOf(other);
        if (r != null) onTriggerExit?.Invoke(r);
    }

    public void SpawnExplode(Template? template)
    {
        if (template == null) return;
        SceneObject.Destroy(SceneObject.Instantiate(template, Game3DScene.level_holder?.Object, Transform.Position, Quaternion.Identity), 3f);
    }

    public void PlayClip(AudioClip? clip)
    {
        if (clip != null) SoundsManager.manager?.PlayOnce(clip);
    }

    public void BoostPlayer(SnowRunPlayer runner)
    {
        var parent = Transform.Parent ?? Transform;
        runner.AddForce(parent.TransformDirection(boostDir));
    }
}
