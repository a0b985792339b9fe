/*
 * Runs one seat of the ring in either role, runner or bull, chosen by SetModeBull and put back to
 * a starting state by Restart. SetInput and SetAIInput only record intent in is_moving,
 * target_angle and aiming; Tick then turns that into a mover.Drive call, counts the ghost timers
 * down and, for the bull, tests the hit zone. Hits come from a distance test in TestZone, not from
 * colliders, and go to Game3DBull.OnPlayerKilled, while contact with the border is what stops a
 * charge. Enabled gates input, driving and hits: the end poses clear it and Restart sets it again.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Arena3D.Bull;

/// <summary>
/// A seat of the bull game: a runner on its stick, or the bull that turns in place and charges on its button
/// until it meets the border. The bull hits whoever its zone in front touches; a hit runner is out, or a ghost
/// for a while in the rounds mode. Bots play both roles.
/// </summary>
public sealed class BullPlayer : ShovePlayer3D
{
    /// <summary>
    /// BullScene puts this tag on each barrier segment; OnContactEnter ends a charge only against
    /// an object carrying it.
    /// </summary>
    public const string BorderTag = "Finish";

    public float push_force_back = 2000f;
    public SceneObject? controlsStick;
    public ControlPush? controlsPush;
    public Vector3 bullScale = Vector3.One;
    public float bullRotationSpeed = 100f;
    public float bullSpeed = 8000f;
    public BullAnimator? bullCharacter;
    public EventList onRestarted = new();
    public EventList onBullBorder = new();
    public EventList onBullEndSpawnAnimation = new();
    /// <summary>
    /// Sign of the standing bull's turn: 1 raises the yaw, -1 lowers it. Runner bots read it to
    /// circle the same way.
    /// </summary>
    public int bullDirection { get; private set; } = 1;
    public EventList onShowScoresIncrement = new();
    public EventList onWinner = new();
    public float ghostTimeout = 3f;
    public float ghostFlashTimeout = 0.2f;
    /// <summary>
    /// Seconds of ghosthood left; a negative value means the seat is no ghost.
    /// </summary>
    public float ghostTime = -1f;
    public float ghostFlashTime = -1f;
    public float ghostFlashMultiplier = 1f;
    public bool ghostFlashInited;
    public MeshRenderer[] ghostRenderers = [];
    public bool ghostState = true;
    public bool modeBull;
    public bool oldInputState;
    public bool startAnimationModeIdle;
    public Game3DBull? bullGame;
    public float bullSpawnRunTime = 1f;
    public float bullSpawnRotateTime = 0.2f;

    /// <summary>The base scale of the player object; the bull's scale multiplies it.</summary>
    public Vector3 baseScale = Vector3.One;
    /// <summary>Radius of the ring's border, for the push off it when a charge begins there.</summary>
    public float border_radius = 30f;
    /// <summary>The bull's hit zone: a circle this far in front of its centre, this wide.</summary>
    public float hit_reach = 1.6f, hit_radius = 2.2f;
    public AudioClip? clip_border, clip_hit, clip_charge;
    /// <summary>Half the width of the lane ahead in which the bull bot charges; the hit zone must reach it.</summary>
    public const float BotLane = 5f;

    /// <summary>How far to either side of its path a charge hits a runner.</summary>
    public float HitHalfWidth(float runnerRadius) => hit_radius * bullScale.X + runnerRadius;

    /// <summary>
    /// Indexed like game.players, so that array may hold at most four seats. Each flag keeps last
    /// tick's answer, which makes a hit fire on entry and not on every tick spent inside.
    /// </summary>
    readonly bool[] inZone = new bool[4];

    /// <summary>
    /// The bull bot leaves people time: for spare_time after a round starts it charges at no person, and after that
    /// it stops turning and tosses its head for warn_time with a person in its lane before it charges at them.
    /// </summary>
    public float spare_time, warn_time;
    /// <summary>
    /// round_time grows only in the bull's Tick. warned is the unbroken time a person has stood in
    /// the lane.
    /// </summary>
    float round_time, warned;
    bool aiming;

    public bool IsGhostMode => ghostTime >= 0f;

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        // Looks the rules up only when the scene has not already supplied them.
        bullGame ??= game.GetComponent<Game3DBull>();
        base.SetPlayerId(id, game);
    }

    public override void Restart()
    {
        InitStartPos();
        Log.Info("Player {0}, restart. start pos: {1}", player_id, start_pos);
        hit_time = -1f;
        time = -1f;
        Transform.LocalScale = baseScale;
        target_angle = start_angle;
        mover?.Teleport(start_pos, start_angle);
        // The score lasts over the rounds: only the game's own restart clears it.
        int kept = scores;
        base.Restart();
        scores = kept;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        ResetAILagTime();
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        character?.AnimatorSetBool("dancing", false);
        character?.AnimatorPlay("idle", 0, 0f);
        character?.InitAnimators();
        mover?.Halt();
        is_moving = false;
        oldInputState = false;
        Array.Clear(inZone);
        round_time = 0f;
        warned = 0f;
        aiming = false;
        if (self_collider != null) self_collider.Enabled = true;
        Enabled = true;
        onRestarted.Invoke();
        // Makes the next ShowFlashModel collect the renderers again, now that the clothes have
        // been put on.
        ghostFlashInited = false;
        // A ghost may be in the hidden half of its flash when the round restarts, so the model is
        // forced visible.
        if (ghostTime >= 0f)
        {
            ghostTime = -1f;
            ShowFlashModel(true);
        }
        StartRoutine(HaltAfterStep());
    }

    /// <summary>
    /// Halts a second time after the next physics step, so motion picked up in that step is not
    /// carried into the round.
    /// </summary>
    IEnumerator HaltAfterStep()
    {
        yield return Wait.PhysicsStep;
        mover?.Halt();
    }

    /// <summary>
    /// The last value depends on modeBull, so a role changed after Restart reaches the lag only
    /// through ResetAIState.
    /// </summary>
    void ResetAILagTime() => ai_lag_time = SkillFor(1.5f, 0.5f, modeBull ? 0.5f : 0f);
    public void ResetAIState() => ResetAILagTime();

    // Roles.

    public void SetModeBull(bool isBull)
    {
        modeBull = isBull;
        bool bot = IsBot;
        controlsStick?.SetActive(!bot && !isBull);
        controlsPush?.Object.SetActive(!bot && isBull);
        bullDirection = Rand.Chance(0.5f) ? 1 : -1;
        // Even the bull starts in its runner model; BullEntrance swaps it at the end. Until then
        // TestZone hits nobody.
        ShowBull(false);
    }

    void ShowBull(bool bull)
    {
        bullCharacter?.Object.SetActive(bull);
        character?.Object.SetActive(!bull);
    }

    public void ShowBullCharacter()
    {
        if (!modeBull) return;
        StartRoutine(BullEntrance());
    }

    /// <summary>
    /// Runs on unscaled time, so it plays even with the game's time scale at zero. The runner model
    /// runs to the middle, then turns half round while growing, and only then gives way to the bull
    /// model.
    /// </summary>
    IEnumerator BullEntrance()
    {
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorSetLayerWeight(1, 1f);
        character?.AnimatorSetBool("running", true);
        character?.AnimatorSetFloat("velocity", 1f);
        var flat = new Vector3(position.X, 0f, position.Z);
        // Constant velocity that covers the whole way to the middle in bullSpawnRunTime: from (13,
        // 0, 13) in 1 s it is (-13, 0, -13) per second.
        var v = -flat / bullSpawnRunTime;
        float t = 0f;
        while (t < bullSpawnRunTime)
        {
            yield return Wait.EndOfFrame;
            // The last frame is cut to the time left, so a slow frame cannot carry the runner past
            // the middle.
            float dt = MathF.Min(Time.UnscaledDeltaTime, bullSpawnRunTime - t);
            t += dt;
            Transform.Position += v * dt;
        }
        // Removes the rounding left in X and Z, and also places the bull when the run time is zero
        // and the loop never runs.
        Transform.Position = new Vector3(0f, Transform.Position.Y, 0f);
        character?.AnimatorSetBool("running", false);
        t = 0f;
        while (t < bullSpawnRotateTime)
        {
            yield return Wait.EndOfFrame;
            t += Time.UnscaledDeltaTime;
            float k = Math.Clamp(t / bullSpawnRotateTime, 0f, 1f);
            Transform.Rotation = Rotation.Yaw(start_angle + 180f * k);
            // With bullScale 1.7 and k at 0.5 the factor is 1.35, so a base scale of 3 gives 4.05.
            Transform.LocalScale = baseScale * Vector3.Lerp(Vector3.One, bullScale, k);
        }
        target_angle = start_angle + 180f;
        // The loops moved the transform directly; this hands the final place and heading to the
        // mover, so Tick goes on turning from there.
        mover?.Teleport(Transform.Position, target_angle);
        Transform.LocalScale = baseScale * bullScale;
        onBullEndSpawnAnimation.Invoke();
        ShowBull(true);
    }

    /// <summary>
    /// Readies either role for the walk back by RunToStart: the runner model is shown in full and
    /// running, and the collider is off until Restart turns it on. modeBull itself stays as it was.
    /// </summary>
    public void UnBullPlayer()
    {
        if (modeBull)
        {
            Transform.LocalScale = baseScale;
            onBullEndSpawnAnimation.Invoke();
            ShowBull(false);
        }
        startAnimationModeIdle = false;
        ShowFlashModel(true);
        if (self_collider != null) self_collider.Enabled = false;
        mover?.Stop();
        mover?.Halt();
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorSetLayerWeight(1, 1f);
        character?.AnimatorSetBool("running", true);
        character?.AnimatorSetFloat("velocity", 1f);
    }

    /// <summary>One real-time step of the walk back to the start spot; false once there.</summary>
    public bool RunToStart(float moveSpeed)
    {
        var d = start_pos - Transform.Position;
        d.Y = 0f;
        // Squared distance: the walk counts as finished within about 0.32 units of the spot.
        if (d.LengthSquared() < 0.1f)
        {
            // The idle pose is set once on arrival; later calls just return false and leave the
            // animation alone.
            if (!startAnimationModeIdle)
            {
                Transform.Rotation = Rotation.Yaw(start_angle);
                character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
                character?.AnimatorSetBool("dancing", false);
                character?.AnimatorSetBool("running", false);
                character?.AnimatorPlay("idle", 0, 0f);
                startAnimationModeIdle = true;
            }
            return false;
        }
        float len = d.Length();
        // moveSpeed is the distance for this one call, capped at what remains so the step cannot
        // overshoot.
        Transform.Position += d / len * MathF.Min(len, moveSpeed);
        // Turns a direction into a yaw where 0 faces +Z: for +Z the arctangent is 90°, giving 0;
        // for +X it is 0°, giving 90.
        Transform.Rotation = Rotation.Yaw(90f - MathF.Atan2(d.Z, d.X) * Mathx.Rad2Deg);
        return true;
    }

    // Input.

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled)
    {
        if (!Enabled) return;
        if (modeBull)
        {
            // For a person the input argument is ignored and the button is read instead; without a
            // button the bull counts as not pressed.
            SetInputBull(ai_controlled ? input : controlsPush?.pressed ?? false);
            return;
        }
        can_attack = time < 0f && input;
        is_moving = input && Enabled;
        ApplyStick(input, input_angle, input_distance, ai_controlled);
    }

    public void SetInputBull(bool input)
    {
        // Only the change from released to pressed starts a charge. A press made during a charge
        // is still remembered in oldInputState, so the button must be let go before it can start
        // the next one.
        if (input && !oldInputState && !is_moving)
        {
            if (Rand.Chance(0.5f)) bullDirection = -bullDirection;
            StartCharge();
        }
        bullCharacter?.SetBool("run", is_moving);
        oldInputState = input;
    }

    void StartCharge()
    {
        is_moving = true;
        aiming = false;
        warned = 0f;
        // Locks the charge to the way the body really faces, which may differ from the heading the
        // turn was asking for. Tick does not alter target_angle while the charge lasts.
        target_angle = Rotation.ToEuler(Transform.Rotation).Y;
        PlayOnce(clip_charge);
        // A bull already against the border would never meet it anew: step it off first.
        var flat = new Vector3(position.X, 0f, position.Z);
        float dist = flat.Length();
        // The first test avoids dividing by zero at the centre. With border_radius 26, a
        // BodyRadius of 1 and scale 1.7, the step inward is taken beyond 23.8 units from the
        // middle.
        if (dist > 1e-3f && dist + BodyRadius * MathF.Max(1f, bullScale.X) > border_radius - 0.5f)
        {
            var inward = -flat / dist;
            if (rb != null) rb.Velocity = Vector3.Zero;
            Transform.Position += inward * 0.8f;
        }
    }


    public override void Tick()
    {
        // Also stops the ghost and hit timers while the game is frozen or nearly so.
        if (Time.TimeScale < 0.1f) return;
        if (ghostTime >= 0f)
        {
            ghostTime -= Time.DeltaTime;
            if (ghostTime < 0f) ShowFlashModel(true);
            else
            {
                ghostFlashTime -= Time.DeltaTime;
                if (ghostFlashTime < 0f)
                {
                    ShowFlashModel(false);
                    // Each gap is 5% shorter than the last, so the flashing quickens: 0.2 s, 0.19
                    // s, 0.1805 s and so on.
                    ghostFlashTime = ghostFlashTimeout * ghostFlashMultiplier;
                    ghostFlashMultiplier *= 0.95f;
                }
            }
        }
        if (hit_time >= 0f) hit_time -= Time.DeltaTime;
        if (!Enabled) return;
        if (modeBull)
        {
            speed_multiplier = IsBot ? SkillFor(0.6f, 0.8f, 1f) : 1f;
            round_time += Time.DeltaTime;
            // A charge goes before aiming, and aiming before turning. While aiming, the heading is
            // held so the person warned stays in front.
            if (is_moving) mover?.Drive(true, bullSpeed * speed_multiplier, target_angle);
            else if (aiming) mover?.Drive(false, 0f, target_angle);
            else
            {
                // At 100 degrees per second a full turn takes 3.6 s.
                target_angle += bullRotationSpeed * bullDirection * Time.DeltaTime;
                mover?.Drive(false, 0f, target_angle);
            }
            TestZone();
        }
        else
        {
            speed_multiplier = is_moving && IsBot ? SkillFor(0.6f, 0.8f, 1f) : 1f;
            mover?.Drive(is_moving, velocity * speed_multiplier * speed, target_angle);
        }
    }

    /// <summary>The hit zone in front of the bull: a runner entering it is hit, standing bull or charging.</summary>
    void TestZone()
    {
        // The bull model is active only once the entrance is over, so the run to the middle hits
        // nobody.
        if (game == null || bullCharacter == null || !bullCharacter.Object.ActiveSelf) return;
        var f = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        // With hit_reach 1.6 and scale 1.7 the circle's centre lies 2.72 units ahead; its radius
        // is 3.74 plus the runner's own.
        var centre = position + new Vector3(f.X, 0f, f.Z) * hit_reach * bullScale.X;
        var players = game.players;
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not BullPlayer other || other == this || !other.Object.ActiveInHierarchy)
            {
                // Forgetting an absent player makes a return inside the zone count as a new entry.
                inZone[i] = false;
                continue;
            }
            var d = other.position - centre;
            d.Y = 0f;
            float r = HitHalfWidth(other.BodyRadius);
            bool inside = d.LengthSquared() < r * r;
            // The flag is stored even when OnZoneEnter ignores the runner, so someone who entered
            // as a ghost has to leave and come back to be hit.
            if (inside && !inZone[i]) OnZoneEnter(other);
            inZone[i] = inside;
        }
    }

    public void OnZoneEnter(BullPlayer other)
    {
        if (!modeBull || other.IsGhostMode || !other.Enabled) return;
        bullGame?.OnPlayerKilled(other);
        var d = other.position - position;
        d.Y = 0f;
        // The push is level and points away from the bull; with both at the same spot the
        // direction is zero and so is the force.
        other.AddForce(Mathx.NormalizedOrZero(d) * push_force);
        PlayOnce(clip_hit);
    }

    public override void OnContactEnter(Contact3D contact)
    {
        // A charge runs on through contact with runners, and a bull that merely turns against the
        // barrier is not hurt by it.
        if (!modeBull || !is_moving || contact.OtherObject?.Tag != BorderTag) return;
        is_moving = false;
        mover?.Stop();
        bullCharacter?.SetBool("run", false);
        bullCharacter?.SetTrigger("damage");
        onBullBorder.Invoke();
        PlayOnce(clip_border);
        ai_lag_time = SkillFor(1f, 0.5f, 0.3f);
        Game3DScene.ShakeCamera(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
    }

    public void OnDodged()
    {
        stun_effect?.Emit(14);
        // SetInput allows can_attack only while time is negative, so this withholds it from the
        // stunned runner.
        time = stun_timeout;
        if (stun_clip.Length > 0) PlayOnce(stun_clip[Rand.Index(stun_clip.Length)]);
    }

    // Ghost.

    public void SetGhostMode()
    {
        // From here OnZoneEnter skips this seat until Tick has counted the time below zero.
        ghostTime = ghostTimeout;
        ghostFlashMultiplier = 1f;
    }

    public void ShowFlashModel(bool forceShow)
    {
        if (!ghostFlashInited)
        {
            ghostFlashInited = true;
            ghostRenderers = characters_holder != null ? [.. characters_holder.Object.GetComponentsInChildren<MeshRenderer>()] : [];
        }
        // Forced, the model is shown whatever came before; otherwise each call flips it between
        // shown and hidden.
        ghostState = forceShow || !ghostState;
        foreach (var r in ghostRenderers)
            if (r != null) r.Enabled = ghostState;
    }

    // End of game.

    void EndPose(string bullState, string runnerState, bool runnerBool)
    {
        is_moving = false;
        mover?.Stop();
        // A seat in the bull role that still wears its runner model takes the runner branch below.
        if (modeBull && bullCharacter != null && bullCharacter.Object.ActiveSelf)
        {
            // Clears triggers still waiting, which could otherwise pull the animator out of the
            // end pose.
            bullCharacter.ResetTrigger("attack");
            bullCharacter.ResetTrigger("damage");
            bullCharacter.SetBool("run", false);
            bullCharacter.Play(bullState);
        }
        else if (character != null)
        {
            character.AnimatorSetLayerWeight(1, 0f);
            character.AnimatorSetBool("running", false);
            character.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
            // runnerState names an animator bool when runnerBool is set, and a state to play from
            // its start when it is not.
            if (runnerBool) character.AnimatorSetBool(runnerState, true);
            else character.AnimatorPlay(runnerState, 0, 0f);
        }
        // Ends input, driving and hits for this seat until Restart.
        Enabled = false;
    }

    /// <summary>
    /// Hides the base method without overriding it: a call through a base-typed reference runs the
    /// base version.
    /// </summary>
    public new void DoJump() => EndPose("jump", "dancing", true);

    public void DoDeath()
    {
        EndPose("die", "death", false);
        if (self_collider != null) self_collider.Enabled = false;
        mover?.Halt();
        on_killed_event.Invoke();
    }

    public void OnWinner() => onWinner.Invoke();
    public void ShowScoresIncrement() => onShowScoresIncrement.Invoke();

    // Bots.

    public override void SetAIInput()
    {
        if (!Enabled) return;
        if (ai_lag_time > 0f)
        {
            ai_lag_time -= Time.DeltaTime;
            // Feeding a release during the lag clears oldInputState, so the first press afterwards
            // counts as new.
            if (modeBull) SetInputBull(false);
            else SetAINoInput();
            return;
        }
        if (modeBull) { BullBot(); return; }
        var bull = bullGame?.bull;
        if (bull == null || bull == this) { SetAINoInput(); return; }
        var bullPos = bull.position;
        Vector3 target;
        // The mirror point across the ring's middle: with the bull at (10, 0, 4) the bot heads for
        // (-10, 0, -4).
        if (ghostFlashTime > 0f) target = -bullPos;
        else
        {
            var to = bullPos - position;
            to.Y = 0f;
            to = Mathx.NormalizedOrZero(to);
            // The direction to the bull turned a quarter round: (0, 0, 1) becomes (1, 0, 0).
            // Moving along it circles the bull instead of nearing it.
            var p = new Vector3(to.Z, 0f, -to.X);
            float local = LocalX(bull, position);
            // The side of the bull's path the runner is on. In a charge the target lies 40 units
            // out on that same side, so the bot leaves the lane the short way without crossing it.
            float s = local >= 0f ? 1f : -1f;
            // Round the standing bull the way it turns, so its face catches up from behind and a charge finds
            // the runner already moving out of the lane; running against the turn meets the face head-on.
            target = bull.is_moving ? position - p * 40f * s : -bullPos - p * 40f * bull.bullDirection;
        }
        target.Y = 0f;
        SetAIInput(target, true);
    }

    void BullBot()
    {
        if (game == null) return;
        bool person = false, personAhead = false, personsIn = false;
        foreach (var p in game.AllPlayers())
        {
            if (p is not BullPlayer other || other == this || !other.Object.ActiveInHierarchy || !other.Enabled) continue;
            // The other's place in the bull's own frame: Z is the distance ahead, X the distance
            // to the side.
            var local = Vector3.Transform(other.position - position, Quaternion.Inverse(Transform.Rotation));
            if (!other.IsBot)
            {
                personsIn = true;
                // Much wider than the lane: up to 15 units to either side and from 5 units behind
                // the bull onward.
                if (local.Z > -BotLane && MathF.Abs(local.X) < 3f * BotLane) personAhead = true;
            }
            // The charging lane: 10 ahead and 4 aside is in it, 6 aside is not.
            if (!(local.Z > 0f && MathF.Abs(local.X) < BotLane)) continue;
            // Flipping the last input gives a press at once or, if the last was already a press, a
            // release now and the press on a later pass.
            if (other.IsBot) SetInputBull(!oldInputState);
            else if (!MayChargePerson()) person = true;
            else Press();
        }
        // In the opening the bull still runs: across the sand away from the people, when none stands near its way.
        if (Sparing && personsIn && !personAhead && !is_moving) Press();
        // Once a charge has begun this passes false, which clears both the aim and the warning
        // time.
        WarnPerson(person && !is_moving);
    }

    /// <summary>
    /// False in the rounds mode and without a Game3DBull, so there people may be warned and charged
    /// from the start.
    /// </summary>
    bool Sparing => round_time < spare_time && bullGame is { useRounds: false };

    bool MayChargePerson() => !Sparing && warned >= warn_time;

    /// <summary>A fresh press, whatever the last toggle left.</summary>
    void Press()
    {
        // The release makes the press below a fresh edge. During a charge the pair starts nothing.
        SetInputBull(false);
        SetInputBull(true);
    }

    /// <summary>A person in the lane after the opening: the bull stands and tosses its head, then charges.</summary>
    void WarnPerson(bool personInLane)
    {
        bool warn = personInLane && !Sparing;
        // Fires only as the aim begins, so the head toss is not triggered again on each pass.
        if (warn && !aiming) bullCharacter?.SetTrigger("damage");
        aiming = warn;
        // The time must be unbroken: leaving the lane for one pass sets it back to zero.
        warned = warn ? warned + Time.DeltaTime : 0f;
    }

    /// <summary>
    /// Sideways offset in the bull's frame, positive towards its own +X; the caller uses only the
    /// sign.
    /// </summary>
    static float LocalX(BullPlayer bull, Vector3 at) =>
        Vector3.Transform(at - bull.position, Quaternion.Inverse(bull.Transform.Rotation)).X;
}
