/*
 * Adds the show around the waves arena: flying score labels, a boss that fetches its hat, and
 * dropped pick-ups. Game3DWaves listens to the same scene events as Game3DCoop but only draws
 * labels; the points themselves are added there. W3DBossController steers its bot to a
 * W3DBossTrigger, flies the hat onto its head and then hands the bot back to its own AI, while a
 * "freeze" event flies the hat back to the trigger. The two drop components place their pick-ups
 * under the level holder.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>Every point a seat earns in the waves arena flies as a label from where it was earned into the seat's counter.</summary>
public sealed class Game3DWaves : Component
{
    public Template? scoresTemplate;
    public Game3DShooter? gameCommon;
    public Game3DCoop? gameCoop;

    Game3DScene.EventFn? sceneEvent;
    Game3DScene.KilledFn? killEvent;

    public override void OnBegin()
    {
        gameCommon ??= GetComponent<Game3DShooter>();
        gameCoop ??= GetComponent<Game3DCoop>();
        if (gameCommon == null) return;
        for (int i = 0; i < gameCommon.Playing; i++)
        {
            // A copy for the lambda: the loop variable is shared by all its passes, so every label
            // would otherwise carry the value i has after the loop.
            int seat = i;
            if (gameCommon.Fighter(i) is { } f) f.onScored += (from, amount) => ShowLabel(from, seat, amount);
        }
        sceneEvent = OnSceneEvent;
        killEvent = OnKillEvent;
        Game3DScene.on_event += sceneEvent;
        Game3DScene.on_kill_event += killEvent;
    }

    public override void OnRemoved()
    {
        if (sceneEvent != null) Game3DScene.on_event -= sceneEvent;
        if (killEvent != null) Game3DScene.on_kill_event -= killEvent;
    }

    void OnSceneEvent(int player_id, string event_id, int param)
    {
        if (event_id != "gold" || player_id < 0 || gameCommon?.Fighter(player_id) is not { } f) return;
        ShowLabel(f.position, player_id, param);
    }

    void OnKillEvent(int victim_id, int killer_id, Vector3 position)
    {
        if (killer_id < 0 || gameCoop == null) return;
        // Reads the same two fields as Game3DCoop.OnKillEvent, so the label shows the amount that
        // was scored.
        ShowLabel(position, killer_id, victim_id < 0 ? gameCoop.scores_per_kill_bot : gameCoop.scores_per_kill_player);
    }

    /// <summary>One label for seat from a world position: it waits a tenth of a second, then flies to the counter in one.</summary>
    public void ShowLabel(Vector3 from, int seat, int amount)
    {
        if (scoresTemplate == null || gameCoop == null || gameCoop.counters.Length == 0) return;
        if (seat < 0 || seat >= gameCoop.counters.Length || gameCoop.counters[seat] is not { } counter) return;
        // Every label hangs under the parent of the first counter, whichever seat it is for;
        // without that counter no seat gets labels.
        var holder = gameCoop.counters[0]?.Transform.Parent as RectTransform;
        if (holder == null) return;
        var o = SceneObject.Instantiate(scoresTemplate, holder.Object);
        var popup = o.GetComponent<ShooterScoresPopup>();
        if (popup == null) return;
        popup.scores = amount;
        // Turns the world point into the holder's own coordinates; with no camera or no valid
        // point the label starts where it was created.
        if (Camera.Main is { } cam && ScreenPin.LocalPoint(cam, holder, from, out var local)) o.Rect().AnchoredPosition = local;
        popup.FlyTo(counter.Transform.Position, 0.1f, 1f);
    }
}

/// <summary>
/// Turns an enemy bot into the boss: it walks, unharmed, to its goal, takes the goal's hat (which flies onto its
/// head) and from then on fights as any bot and can be hurt. A "freeze" scene event sends the hat back.
/// </summary>
public sealed class W3DBossController : Component
{
    public SceneObject? hat;
    public Vector3 hatAngles = new(0, 0, -90);
    public float flyHeight = 20f;
    public float flyTime = 0.5f;
    public EventList onTriggerEnter = new();
    public Island3DBot? bot;
    /// <summary>
    /// Both start as the same goal. trigger is cleared on arrival and so also tells whether the
    /// boss is still walking; triggerBase stays, for the hat's way back.
    /// </summary>
    public W3DBossTrigger? trigger, triggerBase;

    Island3DBot.AIFunc? steer;
    Game3DScene.EventFn? sceneEvent;

    public override void OnBegin()
    {
        bot = GetComponent<Island3DBot>();
        trigger = triggerBase = SceneObject.FindFirst<W3DBossTrigger>();
        if (bot == null) return;
        steer = AIFunc;
        bot.fnExternalAI = steer;
        bot.isDamageAllowed = false;
        sceneEvent = OnSceneEvent;
        Game3DScene.on_event += sceneEvent;
    }

    public override void OnRemoved()
    {
        if (sceneEvent != null) Game3DScene.on_event -= sceneEvent;
    }

    float YawToTrigger()
    {
        if (bot == null || trigger == null) return 0f;
        var d = trigger.Transform.Position - bot.position;
        // Heading on the ground, height ignored: a goal straight along +Z gives 90 - 90 = 0
        // degrees, one along +X gives 90 - 0 = 90.
        return 90f - MathF.Atan2(d.Z, d.X) * 57.29578f;
    }

    /// <summary>
    /// Takes the place of the bot's own steering: full speed towards the goal, then standing still
    /// from the arrival until FlyIn lets the bot go.
    /// </summary>
    public void AIFunc(ref bool is_moving, ref float velocity, ref float angle)
    {
        if (trigger != null)
        {
            is_moving = true;
            velocity = 1f;
            angle = YawToTrigger();
        }
        else is_moving = false;
    }

    public override void Tick()
    {
        if (trigger == null || bot == null) return;
        float dt = Time.DeltaTime;
        bot.rb?.AddForce(bot.Transform.Forward * bot.speed * dt);
        // Turns by at most 500 degrees a second, so 10 degrees in a frame of 0.02 s, always the
        // short way round.
        bot.Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(bot.Transform.EulerAngles.Y, YawToTrigger(), 500f * dt));
    }

    public override void OnZoneEnter(Collider3D other)
    {
        // Reacts to its own goal only, and once: trigger is null after the first arrival.
        if (trigger == null || other.Object != trigger.Object) return;
        var from = trigger.hat?.Transform.Position ?? trigger.Transform.Position;
        if (hat != null)
        {
            // Moved out to the bot's parent, so the flight is not carried along by the bot's own
            // movement.
            hat.Transform.SetParent(Object.Transform.Parent, true);
            hat.Transform.LocalRotation = Rotation.Euler(hatAngles.X, hatAngles.Y, hatAngles.Z);
            hat.SetActive(true);
        }
        trigger.PlayTriggerAnimation();
        trigger = null;
        StartRoutine(FlyIn(from));
    }

    /// <summary>
    /// A straight line with a sine hump on top: nothing added at t = 0 and t = 1, the full
    /// flyHeight at t = 0.5, about 14 of the default 20 at t = 0.25.
    /// </summary>
    Vector3 Arc(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t) + Vector3.UnitY * MathF.Sin(t * MathF.PI) * flyHeight;

    IEnumerator FlyIn(Vector3 from)
    {
        var holder = bot?.character?.hat_holder;
        // t grows by the share of flyTime each frame takes: 0.02 s of 0.5 s is 0.04, about 25
        // frames. The floor of 0.01 keeps a zero flyTime from dividing by zero.
        for (float t = 0f; t < 1f; t += Time.DeltaTime / MathF.Max(0.01f, flyTime))
        {
            // The holder is read anew each frame, so the hat homes in on a head that moves.
            if (hat != null) hat.Transform.Position = Arc(from, holder?.Position ?? from, t);
            yield return null;
        }
        // The loop ends without drawing t = 1, so the hat is set exactly onto the holder here and
        // follows the head from then on.
        if (hat != null && holder != null)
        {
            hat.Transform.SetParent(holder, false);
            hat.Transform.LocalPosition = Vector3.Zero;
            hat.Transform.LocalRotation = Quaternion.Identity;
            hat.Transform.LocalScale = Vector3.One;
        }
        Enabled = false;
        if (bot != null)
        {
            // Clears the steering only if it is still this controller's, so one set by somebody
            // else in the meantime survives.
            if (bot.fnExternalAI == steer) bot.fnExternalAI = null;
            bot.isDamageAllowed = true;
        }
        onTriggerEnter.Invoke();
    }

    /// <summary>
    /// Stays subscribed after FlyIn has disabled the controller, until OnRemoved. It answers any
    /// "freeze", whatever the player id or param.
    /// </summary>
    void OnSceneEvent(int player_id, string event_id, int param)
    {
        if (event_id != "freeze" || hat == null || bot == null) return;
        hat.Transform.SetParent(Object.Transform.Parent, true);
        hat.SetActive(true);
        // The controller may be switched off by now: the flight runs on the bot.
        bot.StartRoutine(FlyBack(bot.position, triggerBase?.hat?.Transform.Position ?? bot.position));
    }

    /// <summary>
    /// Both ends are fixed when the flight starts, unlike in FlyIn; the hat is hidden on landing,
    /// and the goal then plays its return.
    /// </summary>
    IEnumerator FlyBack(Vector3 from, Vector3 to)
    {
        for (float t = 0f; t < 1f; t += Time.DeltaTime / MathF.Max(0.01f, flyTime))
        {
            if (hat != null) hat.Transform.Position = Arc(from, to, t);
            yield return null;
        }
        hat?.SetActive(false);
        triggerBase?.PlayTriggerBackAnimation();
    }
}

/// <summary>The boss's goal: the hat it shows and what its arrival and the hat's return play.</summary>
public sealed class W3DBossTrigger : Component
{
    /// <summary>
    /// Its position is where the flight to the boss begins and where the flight back ends.
    /// </summary>
    public SceneObject? hat;
    public EventList onTriggerAnimation = new(), onTriggerBackAnimation = new();

    public void PlayTriggerAnimation() => onTriggerAnimation.Invoke();
    public void PlayTriggerBackAnimation() => onTriggerBackAnimation.Invoke();
}

/// <summary>Drops one pick-up at its own place.</summary>
public sealed class W3DBossDropper : Component
{
    public Template? dropTemplate;

    public void PlaceDrop()
    {
        if (dropTemplate == null) return;
        // Parented to the level rather than to this object, so the pick-up does not depend on its
        // dropper.
        SceneObject.Instantiate(dropTemplate, Game3DScene.level_holder?.Object, Transform.Position, Quaternion.Identity).SetActive(true);
    }
}

/// <summary>Drops a pick-up at each point where its particles hit something.</summary>
public sealed class W3DDropItem : Component
{
    public Template? dropTemplate;
    public EventList onDropLanded = new();
    public ParticleSystem? ps;

    public override void OnBegin() => ps ??= GetComponent<ParticleSystem>();

    /// <summary>The particles' hits on another object: a drop at each, the last first.</summary>
    public void OnParticleContact(IReadOnlyList<Vector3> hits)
    {
        if (hits.Count == 0) return;
        // Raised once per call, however many hits there are and even without a template: three
        // hits give one event and three drops.
        onDropLanded.Invoke();
        for (int i = hits.Count - 1; i >= 0; i--)
            if (dropTemplate != null)
                SceneObject.Instantiate(dropTemplate, Game3DScene.level_holder?.Object, hits[i], Quaternion.Identity).SetActive(true);
    }
}
