using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>Finds the raft of a collider that enters a trigger: the raft on the collider's parent.</summary>
static class RaftOf
{
    public static SR3DShip? Collider(Collider3D other) => other.Transform.Parent?.Object.GetComponent<SR3DShip>();

    public static void Play(AudioClip? clip)
    {
        if (clip != null) SoundsManager.manager?.PlayOnce(clip);
    }

    public static void Explode(Template? template, Vector3 at)
    {
        if (template == null) return;
        var o = SceneObject.Instantiate(template, Game3DScene.level_holder?.Object, at, Quaternion.Identity);
        SceneObject.Destroy(o, 3f);
    }
}

/// <summary>
/// A raft's lap counter: it takes checkpoints only in order (checkpoint 1 first, the line is id 0), counts a lap
/// at each counted pass of the line and reports the finish when the laps are rowed.
/// </summary>
public sealed class SR3DCheckpointCounter : Component
{
    public delegate void ShipEvent(SR3DShip ship);

    public int loopsCount = 3;
    public int loops = 1;
    public int targetId { get; private set; } = 1;
    public ShipEvent? onCheckpoint, onLoop, onFinished;
    public Text? counterText;
    public SR3DShip? ship;

    Game3DScene.RestartFn? onRestart;

    public int CurrentLap => loopsCount - loops + 1;

    public override void OnBegin()
    {
        ship ??= GetComponent<SR3DShip>();
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
        OnRestart();
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    void OnRestart()
    {
        loops = loopsCount;
        targetId = 1;
    }

    public void OnCheckpointReached(int id, int nextId)
    {
        if (id != targetId) return;
        targetId = nextId;
        if (id == 0) loops--;
        if (loops <= 0)
        {
            Log.Warning("Finish!");
            if (ship != null) onFinished?.Invoke(ship);
            return;
        }
        if (id == 0) OnNewLoop();
        if (ship != null) onCheckpoint?.Invoke(ship);
    }

    public void OnNewLoop()
    {
        counterText?.SetNumber2("{0}/{1}", CurrentLap, loopsCount);
        if (ship != null) onLoop?.Invoke(ship);
    }

    public void PlayClip(AudioClip? clip) => RaftOf.Play(clip);
}

/// <summary>A checkpoint across the water: id 0 is the start and finish line, nextId names the one after it.</summary>
public sealed class SR3DTriggerCheckpoint : Component
{
    public int id;
    public int nextId;

    public override void OnZoneEnter(Collider3D other)
    {
        var ship = RaftOf.Collider(other);
        if (ship != null) OnCheckpointReached(ship, id, nextId);
    }

    public void OnCheckpointReached(SR3DShip ship, int id, int nextId) =>
        ship.GetComponent<SR3DCheckpointCounter>()?.OnCheckpointReached(id, nextId);

    public void PlayClip(AudioClip? clip) => RaftOf.Play(clip);
    public void SpawnExplode(Template? template) => RaftOf.Explode(template, Transform.Position);
}

/// <summary>A trigger that tells its listeners which raft came in or went out.</summary>
public sealed class SR3DTriggerExecute : Component
{
    public delegate void TriggerEvent(SR3DShip ship);

    public TriggerEvent? onTrigger, onTriggerExit;

    public override void OnZoneEnter(Collider3D other)
    {
        var ship = RaftOf.Collider(other);
        if (ship != null) onTrigger?.Invoke(ship);
    }

    public override void OnZoneExit(Collider3D other)
    {
        var ship = RaftOf.Collider(other);
        if (ship != null) onTriggerExit?.Invoke(ship);
    }

    public void PlayClip(AudioClip? clip) => RaftOf.Play(clip);
    public void SpawnExplode(Template? template) => RaftOf.Explode(template, Transform.Position);
}

/// <summary>One push of the raft along the pickup's forward.</summary>
public sealed class SR3DBonusSpeed : Component
{
    public float speedModifier = 1000f;

    public void OnPickUpBonus(SR3DShip? ship) => ship?.AddForce(Transform.Forward * speedModifier);
}

/// <summary>The time race's pickup: seconds added through the race controller.</summary>
public sealed class SR3DBonusTime : Component
{
    public void OnPickUpBonus(SR3DShip? ship)
    {
        var game = SceneObject.FindFirst<Game3DShipsRun>();
        if (game != null && ship != null) game.AddTime(ship);
    }
}

/// <summary>A bar of a raft's way along z between two marks, with its value and a "{0}/{1}" text.</summary>
public sealed class SR3DShipProgress : Component
{
    public enum Axis { Y = 0, X = 1 }

    public Transform? ship;
    public float minZ = 0f;
    public float maxZ = 2000f;
    public Axis axis;
    public Text? textValue;
    public float textMultiplier = 5000f;
    public Image? progressImage;
    public Text? textFailValue;
    public RectTransform? rect;

