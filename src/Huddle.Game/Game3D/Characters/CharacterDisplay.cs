using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Game3D.Characters;

/// <summary>One emotion kind's pictures.</summary>
public sealed class ListEmotions
{
    public Sprite?[] icons = [];

    /// <summary>A random picture; none from an empty set, which hides the icon.</summary>
    public Sprite? GetIcon() => icons.Length == 0 ? null : icons[Rand.Int(0, icons.Length - 1)];
}

/// <summary>An emotion picture over the head that fades in, stays and fades out on real time.</summary>
public sealed class CharacterEmotion : Component
{
    public ShapeRenderer? icon;
    public float time = -1f;
    public float max_time = 4f;
    public ListEmotions? emotions_happy;
    public ListEmotions? emotions_angry;
    public ListEmotions? emotions_idea;
    public float rise_time = 1f;
    public float hide_time = 1f;
    public bool fixed_rotation = true;

    public bool no_emotion => time <= 0f;

    void Alpha(float a)
    {
        if (icon != null) icon.Color = icon.Color.WithAlpha(a);
    }

    public void SetIcon(Sprite? sprite)
    {
        if (sprite == null)
        {
            time = -1f;
            Alpha(0f);
            return;
        }
        time = max_time;
        if (icon != null) icon.Sprite = sprite;
        Alpha(0f);
    }

    public void ReplaceIcon(Sprite? sprite)
    {
        if (sprite != null && icon != null) icon.Sprite = sprite;
    }

    public void SetIconHappy() => SetIcon(emotions_happy?.GetIcon());
    public void SetIconAngry() => SetIcon(emotions_angry?.GetIcon());
    public void SetIconIdea() => SetIcon(emotions_idea?.GetIcon());

    public override void Tick()
    {
        if (time < 0f) return;
        float t = time - Time.UnscaledDeltaTime;
        time = t;
        float a = t > max_time - rise_time ? 1f - (t - (max_time - rise_time)) / rise_time
            : t < hide_time ? t / hide_time
            : 1f;
        Alpha(time <= 0f ? 0f : Mathx.Clamp01(a));
    }

    public override void LateTick()
    {
        if (fixed_rotation) Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>An HP bar over the head: the fill follows the health fraction, shown on a change and faded out.</summary>
public sealed class CharacterHPBar : Component
{
    public ShapeRenderer[] renderers = [];
    public Transform? hp_fill;
    public float visible_time = 2f;
    public float hide_time = 1f;
    public float time = -1f;

    void Alpha(float a)
    {
        foreach (var r in renderers) if (r != null) r.Color = r.Color.WithAlpha(a);
    }

    public void SetHP(float hp, bool show_bar)
    {
        if (hp_fill != null)
        {
            var s = hp_fill.LocalScale;
            hp_fill.LocalScale = new Vector3(hp, s.Y, s.Z);
            hp_fill.LocalPosition = new Vector3((hp - 1f) * 0.5f / 100f, 0, 0);
        }
        if (show_bar)
        {
            time = visible_time + hide_time;
            Alpha(1f);
        }
    }

    public override void Tick()
    {
        if (time <= 0f) return;
        time = MathF.Max(time - Time.DeltaTime, 0f);
        if (time < hide_time) Alpha(hide_time > 0 ? time / hide_time : 0f);
    }

    // Faced to the camera only while it shows: a crowd's hundreds of hidden bars each re-posed their branch every frame.
    public override void LateTick()
    {
        if (Shown) Transform.Rotation = Quaternion.Identity;
    }

    bool Shown
    {
        get
        {
            foreach (var r in renderers) if (r != null && r.Color.A > 0f) return true;
            return false;
        }
    }
}

/// <summary>Sets the model's "win_dance_id" from the dance its seat chose, following one seat at a time.</summary>
public sealed class CharacterSetDanceParams : Component, INetworkCharacterIndexing
{
    public ListDances? dances;
    public CharacterInfo? character;
    public int offset;
    PlayerDataValueString? subscribed;

    public override void OnCreate() => character = GetComponent<CharacterInfo>();

    void Subscribe()
    {
        Unsubscribe();
        subscribed = PlayerData.GetPlayerData(offset).player_dance_id;
        subscribed.on_changed += refresh ??= Refresh;
    }

    // One handler for the component's life: a crowd's kept models join and leave at every use.
    PlayerDataValueString.OnValueChanged? refresh;

    void Unsubscribe()
    {
        if (subscribed != null) subscribed.on_changed -= refresh;
        subscribed = null;
    }

    public override void OnActivated() => Subscribe();
    public override void OnDeactivated() => Unsubscribe();

    public void SetColorOffset(int new_offset)
    {
        Unsubscribe();
        offset = new_offset;
        if (IsActiveAndEnabled) Subscribe();
        Refresh();
    }

    void Refresh()
    {
        if (character == null || dances == null) return;
        int id = dances.GetCurrentDance(offset)?.animationId ?? 0;
        if (character.isMultiplayerCharacter)
        {
            Log.Info("Dancedance character is multiplayer! {0}", offset);
            var net = RemoteLooks.Source;
            if (net != null && net.IsHosting && offset > net.LocalPlayerId && net.LooksOf(offset) is { } looks)
            {
                Log.Info("Restoring windanceid for player{0} = {1}", offset, looks.winDanceId);
                id = dances.GetObjectById(looks.winDanceId)?.animationId ?? id;
            }
        }
        character.animator?.SetInteger("win_dance_id", id);
    }
}

/// <summary>The bonuses of one character level.</summary>
public sealed class CharacterLevelBonuses
{
    public float hp;
    public float damage;
    public float protection;
    public int reward_on_finish = 100;
    public int reward_per_game = 10;
    public string reward_hat_on_finish = "";
}

public sealed class CharacterLevelBonusesList
{
    public CharacterLevelBonuses[] bonuses = [];

    /// <summary>The level's record; levels outside the table get the last one.</summary>
    public CharacterLevelBonuses? GetBonus(int level)
    {
        if (level >= 0 && level < bonuses.Length) return bonuses[level];
        if (bonuses.Length > 0) return bonuses[^1];
        Log.Error("Empty level bonuses");
        return null;
    }
}
