using System.Collections;
using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Shell.Widgets;

/// <summary>An emotion picture over a 2D player: fades in, stays, fades out, on real time.</summary>
public sealed class EmotionIcon : Component
{
    public Image? icon;
    public float time = -1f;
    public float max_time = 4f;
    public float rise_time = 0.3f;
    public float hide_time = 0.3f;
    public bool fixed_rotation = true;

    public bool no_emotion => time <= 0f;

    /// <summary>Starts a new emotion with this picture; none ends the current one at once.</summary>
    public void SetIcon(Sprite? sprite)
    {
        if (sprite == null)
        {
            time = -1f;
            SetAlpha(0f);
            return;
        }
        time = max_time;
        if (icon != null) icon.Sprite = sprite;
        SetAlpha(0f);
    }

    /// <summary>Swaps the picture of the running emotion without touching its timer.</summary>
    public void ReplaceIcon(Sprite? sprite)
    {
        if (sprite != null && icon != null) icon.Sprite = sprite;
    }

    public override void Tick()
    {
        if (fixed_rotation) Transform.Rotation = Quaternion.Identity;
        if (time < 0f) return;
        time -= Time.UnscaledDeltaTime;
        float alpha;
        if (time <= 0f) alpha = 0f;
        else if (time > max_time - rise_time) alpha = 1f - (time - (max_time - rise_time)) / rise_time;
        else if (time < hide_time) alpha = time / hide_time;
        else alpha = 1f;
        SetAlpha(alpha);
    }

    void SetAlpha(float a)
    {
        if (icon != null) icon.Color = icon.Color.WithAlpha(a);
    }
}

/// <summary>A flying score label ("+5"): waits, then flies to a point on real time.</summary>
public sealed class ShooterScoresPopup : Component
{
    public Text? text;
    public Vector3 fly_speed = Vector3.Zero;
    public float fly_timeout = -1f;
    public float fly_time = -1f;
    /// <summary>Seconds of real time the label stays once landed, then goes; below 0 it stays (an animation ends it).</summary>
    public float leave_after_landing = -1f;

    // Set when there is no flight time: the label lands there once the timeout ends.
    Vector3? land_at;

    public int scores
    {
        set
        {
            if (text != null) text.Value = string.Format(CultureInfo.InvariantCulture, value > 0 ? "+{0}" : "{0}", value);
        }
    }

    public void FlyTo(Vector3 target, float timeout, float flytime)
    {
        fly_timeout = timeout;
        if (flytime > 0f)
        {
            fly_speed = (target - Transform.Position) / flytime;
            fly_time = flytime;
            land_at = null;
        }
        else
        {
            fly_speed = Vector3.Zero;
            fly_time = 0f;
            land_at = target;
        }
    }

    public void DestroySelf() => Destroy(Object);

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        if (fly_timeout >= 0f) fly_timeout -= dt;
        if (fly_timeout > 0f || fly_time < 0f) return;
        if (land_at is { } spot)
        {
            Transform.Position = spot;
            land_at = null;
            fly_time = -1f;
            Landed();
            return;
        }
        // The last step is cut to the time left, so the label stops on the target.
        float step = MathF.Min(dt, fly_time);
        fly_time -= dt;
        Transform.Position += fly_speed * step;
        if (fly_time < 0f) Landed();
    }

    void Landed()
    {
        if (leave_after_landing >= 0f) StartRoutine(LeaveAfter(leave_after_landing));
    }

    IEnumerator LeaveAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        DestroySelf();
    }
}

/// <summary>Holds the callbacks of one timed bonus on an object and raises them over the bonus's life.</summary>
public sealed class BonusProcessor : Component
{
    public delegate void CustomFn(SceneObject? target);

    public int id;
    public SceneObject? target;
    public CustomFn? on_start;
    public CustomFn? on_update;
    public CustomFn? on_lateupdate;
    public CustomFn? on_drop;
    public CustomFn? on_destroy;

    bool dropped;

    /// <summary>Alive and not yet dropped (a dropped one lingers until the end of the frame).</summary>
    public bool IsLive => IsAlive && !dropped;

    public void Init(SceneObject? target)
    {
        this.target = target;
        on_start?.Invoke(target);
    }

    /// <summary>Ends the bonus: raises the drop callback once, then removes the holder (which raises the destroy one).</summary>
    public void DropBonus()
    {
        if (dropped) return;
        dropped = true;
        on_drop?.Invoke(target);
        Destroy(this);
    }

    // A dropped bonus lingers until the end of the frame but no longer acts.
    public override void Tick()
    {
        if (!dropped) on_update?.Invoke(target);
    }

    public override void LateTick()
    {
        if (!dropped) on_lateupdate?.Invoke(target);
    }

    public override void OnRemoved() => on_destroy?.Invoke(target);

