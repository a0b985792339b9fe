/*
 * Moves the boss of the non-stop run and throws its bombs. Two components place the boss: one
 * copies the boss point that the game object computes, the other walks by itself towards the
 * game's steering points. Both subscribe to the scene's restart event, switch themselves off on
 * restart and stay still until OnStartMove is called. The bomb thrower runs on its own countdown,
 * begun by StartBombing and ended by StopBombing or deactivation. It hands each bomb over to the
 * bomb's own flight component, which then moves it until it lands.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>Puts the boss on the controller's boss point, some seconds after the start signal, facing along the track.</summary>
public sealed class NS3DBossFollower : Component
{
    public Game3DNonStop? game;
    public Vector3 defaultPos;
    public Vector3 defaultRotation = new(0f, 180f, 0f);
    public float startTimeout = 1f;
    public EventList onRestart = new();
    public EventList onStart = new();
    /// <summary>
    /// Seconds left before following begins; once below zero it stays there until the next restart
    /// or start signal.
    /// </summary>
    public float time;

    Game3DScene.RestartFn? restart;

    public override void OnBegin()
    {
        restart ??= Restart;
        // The event is static and outlives this component, so OnRemoved has to take the same
        // delegate off again.
        Game3DScene.on_restart += restart;
        Restart();
    }

    public override void OnRemoved()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    public void Restart()
    {
        time = startTimeout;
        Enabled = false;
        Transform.Position = defaultPos;
        Transform.LocalEulerAngles = defaultRotation;
        onRestart.Invoke();
    }

    public void OnStartMove()
    {
        time = startTimeout;
        Enabled = true;
    }

    public override void LateTick()
    {
        if (game == null) return;
        if (time >= 0f)
        {
            time -= Time.DeltaTime;
            // Raised once, on the frame the countdown crosses zero; following begins on the next
            // call, because this branch returns.
            if (time < 0f) onStart.Invoke();
            return;
        }
        Transform.Position = game.bossPos;
        var dir = game.bossDir;
        // With almost no direction there is no heading to derive, so the boss keeps its last
        // rotation.
        if (dir.LengthSquared() < 1e-6f) return;
        // Turns halfway to the track's direction at each call, which smooths sharp bends.
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, Rotation.LookRotation(dir), 0.5f));
    }
}

/// <summary>The boss walking freely from steering point to steering point, faster the farther it is from the camera point.</summary>
public sealed class NS3DBossMoverAI : Component
{
    public Game3DNonStop? game;
    public float speedMin = 25f;
    public float speedMax = 45f;
    public float zoneMinSpeed = 15f;
    public float zoneMaxSpeed = 25f;
    public Vector3 defaultPos;
    public Vector3 defaultRotation = new(0f, 180f, 0f);
    public EventList onRestart = new();
    public EventList onStart = new();

    Game3DScene.RestartFn? restart;

    public override void OnBegin()
    {
        restart ??= Restart;
        Game3DScene.on_restart += restart;
        Restart();
    }

    public override void OnRemoved()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    public void Restart()
    {
        Transform.Position = defaultPos;
        Transform.LocalEulerAngles = defaultRotation;
        Enabled = false;
        onRestart.Invoke();
    }

    public void OnStartMove()
    {
        Enabled = true;
        // There is no start delay here: the event fires together with the signal.
        onStart.Invoke();
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || game == null) return;
        var target = game.GetAITarget(Transform.Position);
        if (target != null) MoveToPoint(target.Value);
    }

    public void MoveToPoint(Vector3 target)
    {
        if (game == null) return;
        var old = Transform.Position;
        float d = Vector3.Distance(game.camPos, old);
        // Speed follows the distance to the camera point: with the defaults, 20 units away is
        // halfway between 15 and 25, giving 35. The two zone bounds must differ, or this divides
        // by zero.
        float rate = Mathx.Lerp(speedMin, speedMax, (d - zoneMinSpeed) / (zoneMaxSpeed - zoneMinSpeed));
        var next = Mathx.MoveTowards(old, target, rate * Time.DeltaTime);
        Transform.Position = next;
        // Points from the new place to the old, so the object's forward axis faces against its
        // travel. It is zero when the boss has not moved, and the rotation is then kept.
        var back = Mathx.NormalizedOrZero(old - next);
        if (back != Vector3.Zero) Transform.LocalRotation = Rotation.LookRotation(back);
    }
}

/// <summary>
/// Holds a bomb in the boss's hand, shown for a while, then blinking faster and faster, then thrown onto the track
/// ahead of the camera point; the landing points sweep from one side of the track to the other.
/// </summary>
public sealed class NS3DBossBombThrower : Component
{
    public Transform? handTransform;
    public Game3DNonStop? game;
    public float offset = 1f;
    public float dropPeriod = 5f;
    public float dropDelay = 3f;
    public float roadWidth = 7f;
    public float widthPeriod = 2f;
    public Template[] bombTemplates = [];
    public float flyHeight = 15f;
    public float flyTimeout = 1f;
    public AudioClip? bombSpawnSound;
    public EventList onReset = new();
    public EventList onReady = new();
    public EventList onThrow = new();
    public bool isReadyInvoked;
    /// <summary>
    /// Countdown of the cycle: from dropPeriod to zero the bomb is in the hand, from zero to
    /// -dropDelay is the pause after a throw.
    /// </summary>
    public float t;
    /// <summary>
    /// Phase of the sideways sweep in radians; a negative value means bombing is off.
    /// </summary>
    public float tw = -1f;
    public NS3DBombsFlying? bombObject;

    public override void OnBegin()
    {
        t = dropPeriod;
        tw = -1f;
    }

    public override void OnActivated() => t = dropPeriod;

    public override void OnDeactivated() => StopBombing();

    /// <summary>
    /// Sets only the phase; the countdown goes on from whatever value t holds.
    /// </summary>
    public void StartBombing() => tw = 1f;

    public void StopBombing()
    {
        if (bombObject != null && bombObject.Object.IsAlive) Destroy(bombObject.Object);
        tw = -1f;
        // Forgotten here so that the next bombing spawns a new one.
        bombObject = null;
        onReset.Invoke();
        isReadyInvoked = false;
    }

    public void TrySpawnBombObject()
    {
        if (bombObject != null || bombTemplates.Length == 0 || handTransform == null) return;
        var o = SceneObject.Instantiate(bombTemplates[Rand.Index(bombTemplates.Length)], handTransform.Object);
        bombObject = o.GetComponent<NS3DBombsFlying>();
        if (bombObject == null)
        {
            Destroy(o);
            return;
        }
        // The flight must not run while the bomb hangs in the hand, since it would overwrite the
        // position every tick.
        bombObject.Enabled = false;
        float sx = handTransform.LossyScale.X;
        // Cancels the hand's scale so the bomb keeps its own size: under a hand scaled 0.5 it gets
        // 2.
        o.Transform.LocalScale = new Vector3(sx != 0f ? 1f / sx : 1f);
        // Hidden at first: after a throw the next bomb is spawned during the pause and shows only
        // when the countdown restarts.
        o.SetActive(false);
        isReadyInvoked = false;
    }

    public override void Tick()
    {
        if (tw < 0f) return;
        float dt = Time.DeltaTime;
        TrySpawnBombObject();
        tw += dt / widthPeriod;
        if (t > 0f)
        {
            if (bombObject != null)
            {
                // The rounded value changes parity ever faster as t nears zero, which speeds up
                // the blinking. At t = 1 it is 50, even, so shown; at t = 0.96 it is 51, so
                // hidden.
                bool shown = t > 0.4f * dropPeriod || (int)MathF.Round(50f / MathF.Sqrt(t)) % 2 == 0;
                bombObject.Object.SetActive(shown);
            }
            if (!isReadyInvoked && t < 0.5f * dropPeriod)
            {
                isReadyInvoked = true;
                onReady.Invoke();
            }
            t -= dt;
            if (t <= 0f) Throw();
        }
        else
        {
            t -= dt;
            if (t < -dropDelay)
            {
                TrySpawnBombObject();
                t = dropPeriod;
            }
        }
    }

    void Throw()
    {
        var bomb = bombObject;
        if (bomb == null || game == null) return;
        // The blinking may have left the bomb hidden on this very frame.
        bomb.Object.SetActive(true);
        // The sine swings the landing point between -roadWidth and +roadWidth; a phase of 1 with
        // width 7 gives about 5.9.
        var to = game.GetCurveLinePos(game.time + offset * 1.5f, roadWidth * MathF.Sin(tw));
        bomb.Enabled = true;
        bomb.Transform.SetParent(game.CurrentTile(), true);
        bomb.Transform.LocalRotation = Quaternion.Identity;
        // Read after the change of parent, so the flight starts from the bomb's world position at
        // release.
        bomb.from = bomb.Transform.Position;
        bomb.to = to;
        bomb.time = 0f;
        bomb.height = flyHeight;
        bomb.speed = 1f / flyTimeout;
        SoundsManager.manager?.PlayOnce(bombSpawnSound);
        // Releasing the reference lets the next tick spawn a new bomb, and keeps StopBombing from
        // destroying the one in flight.
        bombObject = null;
        onThrow.Invoke();
    }
}

/// <summary>A bomb flying on a parabola from where it was thrown to its landing point; lands once, raising its event.</summary>
public sealed class NS3DBombsFlying : Component
{
    public Vector3 from, to;
    /// <summary>
    /// Progress of the flight from 0 to 1, not seconds; speed is the share covered per second.
    /// </summary>
    public float time;
    public float height;
    public float speed = 1f;
    public AudioClip? clipLanded;
    public EventList onLanded = new();

    public void Init(Vector3 from, Vector3 to, float height, float time)
    {
        this.from = from;
        this.to = to;
        this.height = height;
        this.time = 0f;
        speed = 1f / time;
    }

    public override void Tick()
    {
        time += Time.DeltaTime * speed;
        var p = Mathx.Lerp(from, to, time);
        float k = time - 0.5f;
        // The added height is zero at both ends and peaks at height halfway: with height 15,
        // progress 0.25 gives 11.25.
        Transform.Position = p + new Vector3(0f, height * 4f * (0.25f - k * k), 0f);
        if (time <= 1f) return;
        time = 1f;
        // Switching off first ends the ticks, so the sound and the landing event come once per
        // flight.
        Enabled = false;
        Transform.Position = to;
        SoundsManager.manager?.PlayOnce(clipLanded);
        onLanded.Invoke();
    }
}