    public float Value { get; private set; }

    public override void LateTick()
    {
        if (ship == null) return;
        float p = maxZ != minZ ? Mathx.Clamp01((ship.Position.Z - minZ) / (maxZ - minZ)) : 0f;
        Value = p;
        Anchor(rect ?? Object.Rect(), axis == Axis.X, p);
        int v = (int)MathF.Round(p * textMultiplier, MidpointRounding.ToEven);
        textValue?.SetNumber("{0}", v);
        textFailValue?.SetNumber2("{0}/{1}", v, (int)textMultiplier);
        if (progressImage != null) progressImage.FillAmount = p;
    }

    public static void Anchor(RectTransform? r, bool onX, float p)
    {
        if (r == null) return;
        var a = r.AnchorMin;
        var b = r.AnchorMax;
        if (onX) { a.X = p; b.X = p; } else { a.Y = p; b.Y = p; }
        r.AnchorMin = a;
        r.AnchorMax = b;
    }
}

/// <summary>A bar over all laps: the raft's place along the track and its lap, which never moves back until a restart.</summary>
public sealed class SR3DShipProgressLoops : Component
{
    public enum Axis { Y = 0, X = 1 }

    public Transform? ship;
    public SR3DTrackBuilder? trackBuilder;
    public SR3DCheckpointCounter? checkpointCounter;
    public Axis axis;
    public float oldPos;
    public RectTransform? rect;

    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        onRestart ??= () => oldPos = 0f;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public override void LateTick()
    {
        if (ship == null || checkpointCounter == null) return;
        float p = trackBuilder != null ? trackBuilder.GetTrackProgress(ship.Position) : 0f;
        float target = (p + checkpointCounter.CurrentLap - 1) / Math.Max(1, checkpointCounter.loopsCount);
        oldPos = Math.Clamp(Mathx.Lerp(oldPos, target, Time.DeltaTime * 1.5f), oldPos, 1f);
        SR3DShipProgress.Anchor(rect ?? Object.Rect(), axis == Axis.X, oldPos);
    }
}

/// <summary>A raft's battle points, shown on its counter with a flying label and shared with its rowers.</summary>
public sealed class SR3DShipScoresCounter : Component
{
    public Text? counterText;
    public SR3DPopupScores? counterPopup;
    public AudioClip? clipCoins;
    public Action<int>? onScoresModified;
    public SR3DShip? ship;
    int _scores;
    Game3DScene.RestartFn? onRestart;
    readonly List<SR3DPlayer> rowers = new();

    public int scores
    {
        get => _scores;
        set
        {
            _scores = value;
            counterText?.SetNumber("{0}", value);
            onScoresModified?.Invoke(value);
        }
    }

    public override void OnActivated()
    {
        ship ??= GetComponent<SR3DShip>();
        onRestart ??= () => scores = 0;
        Game3DScene.on_restart += onRestart;
        scores = 0;
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void AddScores(int amount)
    {
        scores = _scores + amount;
        Object.GetComponentsInChildren(rowers);
        foreach (var r in rowers) if (r.Enabled && r.Object.ActiveInHierarchy) r.AddScores(amount);
        RaftOf.Play(clipCoins);
        counterPopup?.ShowScores(amount);
    }
}

/// <summary>A score label that grows in and fades out over its life, on real time.</summary>
public sealed class SR3DPopupScores : Component
{
    public float speed = 1f;
    public Text? text;
    public Color defaultColor = Color.White;
    public float t;
    public Vector3 minScale = new(0.1f, 0.1f, 0.1f);
    public Vector3 maxScale = Vector3.One;
    public Color clr;
    public Text? outline;

    public override void OnBegin()
    {
        clr = defaultColor;
        Object.SetActive(false);
    }

    public void ShowScores(int amount)
    {
        if (text != null) text.Value = string.Format(CultureInfo.InvariantCulture, amount > 0 ? "+{0}" : "{0}", amount);
        t = 0f;
        UpdateLook();
        Object.SetActive(true);
    }

    public override void Tick()
    {
        t += Time.UnscaledDeltaTime / MathF.Max(1e-4f, speed);
        UpdateLook();
        if (t >= 1f) Object.SetActive(false);
    }

    void UpdateLook()
    {
        Transform.LocalScale = Vector3.Lerp(minScale, maxScale, Mathx.Clamp01(t));
        float a = t <= 0.5f ? 2f * t : 2f * (1f - t);
        if (text != null) text.Color = clr.WithAlpha(Mathx.Clamp01(a));
        if (outline != null) outline.Color = outline.Color.WithAlpha(Mathx.Clamp01(a));
    }
}

static class TextPairs
{
    /// <summary>Two numbers into a text in the invariant culture.</summary>
    public static void SetNumber2(this Text text, string format, int a, int b) =>
        text.Value = string.Format(CultureInfo.InvariantCulture, format, a, b);
}