    /// <summary>Drops every bonus held by the object itself (not by its children).</summary>
    public static void DropBonuses(Transform? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        foreach (var b in obj.Object.GetComponents<BonusProcessor>())
            if (b.IsLive) b.DropBonus();
    }

    public static BonusProcessor? GetBonus(Transform? obj, int bonusId)
    {
        if (obj == null || !obj.IsAlive) return null;
        foreach (var b in obj.Object.GetComponents<BonusProcessor>())
            if (b.IsLive && b.id == bonusId) return b;
        return null;
    }
}

/// <summary>An editor event carrying one float; the widgets' named event types are this.</summary>
public abstract class FloatEvent
{
    readonly EventList<float> list = new();

    public int Count => list.Count;
    public void Add(Action<float> handler) => list.Add(handler);
    public void Remove(Action<float> handler) => list.Remove(handler);
    public void Replace(params Action<float>[] handlers) => list.Replace(handlers);
    public void Clear() => list.Clear();
    public void Invoke(float value) => list.Invoke(value);
}

/// <summary>A fill bar with a title.</summary>
public sealed class ProgressBar : Component
{
    public sealed class ProgressBarEventFloat : FloatEvent { }

    public Text? title;
    public Image? img;
    public readonly ProgressBarEventFloat onUpdate = new();

    public void SetProgress(float v)
    {
        if (img != null) img.FillAmount = v;
        onUpdate.Invoke(v);
    }

    public void SetTitle(string s)
    {
        if (title != null) title.Value = s;
    }

    public void Show()
    {
        if (!Object.ActiveSelf) Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);
}

/// <summary>A list of scene objects kept in editor data (for example the objects to hide for a player count).</summary>
[Serializable]
public sealed class SceneObjectsGroup
{
    public List<SceneObject?> objects = new();
}

/// <summary>The profile icons; an icon's id is its picture's name.</summary>
public sealed class ListIcons
{
    public sealed class IconInfo
    {
        public Sprite? sprite;
        /// <summary>Editor data that nothing reads.</summary>
        public string block_key = "";
        public int cost;
    }

    // Every list made so far, in order: what "the loaded assets" are here.
    static readonly List<ListIcons> loaded = new();
    static ListIcons? _global_icons;

    public Sprite? default_sprite;
    public IconInfo?[] icons = [];

    public ListIcons() => loaded.Add(this);

    /// <summary>The list found on first use (the first one made), unless one was set.</summary>
    public static ListIcons? global_icons
    {
        get
        {
            if (_global_icons == null)
            {
                _global_icons = loaded.Count > 0 ? loaded[0] : null;
                if (_global_icons == null) Log.Error("{0} not found!", "ListIcons");
            }
            return _global_icons;
        }
        set => _global_icons = value;
    }

    public Sprite? LocalFindIcon(string? name)
    {
        foreach (var info in icons)
            if (info?.sprite != null && info.sprite.Name == name) return info.sprite;
        return default_sprite;
    }

    public static Sprite? FindIcon(string? name) => global_icons?.LocalFindIcon(name);

    internal static void ResetForTests()
    {
        loaded.Clear();
        _global_icons = null;
    }
}

/// <summary>One material per seat colour.</summary>
public sealed class ListMaterials
{
    public Material? default_material;
    public Material?[]? materials = [];

    public Material? GetMaterial(int offset)
    {
        int c = PlayerData.GetColourIndexByOffset(offset);
        return materials != null && c >= 0 && c < materials.Length ? materials[c] : default_material;
    }
}

/// <summary>The league's reward kinds by the server's names, their icons and how each is granted.</summary>
public sealed class RewardsList
{
    public enum RewardType
    {
        GOLD = 0,
        HP = 1,
        FREEPLAY = 2,
        CRYSTAL = 3,
    }

    public Sprite? icon_gold;
    public Sprite? icon_hp;
    public Sprite? icon_bonus_freeplay;
    public Sprite? icon_crystal;

    /// <summary>Any name the game does not know counts as hit points.</summary>
    public static RewardType GetRewardType(string? name) => name switch
    {
        "gold" => RewardType.GOLD,
        "freeplay" => RewardType.FREEPLAY,
        "crystal" => RewardType.CRYSTAL,
        _ => RewardType.HP,
    };

    public Sprite? GetIcon(string? name) => GetRewardType(name) switch
    {
        RewardType.GOLD => icon_gold,
        RewardType.FREEPLAY => icon_bonus_freeplay,
        RewardType.CRYSTAL => icon_crystal,
        _ => icon_hp,
    };

    public void RecieveReward(string? name, int count)
    {
        switch (GetRewardType(name))
        {
            case RewardType.GOLD:
                PlayerData.AddGold(count, true);
                break;
            case RewardType.HP:
                PlayerData.AddLeagueHp(count);
                break;
            case RewardType.CRYSTAL:
                PlayerData.AddCrystals(count);
                break;
            case RewardType.FREEPLAY:
                break;
        }
    }
}
