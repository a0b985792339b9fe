using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>The thing shown inside a ball: its value, which may be 0 or negative (a bad item).</summary>
public sealed class GatherBallItem : Component
{
    public int scores = 1;
    /// <summary>The template this item was made from, so that a carrier can hold a copy of it.</summary>
    public Template? source;
}

/// <summary>
/// A ball lying in the arena with one item inside. Every active ball is in <see cref="balls"/>; the balls that hold
/// a good item are counted in <see cref="positive_count"/>, and the delivery that takes the last of them raises
/// <see cref="on_all_dropped"/>.
/// </summary>
public sealed class GatherBall : Component
{
    public delegate void CallBackFn();

    public Body3D? rb;
    public Transform? items_holder;
    public Template[] items = [];
    public static readonly List<GatherBall> balls = new();
    public AudioClip[] clip_picked = [];
    public GatherBallSpawnerTricky? spawner;
    public float idle_timeout = 10f;
    public float time = -1f;
    public float flash_time;
    public Action? on_respawn;
    public Action? on_catched;
    public GatherBallItem? item_obj;
    public static int positive_count;
    public CallBackFn? on_all_dropped;
    /// <summary>Height of the ball's centre when it lies on the floor.</summary>
    public float rest_height = 1f;

    public GatherBallItem? item_template => item_obj;
    public int item_scores => item_obj?.scores ?? 0;

    public static void ResetStatics()
    {
        balls.Clear();
        positive_count = 0;
    }

    public override void OnActivated() => balls.Add(this);
    public override void OnDeactivated() => balls.Remove(this);

    public override void OnRemoved()
    {
        if (item_obj != null && item_obj.scores > 0) positive_count -= 1;
        item_obj = null;
    }

    /// <summary>A fresh random item and turn; the ball comes into play.</summary>
    public void ReInit()
    {
        if (item_obj != null)
        {
            if (item_obj.scores > 0) positive_count -= 1;
            Destroy(item_obj.Object);
            item_obj = null;
        }
        if (items.Length == 0) Log.Warning("{0}: no items to put in the ball", Name);
        else
        {
            var template = items[Rand.Index(items.Length)];
            var o = Instantiate(template, items_holder?.Object ?? Object);
            item_obj = o.GetComponent<GatherBallItem>();
            if (item_obj == null) Log.Warning("{0}: item {1} has no value", Name, template.Name);
            else item_obj.source = template;
        }
        Transform.Rotation = Rotation.Yaw(Rand.Float(0f, 360f));
        if (item_obj != null && item_obj.scores > 0)
        {
            positive_count += 1;
            Log.Info("Positive count: {0}", positive_count);
        }
        Object.SetActive(true);
    }

    public void DropBall(bool show)
    {
        Object.SetActive(show);
        items_holder?.Object.SetActive(true);
    }

    /// <summary>Lays the ball on the floor at a point (its height is its own).</summary>
    public void PlaceAt(Vector3 pos)
    {
        Transform.Position = new Vector3(pos.X, rest_height, pos.Z);
        if (rb != null && rb.Object.ActiveInHierarchy) rb.Velocity = Vector3.Zero;
    }

    public void ThrowFrom(Vector3 pos, Vector3 dir)
    {
        PlaceAt(pos);
        rb?.AddForce(dir);
    }

    public void OnPicked()
    {
        if (clip_picked.Length > 0) SoundsManager.manager?.PlayOnce(clip_picked[Rand.Index(clip_picked.Length)]);
        on_catched?.Invoke();
    }

    /// <summary>A delivered ball leaves play; the last good one ends the game.</summary>
    public void RespawnBall()
    {
        if (item_scores > 0)
        {
            positive_count -= 1;
            if (positive_count <= 0) on_all_dropped?.Invoke();
        }
        on_respawn?.Invoke();
        item_obj = null;
        Destroy(Object);
    }
}

/// <summary>Keeps one ball at its spot: a new one at every restart, none after a delivery until then.</summary>
public sealed class GatherBallSpawnerTricky : Component
{
    public Template? ball_template;
    public Game3DCommon? game;
    public GatherBall? ball;
    public float time = -1f;

    Game3DScene.RestartFn? onRestart;
    GatherBall.CallBackFn? onAllDropped;

    public override void OnActivated()
    {
        onRestart ??= DoSpawn;
        Game3DScene.on_restart += onRestart;
        DoSpawn();
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    int spawnedFrame = -1;

    public void DoSpawn()
    {
        onAllDropped ??= OnAllDropped;
        // The scene's first restart comes in the frame the spawner woke in: that ball is still fresh.
        if (ball != null && spawnedFrame == Time.FrameCount && ball.Object.ActiveSelf) return;
        spawnedFrame = Time.FrameCount;
        if (ball != null)
        {
            ball.on_all_dropped -= onAllDropped;
            Destroy(ball.Object);
            ball = null;
        }
        if (ball_template == null) { Log.Warning("{0}: no ball to spawn", Name); return; }
        var o = Instantiate(ball_template, Object);
        o.Transform.LocalPosition = Vector3.Zero;
        ball = o.GetComponent<GatherBall>();
        if (ball == null) { Log.Warning("{0}: the ball template has no ball", Name); return; }
        ball.on_all_dropped += onAllDropped;
        ball.ReInit();
    }

    public void OnAllDropped() => game?.EndGame();

    public void OnBallCatched() { }
}
