using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Meta.Levels;

/// <summary>The level table: one record per level, each with its title key and the points needed to leave it.</summary>
public sealed class LevelsInfo
{
    public sealed class LvlInfo
    {
        public string title_unlocalized = "";
        public int next_level_xp;
    }

    public LvlInfo[]? infos;

    public int max_level => infos?.Length ?? 0;

    public LvlInfo? GetLevelInfo(int lvl) => infos == null || lvl < 0 || lvl >= infos.Length ? null : infos[lvl];

    /// <summary>The game's table: ten levels, each a little longer than the one before; the last is the top.</summary>
    public static readonly LevelsInfo Default = new()
    {
        infos = [.. new[] { 3, 5, 7, 9, 12, 15, 18, 22, 26, 30 }.Select((xp, i) => new LvlInfo { title_unlocalized = "Level.Title" + i, next_level_xp = xp })],
    };
}

/// <summary>Gives the profile experience points.</summary>
public sealed class ProfileAddXP : Component
{
    public void AddXP(int amount) => PlayerData.player_level_xp.Add(amount);
}

/// <summary>The points toward the next level, with the new-level state once they reach the need.</summary>
public sealed class LevelProgress : Component
{
    public int offset;
    public Text? text;
    public SceneObject? curlevel_object;
    public SceneObject? newlevel_object;
    public LevelsInfo? levels_info;
    public SceneObject? infolevel_normal;
    public SceneObject? infolevel_top;

    public override void OnActivated()
    {
        PlayerData.player_level_xp.on_changed += Refresh;
        PlayerData.player_level.on_changed += Refresh;
        Refresh();
    }

    public override void OnDeactivated()
    {
        PlayerData.player_level_xp.on_changed -= Refresh;
        PlayerData.player_level.on_changed -= Refresh;
    }

    /// <summary>The points have reached the need of a level that has one after it.</summary>
    public static bool IsLevelUpDue(LevelsInfo info, int offset = 0)
    {
        int level = PlayerData.player_level.value + offset;
        var cur = info.GetLevelInfo(level);
        return cur != null && info.GetLevelInfo(level + 1) != null && PlayerData.player_level_xp.value >= cur.next_level_xp;
    }

    public void Refresh()
    {
        int level = PlayerData.player_level.value + offset;
        var info = levels_info?.GetLevelInfo(level);
        var next = levels_info?.GetLevelInfo(level + 1);
        // Without a record for the level the top-level state is what there is to show.
        int need = info?.next_level_xp ?? 0;
        int shown = Math.Min(PlayerData.player_level_xp.value, need);
        if (text != null) text.Value = info == null ? "" : Log.Format("{0}/{1}", [shown, need]);
        bool top = info == null || next == null;
        curlevel_object?.SetActive(!top && shown < need);
        newlevel_object?.SetActive(!top && shown >= need);
        infolevel_normal?.SetActive(!top);
        infolevel_top?.SetActive(top);
    }
}

/// <summary>The localised title of a level.</summary>
public sealed class LevelTitle : Component
{
    public Text? text;
    public LevelsInfo? levels_info;
    public int offset;

    public void SetIndex(int index)
    {
        offset = index - PlayerData.player_level.value;
        Refresh();
    }

    public override void OnActivated()
    {
        PlayerData.player_level.on_changed += Refresh;
        LocalizationManager.LocalizationChanged += Refresh;
        Refresh();
    }

    public override void OnDeactivated()
    {
        PlayerData.player_level.on_changed -= Refresh;
        LocalizationManager.LocalizationChanged -= Refresh;
    }

    public void Refresh()
    {
        if (text == null) return;
        var info = levels_info?.GetLevelInfo(PlayerData.player_level.value + offset);
        text.Value = info == null ? "" : LocalizationManager.Localize(info.title_unlocalized);
    }
}

/// <summary>The character bonuses and the leaving reward of a level.</summary>
public sealed class LevelBonusesInfo : Component
{
    public CharacterLevelBonusesList? list_bonuses;
    public int offset;
    public SceneObject? damage_obj;
    public Text? damage_value;
    public SceneObject? prot_obj;
    public Text? prot_value;
    public SceneObject? hp_obj;
    public Text? hp_value;
    public SceneObject? gold_obj;
    public Text? gold_value;
    public SceneObject? hat_obj;
    public Image? hat_image;
    public ListHats? hats_list;

    public void SetIndex(int index)
    {
        offset = index - PlayerData.player_level.value;
        Refresh();
    }

    public override void OnActivated()
    {
        PlayerData.player_level.on_changed += Refresh;
        Refresh();
    }

    public override void OnDeactivated() => PlayerData.player_level.on_changed -= Refresh;

    /// <summary>The reward hat of a bonus record when it exists and is not bought yet.</summary>
    public static HatParams? RewardHat(CharacterLevelBonuses? bonus, ListHats? hats)
    {
        if (bonus == null || string.IsNullOrEmpty(bonus.reward_hat_on_finish) || hats == null) return null;
        var hat = hats.GetObjectById(bonus.reward_hat_on_finish);
        return hat != null && !hat.IsBuyed() ? hat : null;
    }

