using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Looks;

/// <summary>What an anchor of the menu asks of the running character: the facing there and an arrival event.</summary>
public sealed class AnimatedCharacterRotation : Component
{
    public float angle_y;
    public EventList on_finish = new();
}

/// <summary>
/// A menu character that stands at an anchor of the menu's UI and, when the menu moves to another page, runs from
/// the old anchor to the new one, turns to the anchor's angle and idles with an occasional variation. It drives a
/// seat preview's model, a custom preview's model, or both; everything runs on real time.
/// </summary>
public sealed class AnimatedCharacterMenu : Component
{
    public RectTransform? default_target;
    public float default_target_angle = 200f;
    public Canvas? canvas;
    public Vector3 self_offset;
    public float run_speed = 1f;
    public float run_angles_left = 90f;
    public float velocity_idle = 0.5f, velocity_running = 2f;
    public AudioClip? clip_step;
    public float clip_step_volume = 0.2f;
    public float alternative_idle_min = 10f, alternative_idle_max = 15f;
    public PlayersCharacterPreview? preview_model;
    public CustomCharacterPreview? preview_model_custom;
    public RectTransform? target;
    public float target_angle = 200f;
    public Vector3 run_offset;
    public bool is_running;
    public float time = -1f;
    public bool block_flag;
    public EventList? on_reachtarget;

    const float Approx = 1e-4f;

    public override void OnCreate()
    {
        target = default_target;
        target_angle = default_target_angle;
        ResetIdleTimer();
    }

    public override void OnBegin()
    {
        // Settings made after construction (a scene builder's initialiser) count from the start.
        target ??= default_target;
    }

    IEnumerable<Game3D.Characters.CharacterInfo> Models()
    {
        if (preview_model?.model != null) yield return preview_model.model;
        if (preview_model_custom?.model != null) yield return preview_model_custom.model;
    }

    public override void LateTick()
    {
        if (Camera.Main == null) return;
        float dt = Time.UnscaledDeltaTime;
        var e = Rotation.ToEuler(Transform.LocalRotation);
        float facing = e.Y;
        if (MathF.Abs(run_offset.X) < Approx)
        {
            if (is_running)
            {
                SetRunning(false);
                SetVelocity(false);
            }
            if (time >= 0f)
            {
                time -= dt;
                if (time <= 0f)
                {
                    foreach (var m in Models()) m.AnimatorSetTrigger("idle_phase2");
                    ResetIdleTimer();
                }
            }
            facing = Mathx.MoveTowardsAngle(facing, target_angle, 180f * dt);
        }
        else
        {
            run_offset.X = Mathx.MoveTowards(run_offset.X, 0f, run_speed * dt);
            run_offset.Y = 0f;
            if (MathF.Abs(run_offset.X) < Approx)
            {
                // Arrived: the depth left by a pitched camera goes too, so the character stands on its anchor.
                run_offset = Vector3.Zero;
                SetVelocity(false);
                var arrived = on_reachtarget;
                on_reachtarget = null;
                arrived?.Invoke();
            }
            if (MathF.Abs(run_offset.X) < 3f)
            {
                SetRunning(false);
                facing = Mathx.MoveTowardsAngle(facing, target_angle, 180f * dt);
            }
            else facing = run_offset.X < 0f ? run_angles_left : -run_angles_left;
        }
        Transform.LocalRotation = Rotation.Euler(e.X, facing, e.Z);
        Transform.Position = AnchorToWorldPos(target) + run_offset;
    }

    /// <summary>Where an anchor of the canvas lies in the world, seen by the main camera at the anchor's depth.</summary>
    public Vector3 AnchorToWorldPos(RectTransform? anchor)
    {
        var cam = Camera.Main;
        if (anchor == null || cam == null) return Vector3.Zero;
        var c = canvas ?? anchor.Object.GetComponentInParent<Canvas>();
        var p = c != null ? c.Transform.InverseTransformPoint(anchor.Position) : anchor.Position;
        float scale = c?.ScaleFactor ?? 1f;
        var v = new Vector3(p.X / Screen.Width * scale, p.Y / Screen.Height * scale, anchor.LocalPosition.Z);
        return cam.ViewportToWorldPoint(new Vector3(v.X + 0.5f, v.Y + 0.5f, v.Z)) + self_offset;
    }

    public void RunTo(RectTransform anchor)
    {
        if (!Object.ActiveInHierarchy) return;
        run_offset = AnchorToWorldPos(target) - AnchorToWorldPos(anchor);
        run_offset.Y = 0f;
        var rot = anchor.Object.GetComponent<AnimatedCharacterRotation>();
        if (rot != null)
        {
            target_angle = rot.angle_y;
            on_reachtarget = rot.on_finish;
        }
        else
        {
            target_angle = default_target_angle;
            on_reachtarget = null;
        }
        if (MathF.Abs(run_offset.X) < 0.1f) run_offset.X = 0f;
        else
        {
            SetRunning(true);
            SetVelocity(true);
        }
        target = anchor;
    }

    public void SetBlocking(bool block) => block_flag = block;

    public void SetRunning(bool running)
    {
        is_running = running;
        foreach (var m in Models()) m.AnimatorSetBool("running", running && !block_flag);
    }

    public void SetVelocity(bool running)
    {
        if (block_flag) return;
        foreach (var m in Models())
        {
            m.AnimatorSetFloat("velocity", running ? velocity_running : velocity_idle);
            m.AnimatorSetLayerWeight(1, running ? 1f : 0f);
        }
    }

    public void ForceAnimation(string state)
    {
        foreach (var m in Models()) m.AnimatorPlay(state, 0, 0f);
    }

    public void SetBool(string name) => preview_model?.model?.AnimatorSetBool(name, true);
    public void ResetBool(string name) => preview_model?.model?.AnimatorSetBool(name, false);

    public void PlayStepSound(bool left)
    {
        if (!is_running) return;
        foreach (var m in Models()) m.PlayStepEffect(left);
        SoundsManager.manager?.PlayOnce(clip_step, clip_step_volume);
    }

    public void SetOffset(float x, float y, float z)
    {
        var next = new Vector3(x, y, z);
        Transform.LocalPosition += next - self_offset;
        self_offset = next;
    }

    public void ResetIdleTimer() =>
        time = alternative_idle_min < 0f || alternative_idle_max < 0f ? -1f : Rand.Float(alternative_idle_min, alternative_idle_max);
}
