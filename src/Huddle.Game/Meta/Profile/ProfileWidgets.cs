/*
 * Ties profile widgets to the values in PlayerData. Display components subscribe when activated,
 * refresh at once and unsubscribe when deactivated, so they catch up on changes made while they
 * were hidden. Edits go the other way: names pass through ProfileValues.CleanName and the picker
 * stores a sprite name, both by setting PlayerData values. Coin flights use a separate event,
 * raised by EffectCoinsRecieveStarter and answered by ProfileScoresValue.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Profile;

/// <summary>The profile values the counters follow.</summary>
public static class ProfileValues
{
    public enum ScoresType { GOLD = 0, CRYSTAL = 1, LEAGUE_HP = 2, LEAGUE_SCORES = 3 }

    /// <summary>
    /// GOLD is served by the default arm, so a new enum member without an arm of its own would show
    /// gold.
    /// </summary>
    public static PlayerDataValueInt Of(ScoresType type) => type switch
    {
        ScoresType.CRYSTAL => PlayerData.crystals,
        ScoresType.LEAGUE_HP => PlayerData.league_hp,
        ScoresType.LEAGUE_SCORES => PlayerData.league_scores,
        _ => PlayerData.gold,
    };

    /// <summary>Most characters of a seat's name, as many as its text input takes.</summary>
    public const int MaxNameLength = 16;

    /// <summary>Null, empty or white space only.</summary>
    public static bool IsBlank(string? s) => string.IsNullOrWhiteSpace(s);

    /// <summary>A name as it is stored: no control characters (they draw as nothing), at most <see cref="MaxNameLength"/> characters, never half a character.</summary>
    public static string CleanName(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, MaxNameLength));
        foreach (var ch in s)
        {
            // Skipped before the length test, so control characters use up none of the 16 places:
            // "A", tab, "B" becomes "AB".
            if (char.IsControl(ch)) continue;
            if (sb.Length == MaxNameLength) break;
            sb.Append(ch);
        }
        // The cut can fall inside a surrogate pair. With 15 letters and then an emoji, place 16
        // holds only the first half of the emoji, so it is dropped and 15 characters remain.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }
}

/// <summary>An animated counter of one profile value, with coin flights when a reward arrives.</summary>
public sealed class ProfileScoresValue : Component
{
    public ProfileValues.ScoresType type;
    public Text? text;
    public Template? effect_coins_template;
    public Transform? effect_holder;
    public int effect_coins_count = 5;
    public float effect_coins_timeout = 0.3f;
    /// <summary>
    /// Zero or less means no cap.
    /// </summary>
    public int maxValue = -1;
    public readonly EventList onMaxReached = new();
    /// <summary>
    /// Resolved from type on the first activation and then kept, so changing type later has no
    /// effect. Set it beforehand to follow another value.
    /// </summary>
    public PlayerDataValueInt? param;
    /// <summary>
    /// Makes the next OnValueChanged jump to the value instead of counting towards it.
    /// </summary>
    public bool instant_init;
    public float display_value;
    public int display_value_int;
    public int target_value;
    public float speed = 1f;

    /// <summary>
    /// Calls the handler directly after setting instant_init, so a reopened counter shows the
    /// current value at once instead of counting up from an old one.
    /// </summary>
    public override void OnActivated()
    {
        param ??= ProfileValues.Of(type);
        param.on_changed += OnValueChanged;
        PlayerData.effect_recieve += OnEffectRecieve;
        instant_init = true;
        OnValueChanged();
    }

    public override void OnDeactivated()
    {
        if (param != null) param.on_changed -= OnValueChanged;
        PlayerData.effect_recieve -= OnEffectRecieve;
    }

    public void OnValueChanged()
    {
        int v = param?.value ?? 0;
        if (maxValue > 0)
        {
            // Tested before the value is capped, and raised on every change that leaves it at or
            // above the cap, as well as on activation. With a cap of 5, a value of 7 raises the
            // event and shows 5.
            if (v >= maxValue) onMaxReached.Invoke();
            v = Math.Min(v, maxValue);
        }
        if (instant_init)
        {
            Show(v);
            // All three are made equal so that Tick has no distance left to count.
            display_value = display_value_int = target_value = v;
            instant_init = false;
            return;
        }
        target_value = v;
        // The speed is worked out from the number now on display, so a change in mid-count carries
        // on from there instead of restarting.
        speed = CountingNumber.SpeedFor(v, display_value);
    }

    public override void Tick()
    {
        if (CountingNumber.Step(ref display_value, ref display_value_int, target_value, speed)) Show(display_value_int);
    }

    void Show(int v)
    {
        if (text != null) text.Value = Log.Format("{0}", [v]);
    }

    public void OnEffectRecieve(Transform from, bool flag)
    {
        // Without a template or a positive count there is no flight; the number itself still
        // follows on_changed.
        if (effect_coins_count <= 0 || effect_coins_template == null) return;
        // The start position is read now, so all coins leave from the same point even if the
        // source moves or closes during the flight.
        StartRoutine(Flight(from.Position));
    }

    /// <summary>
    /// Waits between coins but not after the last: 5 coins at 0.3 seconds launch over 1.2 seconds
    /// of real time. The target position is read again for each coin, and coins go under this
    /// object when no holder is set.
    /// </summary>
    System.Collections.IEnumerator Flight(Vector3 from)
    {
        for (int i = 0; i < effect_coins_count; i++)
        {
            var coin = SceneObject.Instantiate(effect_coins_template!, effect_holder?.Object ?? Object).GetComponent<EffectCoins>();
            coin?.Init(from, Transform.Position, false);
            if (i + 1 < effect_coins_count) yield return Wait.RealSeconds(effect_coins_timeout);
        }
    }
}

/// <summary>A "+n" or "-n" label beside a counter that fades out.</summary>
public sealed class ProfileScoresIncement : Component
{
    public ProfileValues.ScoresType type;
    public Text? text;
    /// <summary>
    /// The time in seconds for the label to fade from full alpha to nothing.
    /// </summary>
    public float effect_coins_timeout = 0.3f;
    public int maxValue = -1;
    public Color clrPositive = ShellUi.Good;
    public Color clrNegative = ShellUi.Bad;
    public RectTransform? anchorHolder;
    public PlayerDataValueInt? param;
    public bool instant_init;
    /// <summary>
    /// The last value seen, from which the next difference is taken; the label shows the
    /// difference, not this number.
    /// </summary>
    public int display_value_int;
    public int target_value;
    public Color curColour = Color.White;

    public override void OnActivated()
    {
        param ??= ProfileValues.Of(type);
        param.on_changed += OnValueChanged;
        instant_init = true;
        OnValueChanged();
    }

    public override void OnDeactivated()
    {
        if (param != null) param.on_changed -= OnValueChanged;
    }

    public void OnValueChanged()
    {
        int v = param?.value ?? 0;
        // Capped before the difference is taken: with a cap of 100, going from 90 to 120 shows
        // +10, and going on to 130 shows nothing.
        if (maxValue > 0) v = Math.Min(v, maxValue);
        // The first call after activation only records the value, so opening the window does not
        // announce the whole balance as a gain.
        if (instant_init)
        {
            display_value_int = target_value = v;
            ShowDelta(0);
            instant_init = false;
            return;
        }
        target_value = v;
        // Changes are not added up: 100 to 110 to 130 shows +10 and then +20, each replacing the
        // label before it.
        ShowDelta(v - display_value_int);
        display_value_int = v;
    }

    public void ShowDelta(int delta)
    {
        if (text == null) return;
        if (delta == 0) { text.Value = ""; return; }
        if (anchorHolder != null) Transform.Position = anchorHolder.Position;
        // The minus sign is in the format, so the number must be positive. Widening to long first
        // keeps int.MinValue from overflowing when negated.
        text.Value = delta > 0 ? Log.Format("+{0}", [delta]) : Log.Format("-{0}", [-(long)delta]);
        // Taking the whole colour, alpha included, restarts the fade when a change arrives while
        // the last one is still fading.
        curColour = delta > 0 ? clrPositive : clrNegative;
        text.Color = curColour;
    }

    public override void Tick()
    {
        if (curColour.A <= 0f) return;
        // Uses unscaled time, so the label fades even when game time is slowed or stopped. With a
        // timeout of 0.3, a frame of 0.03 seconds takes off 0.1 alpha.
        curColour = curColour with { A = MathF.Max(curColour.A - Time.UnscaledDeltaTime / effect_coins_timeout, 0f) };
        if (text != null) text.Color = curColour;
    }
}

/// <summary>Flashes the gold counter when something cannot be afforded.</summary>
public sealed class ProfileScoresFlash : Component
{
    public AudioClip? clip_flash = Synth.Hit;
    public FlashText? flash_effect_text;

    /// <summary>
    /// The event belongs to the static PlayerData, so the matching removal below is needed to keep
    /// hidden counters from flashing and from being held in memory.
    /// </summary>
    public override void OnActivated() => PlayerData.gold_do_flash += DoFlash;
    public override void OnDeactivated() => PlayerData.gold_do_flash -= DoFlash;

    public void DoFlash()
    {
        if (clip_flash != null) SoundsManager.manager?.PlayOnce(clip_flash);
        flash_effect_text?.DoFlash();
    }
}

/// <summary>The player's icon.</summary>
public sealed class ProfileIcon : Component
{
    public Image? icon;

    public override void OnActivated()
    {
        PlayerData.on_profile_changed += Refresh;
        Refresh();
    }

    public override void OnDeactivated() => PlayerData.on_profile_changed -= Refresh;

    void Refresh()
    {
        if (icon != null) icon.Sprite = ListIcons.FindIcon(PlayerData.player_icon.value);
    }
}

/// <summary>The icon picker: one cell per icon; choosing one never costs anything, the price is only shown.</summary>
public sealed class ProfileIconsList : Component
{
    /// <summary>
    /// When null, the global icon list is used instead.
    /// </summary>
    public ListIcons? icons_list;
    public Template? item_template;
    /// <summary>
    /// The cells this list created and must destroy; Clear empties it.
    /// </summary>
    public readonly List<ProfileIconsListItem> items = new();
    public readonly EventList on_icon_changed = new();
    public ProfileIconsListItem? selected_item;

    public override void OnActivated() => Rebuild();

    public override void OnDeactivated() => Clear();

    void Clear()
    {
        // A cell may already have been destroyed by other means, so only living ones are destroyed
        // here.
        foreach (var i in items) if (i.Object.IsAlive) SceneObject.Destroy(i.Object);
        items.Clear();
        selected_item = null;
    }

    /// <summary>
    /// Clears first, so activating again does not add a second set of cells. With no icon list or
    /// no template the picker stays empty.
    /// </summary>
    void Rebuild()
    {
        Clear();
        var list = icons_list ?? ListIcons.global_icons;
        if (list == null || item_template == null) return;
        var current = ListIcons.FindIcon(PlayerData.player_icon.value);
        foreach (var record in list.icons)
        {
            if (record == null) continue;
            var cell = SceneObject.Instantiate(item_template, Object).GetComponent<ProfileIconsListItem>();
            // Every cell comes from the same template, so one failure means all would fail, and
            // the build stops.
            if (cell == null) { Log.Error("{0} has no ProfileIconsListItem", item_template.Name); return; }
            var r = record;
            // The click handler captures the cell and record of this pass, so each cell selects
            // itself and not the last one built.
            cell.Init(r, () => OnIconClicked(cell, r));
            // Compared by sprite name because the name is what the profile stores. A record
            // without a sprite is not marked when the list is built.
            bool selected = r.sprite != null && current != null && r.sprite.Name == current.Name;
            cell.SetSelected(selected);
            if (selected) selected_item = cell;
            cell.Object.SetActive(true);
            items.Add(cell);
        }
    }

    public void OnIconClicked(ProfileIconsListItem item, ListIcons.IconInfo icon)
    {
        // The old mark is cleared before the new one is set, so clicking the chosen icon again
        // leaves it selected.
        selected_item?.SetSelected(false);
        OnIconChanged(icon);
        selected_item = item;
        item.SetSelected(true);
    }

    public void OnIconChanged(ListIcons.IconInfo icon)
    {
        // An icon without a sprite is stored under the name "none".
        PlayerData.player_icon.value = icon.sprite?.Name ?? "none";
        on_icon_changed.Invoke();
    }
}

public sealed class ProfileIconsListItem : Component
{
    public Button? btn;
    public SceneObject? selected_obj;
    public Image? icon;
    public Text? price_value;

    public void Init(ListIcons.IconInfo info, Action click)
    {
        // Adds a handler rather than replacing one, so a second Init on the same cell would make
        // one click act twice. The list calls it once for each new cell.
        btn?.OnClick.Add(click);
        if (icon != null) icon.Sprite = info.sprite;
        if (price_value != null)
        {
            price_value.Object.SetActive(info.cost > 0);
            if (info.cost > 0) price_value.Value = Log.Format("{0}", [info.cost]);
        }
    }

    public void SetSelected(bool selected) => selected_obj?.SetActive(selected);
}

/// <summary>The league's name, or a default text before the first league.</summary>
public sealed class ProfileLeagueValue : Component
{
    public Text? text_field;
    public string default_name = "League.NoLeague";

    public override void OnBegin() => Refresh();

    /// <summary>
    /// Listens for language changes as well as profile changes, because the text shown is a
    /// translation and would otherwise stay in the old language.
    /// </summary>
    public override void OnActivated()
    {
        PlayerData.on_profile_changed += Refresh;
        LocalizationManager.LocalizationChanged += Refresh;
        Refresh();
    }

    public override void OnDeactivated()
    {
        PlayerData.on_profile_changed -= Refresh;
        LocalizationManager.LocalizationChanged -= Refresh;
    }

    void Refresh()
    {
        if (text_field == null) return;
        // An empty stored name means no league yet. Stored name and default alike are passed to
        // Localize as keys.
        string name = PlayerData.league_name.value;
        text_field.Value = LocalizationManager.Localize(name.Length > 0 ? name : default_name);
    }
}

/// <summary>The name window of one seat: a blank name is refused unless allowed.</summary>
public sealed class ProfileNameEditWnd : Component
{
    public InputField? edit_field;
    public int playerIndex;
    public bool empty_allowed;
    public readonly EventList on_empty = new();
    public readonly EventList on_not_empty = new();
    public readonly EventList on_save = new();

    /// <summary>
    /// Reloads the stored name on each activation, dropping text typed earlier but not saved.
    /// </summary>
    public override void OnActivated()
    {
        if (edit_field != null) edit_field.Text = PlayerData.GetPlayerData(playerIndex).player_name.value;
    }

    /// <summary>
    /// Only reports, through the two events, and stores nothing. It cleans the text first, as
    /// StoreField does, so input made only of control characters counts as empty here too.
    /// </summary>
    public void CheckField(string val)
    {
        if (!ProfileValues.IsBlank(ProfileValues.CleanName(val)) || empty_allowed) on_not_empty.Invoke();
        else on_empty.Invoke();
    }

    public void StoreField()
    {
        string val = ProfileValues.CleanName(edit_field?.Text);
        // A refused name changes nothing and on_save is not raised. A missing edit_field reads as
        // an empty name and takes the same path.
        if (ProfileValues.IsBlank(val) && !empty_allowed) return;
        PlayerData.GetPlayerData(playerIndex).player_name.value = val;
        on_save.Invoke();
    }
}

/// <summary>A seat's name shown, and edited in place when it has a text input.</summary>
public sealed class ProfileNameValue : Component
{
    public Text? text_field;
    public InputField? input_field;
    public bool empty_allowed;
    public int playerIndex;

    /// <summary>
    /// Looked up through playerIndex on each use, so the index must not change while the component
    /// is active: OnDeactivated would unsubscribe from the new seat and leave the handler on the
    /// old one.
    /// </summary>
    PlayerDataValueString SeatName => PlayerData.GetPlayerData(playerIndex).player_name;

    public override void OnActivated()
    {
        SeatName.on_changed += UpdateText;
        UpdateText();
    }

    public override void OnDeactivated() => SeatName.on_changed -= UpdateText;

    public void UpdateText()
    {
        string name = SeatName.value;
        if (text_field != null) text_field.Value = name;
        // Set without notifying, so a refresh is not taken for typing by the player.
        input_field?.SetTextWithoutNotify(name);
    }

    /// <summary>
    /// Blank means white space only; spaces around a real name are kept.
    /// </summary>
    public void StoreValue(string val)
    {
        val = ProfileValues.CleanName(val);
        if (!ProfileValues.IsBlank(val) || empty_allowed) SeatName.value = val;
        // The field shows what was kept: the old name after a refused blank, or the cleaned one.
        UpdateText();
    }
}

/// <summary>The settings popup: takes a snapshot when it opens, and Reset puts it back.</summary>
public sealed class ProfileSettingsPopupWnd : Component
{
    public string player_name = "";
    public int player_color;
    public bool player_side;
    public int model;
    public int skin_colour;
    public string hair = "";
    public int hair_colour;

    /// <summary>
    /// Taken afresh on each activation, so Reset returns to the state at the latest opening. The
    /// name and looks come from seat 0, while colour and side are read from PlayerData itself.
    /// </summary>
    public override void OnActivated()
    {
        var seat = PlayerData.GetPlayerData(0);
        player_name = seat.player_name.value;
        player_color = PlayerData.player_colour.value;
        player_side = PlayerData.rside.value;
        model = seat.player_model.value;
        skin_colour = seat.player_skin_colour.value;
        hair = seat.player_hair.value;
        hair_colour = seat.player_hair_colour.value;
    }

    /// <summary>
    /// Needs an earlier activation: before one, the fields hold their defaults and this would write
    /// an empty name and zeros.
    /// </summary>
    public void Reset()
    {
        var seat = PlayerData.GetPlayerData(0);
        seat.player_name.value = player_name;
        PlayerData.player_colour.value = player_color;
        PlayerData.rside.value = player_side;
        seat.player_model.value = model;
        seat.player_skin_colour.value = skin_colour;
        seat.player_hair.value = hair;
        seat.player_hair_colour.value = hair_colour;
    }
}

/// <summary>Starts the counters' coin flights from its own object.</summary>
public sealed class EffectCoinsRecieveStarter : Component
{
    public void StartEffect(Transform from) => PlayerData.RaiseEffectRecieve(from, false);

    /// <summary>
    /// Flights start from this component's own position, so attach it to the object the coins
    /// should appear to leave.
    /// </summary>
    public void StartEffect() => StartEffect(Transform);
}