    public void Refresh()
    {
        var bonus = list_bonuses?.GetBonus(PlayerData.player_level.value + offset);
        if (bonus == null)
        {
            foreach (var o in new[] { damage_obj, prot_obj, hp_obj, gold_obj, hat_obj }) o?.SetActive(false);
            return;
        }
        if (damage_value != null) damage_value.Value = bonus.damage.ToString(CultureInfo.InvariantCulture);
        if (prot_value != null) prot_value.Value = bonus.protection.ToString(CultureInfo.InvariantCulture);
        if (hp_value != null) hp_value.Value = bonus.hp.ToString(CultureInfo.InvariantCulture);
        if (gold_value != null) gold_value.Value = bonus.reward_on_finish.ToString(CultureInfo.InvariantCulture);
        var hat = RewardHat(bonus, hats_list);
        if (hat != null && hat_image != null) hat_image.Sprite = hat.sprite;
        hat_obj?.SetActive(hat != null);
    }
}

/// <summary>One badge of the strip: a level's title, bonuses and, on the current level, the progress.</summary>
public sealed class LevelBadgeInfo : Component
{
    public LevelBonusesInfo? bonuses_info;
    public LevelTitle? level_title;
    public SceneObject? progress_info;

    public void Init(int index)
    {
        bonuses_info?.SetIndex(index);
        level_title?.SetIndex(index);
        progress_info?.SetActive(index == PlayerData.player_level.value);
    }
}

/// <summary>Every level as a badge with arrows between, moved so that the current level stands first.</summary>
public sealed class LevelBadgeList : Component
{
    /// <summary>The width of one badge with its arrow.</summary>
    public const float BadgeStep = 350f;

    public LevelsInfo? levels_info;
    public RectTransform? info_holder;
    public Template? badge_template;
    public Template? arrow_template;
    public readonly List<SceneObject> objs = new();

    public override void OnActivated() => Rebuild();

    public override void OnDeactivated() => Clear();

    void Clear()
    {
        foreach (var o in objs) SceneObject.Destroy(o);
        objs.Clear();
    }

    public void Rebuild()
    {
        Clear();
        if (levels_info == null || info_holder == null || badge_template == null) return;
        int count = levels_info.max_level;
        for (int i = 0; i < count; i++)
        {
            var badge = SceneObject.Instantiate(badge_template, info_holder.Object);
            badge.Transform.LocalPosition = new Vector3(i * BadgeStep, 0f, 0f);
            badge.GetComponent<LevelBadgeInfo>()?.Init(i);
            objs.Add(badge);
            if (i == count - 1 || arrow_template == null) continue;
            var arrow = SceneObject.Instantiate(arrow_template, info_holder.Object);
            arrow.Transform.LocalPosition = new Vector3(i * BadgeStep + BadgeStep / 2f, 0f, 0f);
            objs.Add(arrow);
        }
        // The strip slides from where the builder placed the first badge, so the current one always stands there.
        var p = info_holder.LocalPosition;
        restX ??= p.X;
        info_holder.LocalPosition = new Vector3(restX.Value - BadgeStep * PlayerData.player_level.value, p.Y, 0f);
    }

    float? restX;
}

/// <summary>
/// The level-up window: raises the level, clears the points and pays the leaving reward, with the reward hat where
/// the level has one not yet owned. A window opening is one level-up: it pays its reward once and the double once
/// more, however often the buttons fire; each of these is one durable write with what it pays for.
/// </summary>
public sealed class LevelsInfoDoNextLevel : Component
{
    public Text? reward_amount;
    public CharacterLevelBonusesList? list_bonuses;
    public SceneObject? hat_holder;
    public Image? hat_image;
    public ListHats? hats_list;
    public CharacterLevelBonuses? bonuses;
    public bool hat_visible;
    bool rewarded;
    bool doubled;
    bool levelled;

    public override void OnActivated() => Init();

    public void Init()
    {
        rewarded = doubled = levelled = false;
        bonuses = list_bonuses?.GetBonus(PlayerData.player_level.value);
        ShowAmount(bonuses?.reward_on_finish ?? 0);
        var hat = LevelBonusesInfo.RewardHat(bonuses, hats_list);
        hat_visible = hat != null;
        if (hat != null && hat_image != null) hat_image.Sprite = hat.sprite;
        hat_holder?.SetActive(hat_visible);
    }

    void ShowAmount(int amount)
    {
        if (reward_amount != null) reward_amount.Value = Log.Format("x{0}", [amount]);
    }

    public void DoNextLevel()
    {
        // A second press in the same opening would raise the level again for nothing.
        if (levelled) return;
        levelled = true;
        using (PlayerData.Group())
        {
            PlayerData.player_level.value = PlayerData.player_level.value + 1;
            PlayerData.player_level_xp.value = 0;
            if (hat_visible)
            {
                var hat = hats_list?.GetObjectById(bonuses?.reward_hat_on_finish ?? "");
                if (hat != null)
                {
                    hat.SetBuyed(true);
                    PlayerData.GetPlayerData(0).player_hat.value = hat.id;
                }
            }
            DoRecieveReward();
        }
        MyCustomAnalytics.LogEvent("new_level", "level", PlayerData.player_level.value);
    }

    public void DoRecieveReward()
    {
        if (rewarded) return;
        rewarded = true;
        Pay();
    }

    public void DoDoubleReward()
    {
        if (!levelled || doubled) return;
        doubled = true;
        ShowAmount((bonuses?.reward_on_finish ?? 0) * 2);
        Pay();
    }

    /// <summary>The advert's level-up: the level, its reward and the double in one write.</summary>
    public void DoNextLevelDoubled()
    {
        using (PlayerData.Group())
        {
            DoNextLevel();
            DoDoubleReward();
        }
    }

    void Pay()
    {
        PlayerData.AddGold(bonuses?.reward_on_finish ?? 0, true);
        if (reward_amount != null) PlayerData.RaiseEffectRecieve(reward_amount.Transform, true);
    }
}
