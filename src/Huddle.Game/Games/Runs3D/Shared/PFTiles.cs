using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// A floor tile of the hidden path with its three looks and the players standing on it. A tile showing normal
/// changes at once; a lit or opened one waits a second (a newer request restarts the wait and wins).
/// </summary>
public sealed class PFTileObject : Component
{
    public enum TileState { Normal = 0, Opened = 1, Highlighted = 2 }

    /// <summary>Seconds a lit or opened tile waits before it shows the next state.</summary>
    public const float ChangeDelay = 1f;

    public SceneObject? stateHighlighted;
    public SceneObject? stateOpened;
    public SceneObject? stateNormal;
    public Int2 pos;
    public Game3DPath? game;
    public TileState state;
    public TileState newState;
    int playersCount;
    public float time = -1f;

    /// <summary>Players standing on the tile; never below 0.</summary>
    public int PlayersCount
    {
        get => playersCount;
        set => playersCount = Math.Max(0, value);
    }

    public void Init(Game3DPath game, Int2 pos, float size)
    {
        Transform.LocalScale = new Vector3(size, 1f, size);
        this.pos = pos;
        this.game = game;
        state = newState = TileState.Normal;
        time = -1f;
        Show();
    }

    public void SetState(TileState state, bool forceState)
    {
        newState = state;
        if (forceState || this.state == TileState.Normal)
        {
            this.state = newState;
            Show();
        }
        else time = ChangeDelay;
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.DeltaTime;
        if (time > 0f) return;
        time = -1f;
        state = newState;
        Show();
    }

    void Show()
    {
        stateNormal?.SetActive(state == TileState.Normal);
        stateOpened?.SetActive(state == TileState.Opened);
        stateHighlighted?.SetActive(state == TileState.Highlighted);
    }

    public void OnCellEnter(PFPlayer player)
    {
        PlayersCount++;
        game?.OnCellEnter(pos, player);
    }

    public void OnCellExit(PFPlayer player)
    {
        PlayersCount--;
        game?.OnCellExit(pos, player);
    }
}

/// <summary>
/// A zone that reports the path players entering and leaving it: to its tile (unless it only raises its events)
/// and to its event lists. The finish line is one that only raises its events.
/// </summary>
public sealed class PFTrigger : Component
{
    public bool executeOnlyEvent;
    public EventList<PFPlayer> onEnter = new();
    public EventList<PFPlayer> onExit = new();
    public PFTileObject? cellController;

    public override void OnBegin() => cellController ??= GetComponentInParent<PFTileObject>();

    public override void OnZoneEnter(Collider3D other)
    {
        if (other.Object.GetComponent<PFPlayer>() is not { } player) return;
        if (!executeOnlyEvent) (cellController ??= GetComponentInParent<PFTileObject>())?.OnCellEnter(player);
        onEnter.Invoke(player);
    }

    public override void OnZoneExit(Collider3D other)
    {
        if (other.Object.GetComponent<PFPlayer>() is not { } player) return;
        if (!executeOnlyEvent) (cellController ??= GetComponentInParent<PFTileObject>())?.OnCellExit(player);
        onExit.Invoke(player);
    }
}

/// <summary>The scene operations of the event-raising zones: a clip once, a camera shake.</summary>
public abstract class PFSceneTrigger : Component
{
    public void PlayClip(AudioClip? clip) => SoundsManager.manager?.PlayOnce(clip);
    public void DoCameraShake() => Game3DScene.ShakeCamera(Vector3.One);
}

/// <summary>A zone that knocks out every path player entering it, on every entry.</summary>
public sealed class PFTriggerDeath : PFSceneTrigger
{
    public EventList onEnter = new();

    public override void OnZoneEnter(Collider3D other)
    {
        if (other.Object.GetComponent<PFPlayer>() is not { } player) return;
        player.OnKilled();
        onEnter.Invoke();
    }
}

/// <summary>
/// Switches its zone's collider off for one frame about every 0.1 s, so that whoever stays inside enters again.
/// </summary>
public sealed class PFTriggerFlash : Component
{
    public Collider3D? flashCollider;
    public float t = 0.1f;

    public override void OnCreate() => flashCollider ??= GetComponent<Collider3D>();

    public override void Tick()
    {
        if (t > 0f)
        {
            t -= Time.DeltaTime;
            if (t <= 0f && flashCollider != null) flashCollider.Enabled = false;
        }
        else
        {
            t = 0.1f;
            if (flashCollider != null) flashCollider.Enabled = true;
        }
    }
}

/// <summary>Hops its transforms up and down: half a sine wave of the amplitude, then a random pause.</summary>
public sealed class PFTileJump : Component
{
    public Transform?[] transforms = [];
    public float speed = 1f;
    public float amplitude = 1f;
    public float periodTimeMin = 1f;
    public float periodTimeMax = 1f;
    public float time;
    public float timePeroid;

    public override void OnBegin()
    {
        time = 0f;
        timePeroid = Rand.Float(periodTimeMin, periodTimeMax);
        Place();
    }

    public override void Tick()
    {
        if (timePeroid > 0f)
        {
            timePeroid -= Time.DeltaTime;
            if (timePeroid <= 0f) time = 0f;
            return;
        }
        time += Time.DeltaTime * speed;
        if (time >= MathF.PI)
        {
            time = MathF.PI;
            timePeroid = Rand.Float(periodTimeMin, periodTimeMax);
        }
        Place();
    }

    void Place()
    {
        foreach (var t in transforms)
            if (t != null) t.LocalPosition = new Vector3(0f, amplitude * MathF.Sin(time), 0f);
    }
}

/// <summary>Tilts its transforms by a small angle that circles about the vertical.</summary>
public sealed class PFTileRotation : Component
{
    public Transform?[] transforms = [];
    public float startTimeMax = 10f;
    public float max_angle = 10f;
    public float speed = 1f;
    public float time;

    public override void OnBegin() => time = Rand.Value * startTimeMax;

    public override void Tick()
    {
        time += Time.DeltaTime * speed;
        var r = Rotation.Euler(max_angle * MathF.Sin(time), 0f, max_angle * MathF.Cos(time));
        foreach (var t in transforms)
            if (t != null) t.LocalRotation = r;
    }
}
