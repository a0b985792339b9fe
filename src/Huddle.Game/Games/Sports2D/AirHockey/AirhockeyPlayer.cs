using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>
/// A mallet. A finger or the mouse drags it inside its own half; a seat's keys or pad drive it through a
/// virtual pointer aimed just ahead of it; a bot steers it (the bot half of this class). It heads for
/// move_target_pos at most 32 units a frame.
/// </summary>
public sealed partial class AirhockeyPlayer : Component,
    IBeginDragHandler, IEndDragHandler, IDragHandler, IPointerDownHandler, IInitializePotentialDragHandler, ISeatControl
{
    /// <summary>The most a mallet moves towards its target in one frame.</summary>
    public const float MaxStepPerFrame = 32f;

    public MyCircleCollider? rb;
    public SceneObject? frozen_state;
    public int player_id;
    public float radius = 46f;
    RectTransform? _rct;
    public Vector2 start_pos;
    public Quaternion start_rotation = Quaternion.Identity;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    public float min_x = -10000f;
    public float max_x = 0f;
    public GameAirhockey? game;
    public float freeze_time = -1f;
    public float freeze_timeout = 3f;
    public Vector2 drag_offet;
    public Vector3 move_target_pos;

    /// <summary>The seat that plays this mallet, and whether a bot plays it (then keys and pads leave it alone). Written by the controller.</summary>
    public int seat = -1;
    public bool is_bot;
    /// <summary>How far ahead of the mallet a seat's keys aim, in field units: the key speed per frame.</summary>
    public float key_step = 14f;

    public RectTransform _rct_transform
    {
        get => StartPose.Take(Object, ref _rct, ref start_pos, ref start_rotation);
    }

    public bool IsFrozen => freeze_time >= 0f;

    public override void OnBegin() => game ??= SceneObject.FindFirst<GameAirhockey>();

    public void Restart(bool reset_pos)
    {
        var rt = _rct_transform;
        if (reset_pos)
        {
            rt.AnchoredPosition = start_pos;
            rt.LocalRotation = start_rotation;
            move_target_pos = new Vector3(start_pos, 0f);
        }
        if (rb != null) rb.velocity = Vector2.Zero;
        emotion_icon?.SetIcon(null);
        UnFreeze();
        if (!Object.ActiveSelf) Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void SetPlayerId(int id) => player_id = id;

    /// <summary>Nothing to hide: a mallet's emotion icon shows for humans and bots alike.</summary>
    public void HideEmotions() { }

    public void SetEmotion(Sprite[]? icons)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(icons == null || icons.Length == 0 ? null : icons[Rand.Index(icons.Length)]);
    }

    public void SetEmotionHappy() => SetEmotion(emotion_happy);
    public void SetEmotionAngry() => SetEmotion(emotion_angry);

    public void Freeze()
    {
        freeze_time = freeze_timeout;
        frozen_state?.SetActive(true);
        Log.Info("StartFreeze: {0}:{1}", player_id, Time.TimeSinceSceneLoad);
    }

    public void UnFreeze()
    {
        freeze_time = -1f;
        frozen_state?.SetActive(false);
        Log.Info("EndFreeze: {0}:{1}", player_id, Time.TimeSinceSceneLoad);
    }

    float FieldWidth => game?.field_width ?? float.MaxValue;
    float FieldHeight => game?.field_height ?? float.MaxValue;

    public void SetPos(Vector3 lpos)
    {
        if (IsFrozen) return;
        float x = Math.Clamp(lpos.X, min_x, max_x);
        float w = FieldWidth, h = FieldHeight;
        if (w - radius >= radius - w) x = Math.Clamp(x, radius - w, w - radius);
        float y = lpos.Y;
        if (h - radius >= radius - h) y = Math.Clamp(y, radius - h, h - radius);
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            Log.Warning("Mallet {0}: ignored move to {1}", player_id, lpos);
            return;
        }
        move_target_pos = new Vector3(x, y, lpos.Z);
    }

    /// <summary>Left half: the mallet sits 46 units from the finger towards the centre and never crosses the centre line.</summary>
    public void SetPlayerSide(bool side_left)
    {
        if (side_left)
        {
            drag_offet.X = 46f;
            min_x = -10000f;
            max_x = -46f;
        }
        else
        {
            drag_offet.X = -46f;
            min_x = 46f;
            max_x = 10000f;
        }
    }

    /// <summary>Humans move by their drags; there is no per-frame input.</summary>
    public void SetInput() { }

    public override void Tick()
    {
        if (freeze_time >= 0f)
        {
            freeze_time -= Time.DeltaTime;
            if (freeze_time < 0f) UnFreeze();
        }
        var rt = _rct_transform;
        var p = rt.LocalPosition;
        var next = Mathx.MoveTowards(new Vector2(p.X, p.Y), new Vector2(move_target_pos.X, move_target_pos.Y), MaxStepPerFrame);
        if (next.X != p.X || next.Y != p.Y) rt.LocalPosition = new Vector3(next, p.Z);
    }

    // Pointers ---------------------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEvent e) => DragTo(e.Position);
    public void OnEndDrag(PointerEvent e) => DragTo(e.Position);
    public void OnDrag(PointerEvent e) => DragTo(e.Position);
    public void OnPointerDown(PointerEvent e) => DragTo(e.Position);

    // The mallet follows from the first movement rather than after the drag threshold.
    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    void DragTo(Vector2 screen)
    {
        var parent = _rct_transform.ParentRect;
        if (parent == null || !parent.ScreenToLocal(screen, out var local)) return;
        local += drag_offet;
        SetPos(new Vector3(local, 0f));
    }

    // Seat keys: the pointer rests where a finger would hold the mallet still, so a key pushes it key_step ahead.
    public int SeatIndex => is_bot ? -1 : seat;
    public SeatControlKind ControlKind => SeatControlKind.Stick;

    public Vector2 ScreenCenter
    {
        get
        {
            var rt = _rct_transform;
            var parent = rt.ParentRect;
            var p = rt.LocalPosition;
            var hold = new Vector2(p.X, p.Y) - drag_offet;
            return parent != null ? parent.LocalToScreen(hold) : hold;
        }
    }

    public float ScreenRadius
    {
        get
        {
            var parent = _rct_transform.ParentRect;
            if (parent == null) return key_step;
            return Vector2.Distance(parent.LocalToScreen(Vector2.Zero), parent.LocalToScreen(new Vector2(key_step, 0f)));
        }
    }
}
