/*
 * Drives the guards at the end of a run, their hp bar, the relay of their clip events and a
 * scripted button-and-gates ending. SpawnTarget resets a guard and registers it with the
 * controller; after that, each MoveToRunners call picks a target and sets heading, drive and the
 * "attack" flag. Tick and PhysicsTick turn that input into rotation and force. Damage is not dealt
 * by MoveToRunners but later, when the attack clip's event comes through Island3DRClipEvents and
 * hits the stored nearestTarget. Island3DRAnimationGatesButton registers its own battle function,
 * which runs the same guards first and then its own steps.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared.Crowd;

/// <summary>
/// A guard at the end of the track: it faces the crowd during the dance and, during the battle, walks to the
/// nearest runner and strikes it from its attack clip. How many guards still live is the controller's battle rule;
/// hp only orders the deaths.
/// </summary>
public class Island3DRFinishTarget : Component
{
    public sealed class TargetParams
    {
        public int defaultHP = 100;
        public float distance = 3f;
        public WeaponParams? weapon;
    }

    public Game3DIslandRunner? game;
    public TargetParams targetParams = new();
    public bool isAlive;
    public Template? characterInfo;
    public Animator? animator;
    public bool is_moving;
    public Body3D? rb;
    public Collider3D? collider;
    public float max_velocity = 1.5f;
    public float min_velocity = 0.5f;
    public float speed = 5000f;
    /// <summary>
    /// Turn rate handed to YawStep as man * dt, so 300 gives a step of 6 for a 0.02 s frame.
    /// </summary>
    public float man = 300f;
    public float target_angle;
    public float velocity;
    public CharacterInfo? character;
    float _hp;
    public Island3DRunner? nearestTarget;
    public Island3DRHpBar? hpBar;
    public Template? effectCustomHit;
    public Vector3 startPos;
    /// <summary>
    /// Set by SetAttackState and consumed by the next MoveToRunners, which then skips its own
    /// targeting for that one call.
    /// </summary>
    public bool isForcedState;

    const int RunLayer = 1;

    public float hp
    {
        get => _hp;
        set
        {
            _hp = value;
            // A defaultHP of zero or less shows an empty bar instead of dividing by it; 99 of 100
            // gives 0.99.
            hpBar?.SetProgress(targetParams.defaultHP > 0 ? _hp / targetParams.defaultHP : 0f);
        }
    }

    public float distance => targetParams.distance;

    public void InitTarget(Game3DIslandRunner game, TargetParams p)
    {
        this.game = game;
        targetParams = p;
    }

    public void SetLocalPos(Vector3 at)
    {
        startPos = at;
        Transform.LocalPosition = at;
    }

    public void SpawnTarget()
    {
        Transform.LocalPosition = startPos;
        // The position is written now and again a second later, so whatever moved the guard during
        // that second is undone.
        StartRoutine(PlaceAgain());
        Object.SetActive(true);
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        ResetState();
        RegisterAsTarget();
    }

    IEnumerator PlaceAgain()
    {
        yield return Wait.RealSeconds(1f);
        Transform.LocalPosition = startPos;
    }

    public virtual void ResetState()
    {
        // The old model is destroyed before a new one is built, so each reset leaves one model.
        // With no characterInfo the guard keeps its animator, and Anims falls back to it.
        if (character != null) SceneObject.Destroy(character.Object);
        character = null;
        if (characterInfo != null)
        {
            var o = SceneObject.Instantiate(characterInfo, Object);
            character = o.GetComponent<CharacterInfo>();
            animator = character?.animator;
            // The relay sits on the animator's own object, where the clip events are raised, or on
            // the model's root when there is no animator. An existing relay is reused, so an event
            // is not delivered twice.
            var events = animator?.Object ?? o;
            var relay = events.GetComponent<Island3DRClipEvents>() ?? events.Add(new Island3DRClipEvents());
            relay.strikeEvent = Island3DRClipEvents.ShowFireEffect;
            relay.onEvent = OnClipEvent;
            character?.SetWeapon(targetParams.weapon?.weapon_template);
            character?.InitAnimators();
        }
        isAlive = true;
        is_moving = false;
        // Goes through the property, so the bar is refilled too.
        hp = targetParams.defaultHP;
        // Set together with the rotation below; otherwise Tick would start turning the guard back
        // to its previous heading.
        target_angle = 180f;
        Transform.LocalRotation = Rotation.Yaw(180f);
        ForAnimators(a =>
        {
            // Undoes what DoFinalDance and DoDeath leave behind: the dancing flag and the unscaled
            // clock.
            a.SetBool("dancing", false);
            a.UpdateMode = AnimatorUpdateMode.Normal;
        });
        if (collider != null) collider.Enabled = true;
        hpBar?.Hide();
    }

    Action<string>? clipHandler;
    /// <summary>
    /// Built on first use and then kept, so each reset hands the relay the same delegate. Names
    /// other than the two strikes are ignored, and DealDamage is virtual, so a subclass's strike is
    /// reached from here.
    /// </summary>
    protected Action<string> OnClipEvent => clipHandler ??= name =>
    {
        if (name == Island3DRClipEvents.ShowFireEffect) ShowFireEffect();
        else if (name == Island3DRClipEvents.DealDamage) DealDamage();
    };

    /// <summary>
    /// Empty here because this guard strikes through ShowFireEffect; the spider overrides it.
    /// </summary>
    public virtual void DealDamage() { }

    readonly List<Animator> own = new(1);

    /// <summary>The model's animators, or the guard's own one.</summary>
    protected List<Animator> Anims
    {
        get
        {
            if (character != null && character.animators.Count > 0) return character.animators;
            // Refilled on each read so a replaced or missing animator is noticed. The list is
            // shared, so callers should use it at once and not keep it.
            own.Clear();
            if (animator != null) own.Add(animator);
            return own;
        }
    }

    protected void ForAnimators(Action<Animator> fn)
    {
        var list = Anims;
        for (int i = 0; i < list.Count; i++) fn(list[i]);
    }

    public override void OnActivated() => RegisterAsTarget();

    public override void OnDeactivated() => UnRegisterAsTarget();

    /// <summary>
    /// Called from both OnActivated and SpawnTarget, so the controller can be handed the same guard
    /// more than once. The controller is looked up only when InitTarget has not set it.
    /// </summary>
    public void RegisterAsTarget()
    {
        game ??= SceneObject.FindFirst<Game3DIslandRunner>();
        game?.AddFinishTarget(this);
    }

    public void UnRegisterAsTarget() => game?.RemoveFinishTarget(this);

    public void SetInput(bool input, float input_angle, float input_distance) =>
        SetInput(new Stick3D(input, input_angle, input_distance, true));

    /// <summary>One frame of the target's steering: the heading from the stick, the drive from its deflection.</summary>
    public void SetInput(in Stick3D stick)
    {
        // A dead or disabled guard gets no drive, though its heading and velocity are still
        // updated below.
        bool moving = stick.Held && isAlive && Enabled;
        is_moving = moving;
        target_angle = stick.Heading;
        velocity = max_velocity * stick.Distance;
        // The floor applies only to the animation speed, not to the drive. A deflection of 1 gives
        // 1.5 / 1.5 = 1; a deflection of 0 gives 0.5 / 1.5, about 0.33, while velocity stays 0.
        float v = MathF.Max(velocity, min_velocity) / 1.5f;
        bool running = is_moving && Time.TimeScale > 0.1f;
        var list = Anims;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            a.SetLayerWeight(RunLayer, moving ? 1f : 0f);
            a.SetFloat("velocity", v);
            a.SetBool("running", running);
        }
    }

    /// <summary>
    /// Only the direction to the target counts, since the deflection passed on is always 1; height
    /// is ignored. With setMoving false the guard turns without walking, and a null target leaves
    /// the last input in force.
    /// </summary>
    public virtual void SetAIInput(Vector3? target, bool setMoving)
    {
        if (target == null) return;
        var d = target.Value - Transform.Position;
        // Converts to degrees measured from +Z: a target straight along +Z gives 90 - 90 = 0, one
        // along +X gives 0 - 90 = -90.
        float angle = MathF.Atan2(d.Z, d.X) * 57.29578f - 90f;
        SetInput(setMoving, angle, 1f);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        // A dead body is stopped again each frame, so pushes from other bodies do not carry it
        // away.
        if (!isAlive && rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        float yaw = Rotation.ToEuler(Transform.Rotation).Y;
        Transform.Rotation = Rotation.Yaw(RunnerPlayer3D.YawStep(yaw, target_angle, man * dt));
    }

    public override void PhysicsTick()
    {
        if (!is_moving || rb == null) return;
        // Pushes along the current facing, not target_angle, so a guard that is still turning
        // walks a curve. At full deflection the force is 5000 * 1.5 = 7500.
        rb.AddForce(Transform.Forward * (speed * velocity));
    }

    /// <summary>
    /// One battle step, meant to be called repeatedly: attack a runner in reach, walk to one out of
    /// reach, wait when none can be targeted, or dance when the list is empty.
    /// </summary>
    public void MoveToRunners(List<Island3DRunner> runners)
    {
        hpBar?.Show();
        // The forced attack stays untouched for this call, including the nearestTarget chosen
        // earlier.
        if (isForcedState)
        {
            isForcedState = false;
            return;
        }
        nearestTarget = null;
        var pos = Transform.Position;
        // Distances are compared squared, so the reach test below squares distance as well: a
        // reach of 3 means best <= 9. On a tie the earlier runner in the list wins.
        float best = float.MaxValue;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            if (r.IsDead || r.IsStunned) continue;
            float d = Vector3.DistanceSquared(r.Transform.Position, pos);
            if (d < best)
            {
                best = d;
                nearestTarget = r;
            }
        }
        var t = nearestTarget;
        if (t != null && best <= distance * distance)
        {
            SetAIInput(t.Transform.Position, false);
            ForAnimators(SetAttack);
        }
        else if (t != null)
        {
            // The runner is beyond reach here, so the difference cannot be zero and normalizing it
            // is well defined.
            var dir = Vector3.Normalize(t.Transform.Position - pos);
            SetAIInput(pos + dir * distance, true);
            ForAnimators(ResetAttack);
        }
        else if (runners.Count > 0)
        {
            // Runners remain but each is dead or stunned, so the guard stops and waits instead of
            // celebrating.
            SetInput(false, -target_angle, 0f);
            ForAnimators(ResetAttack);
        }
        else
        {
            SetInput(false, 180f, 0f);
            DoFinalDance();
        }
    }

    static readonly Action<Animator> SetAttack = a => a.SetBool("attack", true);
    static readonly Action<Animator> ResetAttack = a => a.SetBool("attack", false);

    /// <summary>
    /// Forces an attack facing the given point. It does not choose a nearestTarget, so the strike
    /// lands on whichever one is still stored, if any.
    /// </summary>
    public void SetAttackState(Vector3 from)
    {
        isForcedState = true;
        SetAIInput(from, false);
        ForAnimators(SetAttack);
    }

    /// <summary>
    /// Runs at the strike moment of the clip. The hit goes to the runner chosen by the last
    /// targeting pass without checking the distance again.
    /// </summary>
    public void ShowFireEffect()
    {
        if (effectCustomHit != null)
        {
            var at = character?.weapon_obj?.Transform.Position ?? Transform.Position;
            Island3DRunner.PlayHit(effectCustomHit, Object, at);
        }
        else character?.weapon_obj?.DoEffectFire();
        var t = nearestTarget;
        if (t != null && !t.IsDead) t.OnDamage();
        // Cleared so a second strike event cannot hit again until MoveToRunners picks a target
        // anew.
        nearestTarget = null;
    }

    /// <summary>
    /// Lowers hp and the bar only; reaching zero does not kill the guard, which takes a call to
    /// DoDeath.
    /// </summary>
    public void OnDamage() => hp -= 1f;

    /// <summary>
    /// One call is one step of 100 degrees per unscaled second, 2 degrees for a 0.02 s frame, so
    /// the dance methods must be called repeatedly to complete the turn.
    /// </summary>
    void TurnToBack()
    {
        var e = Rotation.ToEuler(Transform.LocalRotation);
        float yaw = RunnerPlayer3D.YawStep(e.Y, 180f, 100f * Time.UnscaledDeltaTime);
        Transform.LocalRotation = Rotation.Yaw(yaw);
    }

    public void DoPreFinalDance()
    {
        ForAnimators(a =>
        {
            a.SetLayerWeight(RunLayer, 0f);
            a.SetBool("attack", false);
            a.SetBool("running", false);
            a.SetBool("pre_dancing", true);
        });
        TurnToBack();
    }

    /// <summary>
    /// Reverses DoPreFinalDance only; the "dancing" flag of DoFinalDance is cleared by ResetState.
    /// </summary>
    public void StopDancing() => ForAnimators(a =>
    {
        a.SetLayerWeight(RunLayer, 1f);
        a.SetBool("pre_dancing", false);
    });

    public void DoIdle() => SetInput(false, -target_angle, 0f);

    public void DoFinalDance()
    {
        ForAnimators(a =>
        {
            a.SetLayerWeight(RunLayer, 0f);
            // Unscaled time keeps the dance playing when the game's time scale is lowered.
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.SetBool("attack", false);
            a.SetBool("dancing", true);
            a.SetBool("running", false);
        });
        TurnToBack();
    }

    public void DoDeath()
    {
        ForAnimators(a =>
        {
            a.SetLayerWeight(RunLayer, 0f);
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.SetBool("attack", false);
            a.SetBool("running", false);
            // Starts the clip directly from its beginning, whatever state the animator was in.
            a.Play("death", 0, 0f);
        });
        if (collider != null) collider.Enabled = false;
        // From here SetInput refuses to move the guard and Tick holds its body still, until
        // ResetState revives it. The guard stays registered with the controller.
        isAlive = false;
        is_moving = false;
        hpBar?.Hide();
    }
}

/// <summary>A spider guard: its model is its own, kept across restarts; it strikes from its clip's "DealDamage".</summary>
public sealed class Island3DRFinishTargetSpider : Island3DRFinishTarget
{
    public Transform? hitEffectPos;

    /// <summary>
    /// The relay is wired once here, not in ResetState, because the model survives restarts. The
    /// kit's "attack_begin" is mapped to DealDamage for this guard.
    /// </summary>
    public override void OnCreate()
    {
        var events = animator?.Object ?? Object;
        var relay = events.GetComponent<Island3DRClipEvents>() ?? events.Add(new Island3DRClipEvents());
        relay.strikeEvent = Island3DRClipEvents.DealDamage;
        relay.onEvent = OnClipEvent;
    }

    /// <summary>
    /// Does not call the base version, which would build a model from characterInfo; the shared
    /// state is therefore reset here by hand, and a field added to the base reset needs adding here
    /// too.
    /// </summary>
    public override void ResetState()
    {
        isAlive = true;
        is_moving = false;
        hp = targetParams.defaultHP;
        target_angle = 180f;
        Transform.LocalRotation = Rotation.Yaw(180f);
        if (animator != null)
        {
            animator.UpdateMode = AnimatorUpdateMode.Normal;
            animator.SetBool("dancing", false);
            // The model is not rebuilt, so it has to be taken out of its death or dance clip
            // explicitly.
            animator.Play("Idle", 0, 0f);
        }
        if (collider != null) collider.Enabled = true;
        hpBar?.Hide();
    }

    /// <summary>
    /// The spider's counterpart of ShowFireEffect: the burst appears at hitEffectPos, or at the
    /// guard when that is unset, and the stored target is hit once and then cleared.
    /// </summary>
    public override void DealDamage()
    {
        if (effectCustomHit != null)
        {
            var at = hitEffectPos?.Position ?? Transform.Position;
            Island3DRunner.PlayHit(effectCustomHit, Object, at);
        }
        var t = nearestTarget;
        if (t != null && !t.IsDead) t.OnDamage();
        nearestTarget = null;
    }
}

/// <summary>The spider model's relay of its strike: raises <c>onDealDamage</c>.</summary>
public sealed class Island3DRFinishTargetSpiderDD : Component
{
    public readonly EventList onDealDamage = new();

    public void DealDamage() => onDealDamage.Invoke();
}

/// <summary>
/// Hands a model's clip events to a guard or a runner: the kit's attack clips mark their strike with
/// "attack_begin", which arrives here as the strike's own name ("ShowFireEffect", or "DealDamage" for a spider);
/// events already named so pass as they are.
/// </summary>
public sealed class Island3DRClipEvents : Component, IAnimationEventReceiver
{
    public const string ShowFireEffect = "ShowFireEffect", DealDamage = "DealDamage", KitStrike = "attack_begin";

    public string strikeEvent = ShowFireEffect;
    public Action<string>? onEvent;

    public void OnAnimationEvent(string name)
    {
        // Only the kit's marker is translated to strikeEvent; the two strike names pass unchanged,
        // and other clip events are dropped.
        if (name == KitStrike) onEvent?.Invoke(strikeEvent);
        else if (name == ShowFireEffect || name == DealDamage) onEvent?.Invoke(name);
    }
}

/// <summary>A small bar over a guard: its fill follows the hp left.</summary>
public sealed class Island3DRHpBar : Component
{
    public Transform? fill;
    public float width = 4f;
    public float value = 1f;

    public void SetProgress(float v)
    {
        value = Math.Clamp(v, 0f, 1f);
        if (fill == null) return;
        var s = fill.LocalScale;
        fill.LocalScale = new Vector3(width * value, s.Y, s.Z);
        // Shifts the fill by half the width it lost, so it shrinks towards one end. With width 4
        // and value 0.5 the scale is 2 and x is -1, so a centred unit-wide fill spans -2 to 0
        // where a full one spans -2 to 2.
        fill.LocalPosition = new Vector3(-width * (1f - value) / 2f, fill.LocalPosition.Y, fill.LocalPosition.Z);
    }

    public void Show() => Object.SetActive(true);

    public void Hide() => Object.SetActive(false);

    // Kept facing the camera's way whatever the guard's turn.
    public override void LateTick() => Transform.Rotation = Quaternion.Identity;
}

/// <summary>
/// A scripted finish: the guards attack until they are gone, then one runner walks to the button, the gates
/// open and the runners line up behind them and dance. Nobody dies in it; the battle clock still ends the level.
/// </summary>
public sealed class Island3DRAnimationGatesButton : Component
{
    public Transform? targetButton;
    public Transform? targetGates;
    public float restartDelay = 4f;
    public readonly EventList onStart = new();
    public readonly EventList onButton = new();
    /// <summary>
    /// The step to run once the guards are gone: fnMoveToButton first, then fnGates. Each
    /// activation starts again from the first.
    /// </summary>
    public Action<List<Island3DRunner>>? stateFn;
    /// <summary>
    /// Handed to MoveToFinishTargets as the list of guards left to fight; it must stay empty for
    /// the runners to have none.
    /// </summary>
    public readonly List<Island3DRFinishTarget> emptySkeletonsList = new();

    Game3DIslandRunner.BattleFn? finishFn;

    public override void OnActivated()
    {
        var game = Game3DIslandRunner.Instance;
        if (game == null) return;
        // Keeps one delegate across activations instead of making a new one each time.
        finishFn ??= fnFinish;
        game.RegisterBattleFn(finishFn);
        if (game.delayRestart != null) game.delayRestart.timeout = restartDelay;
        stateFn = fnMoveToButton;
        onStart.Invoke();
    }

    public override void OnDeactivated() => Game3DIslandRunner.Instance?.ClearRegisterBattleFn();

    /// <summary>
    /// While any guard is left only the guards are driven here; the runners' step starts on the
    /// first call with an empty list.
    /// </summary>
    public void fnFinish(List<Island3DRunner> runners, List<Island3DRFinishTarget> skeletons)
    {
        if (skeletons.Count > 0)
        {
            for (int i = 0; i < skeletons.Count; i++) skeletons[i].MoveToRunners(runners);
            return;
        }
        stateFn?.Invoke(runners);
    }

    /// <summary>
    /// The nearest living runner is picked afresh on each call, so if the one walking dies, another
    /// takes over. Without a button the sequence stays at this step.
    /// </summary>
    public void fnMoveToButton(List<Island3DRunner> runners)
    {
        if (targetButton == null) return;
        var button = targetButton.Position;
        Island3DRunner? nearest = null;
        float best = float.MaxValue;
        foreach (var r in runners)
        {
            if (r.IsDead) continue;
            float d = Vector3.DistanceSquared(r.Transform.Position, button);
            if (d < best)
            {
                best = d;
                nearest = r;
            }
        }
        foreach (var r in runners)
        {
            if (r.IsDead) continue;
            if (r == nearest)
            {
                if (r.MoveToPosition(button, 3f))
                {
                    // Switching the step on arrival also means onButton fires once per activation,
                    // as later calls go to fnGates.
                    stateFn = fnGates;
                    onButton.Invoke();
                }
            }
            else r.MoveToFinishTargets(emptySkeletonsList, true);
        }
    }

    /// <summary>The k-th place behind the gates: alternating sides, each a step further back.</summary>
    public static Vector3 GatePlace(int k) => new((1 - 2 * (k % 2)) * 2f * k, 0f, -3f * k);

    public void fnGates(List<Island3DRunner> runners)
    {
        if (targetGates == null) return;
        // Counts living runners only, so those behind move up a place when one dies. Offsets from
        // the gates run (0, 0, 0), (-2, 0, -3), (4, 0, -6), (-6, 0, -9).
        int k = 0;
        foreach (var r in runners)
        {
            if (r.IsDead) continue;
            // A runner gets its finishing call only when MoveToPosition returns true; the others
            // keep walking on later calls.
            if (r.MoveToPosition(targetGates.Position + GatePlace(k), 5f)) r.MoveToFinishTargets(emptySkeletonsList, true);
            k++;
        }
    }

    public void PlayClip(AudioClip? clip) => SoundsManager.manager?.PlayOnce(clip);
}
