/*
 * Scene components that react to stored player data: objects shown or hidden by a flag, a
 * countdown that swaps object groups, and a listener for a rename of the first player, plus a
 * relay from typed text to a number. The flag and countdown components listen to
 * PlayerData.on_value_changed and read the store again when their own key is named. Between those
 * reads the countdown lowers its local timeleft in Tick.
 */
using System.Globalization;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Shell.Widgets;

/// <summary>Shows or hides objects by a stored integer flag, following its writes.</summary>
public abstract class KeyBoundObjects : Component
{
    public string key = "";
    public SceneObject?[] objects = [];

    /// <summary>Whether the objects show for a flag that is set (above 0).</summary>
    protected abstract bool ShowWhenSet { get; }

    public override void OnBegin()
    {
        PlayerData.on_value_changed += OnValueChanged;
        UpdateState();
    }

    public override void OnRemoved() => PlayerData.on_value_changed -= OnValueChanged;

    /// <summary>
    /// Comparing the flag with ShowWhenSet lets one expression serve both subclasses: with
    /// ShowWhenSet false, a stored 1 hides the objects, and a missing key reads as 0 and shows
    /// them.
    /// </summary>
    public void UpdateState() => ShellUi.ShowGroup(objects, (PlayerData.GetInt(key, 0) > 0) == ShowWhenSet);

    public void OnValueChanged(string k)
    {
        if (k == key) UpdateState();
    }
}

/// <summary>Hides objects while a stored integer flag is above 0.</summary>
public sealed class HiddenWhenKey : KeyBoundObjects
{
    protected override bool ShowWhenSet => false;
}

/// <summary>Shows objects while a stored integer flag is above 0.</summary>
public sealed class VisibleWhenKey : KeyBoundObjects
{
    protected override bool ShowWhenSet => true;
}

/// <summary>A countdown to a stored end time (local seconds) that switches object groups and raises events.</summary>
public sealed class ShowWhenTime : Component
{
    public string key = "";
    public int end_time = -1;
    public SceneObject?[] visible_when_timer = [];
    public SceneObject?[] hidden_when_timer = [];
    public SceneObject?[] visible_when_not_timer = [];
    public SceneObject?[] hidden_when_not_timer = [];
    public Text? text_timeleft;
    public readonly EventList on_end_timer = new();
    public readonly EventList on_start_timer = new();
    public bool useDays;
    public float timeleft = -1f;
    public int display_time = -1;

    public override void OnActivated()
    {
        PlayerData.on_value_changed += OnKeyValueChanged;
        InitTimer();
    }

    public override void OnDeactivated() => PlayerData.on_value_changed -= OnKeyValueChanged;

    /// <summary>
    /// The end time is absolute, so time spent inactive counts too: an end of 1060 at 1000 leaves
    /// 60. An end already past gives a negative timeleft, so Tick stays idle and raises no end
    /// event.
    /// </summary>
    public void InitTimer()
    {
        int end = key.Length > 0 ? PlayerData.GetInt(key, 0) : end_time;
        timeleft = end - IngameTime.Now();
        RefreshState();
    }

    public void RefreshState()
    {
        bool running = timeleft > 0f;
        Switch(running ? visible_when_timer : visible_when_not_timer, true);
        Switch(running ? hidden_when_timer : hidden_when_not_timer, false);
    }

    static void Switch(SceneObject?[] objs, bool on)
    {
        foreach (var o in objs)
            if (o != null && o.IsAlive && o.ActiveSelf != on) o.SetActive(on);
    }

    public override void Tick()
    {
        if (timeleft < 0f) return;
        timeleft -= Time.UnscaledDeltaTime;
        if (timeleft <= 0f)
        {
            // Reset before the handlers run, so one that calls SetTimer counts as a fresh start,
            // and the refresh afterwards shows the state it left.
            timeleft = -1f;
            on_end_timer.Invoke();
            RefreshState();
            return;
        }
        // The text is rewritten only when the rounded second changes: 59.7 and 59.6 both give 60,
        // so the second stops here.
        int d = (int)MathF.Round(timeleft, MidpointRounding.ToEven);
        if (d == display_time) return;
        display_time = d;
        if (text_timeleft != null) text_timeleft.Value = IngameTime.ParseTime(d, out _, true, useDays);
    }

    /// <summary>
    /// Takes effect at the next InitTimer, and only while key is empty.
    /// </summary>
    public void SetEndTime(int abs_time) => end_time = abs_time;

    public void SetTimer(int seconds)
    {
        if (key.Length > 0)
        {
            // A restart while time remains only moves the end, without the start event.
            if (timeleft <= 0f) on_start_timer.Invoke();
            PlayerData.SetInt(key, IngameTime.Now() + seconds);
            timeleft = seconds;
        }
        RefreshState();
    }

    /// <summary>
    /// StopTimer stores -1, so a stopped timer counts as not set here, while an expired end above 0
    /// still counts as set.
    /// </summary>
    public void SetTimerIfNotSet(int seconds)
    {
        if (PlayerData.GetInt(key, 0) <= 0) SetTimer(seconds);
    }

    /// <summary>
    /// Raises the end event for a stored end that has passed. The stored end stays, so another call
    /// raises it again unless the key was changed; the -1 keeps Tick from raising it too when
    /// timeleft was exactly 0.
    /// </summary>
    public void CheckEndTimeIfSet()
    {
        if (PlayerData.GetInt(key, 0) <= 0) return;
        InitTimer();
        if (timeleft > 0f) return;
        timeleft = -1f;
        on_end_timer.Invoke();
    }

    public void StopTimer()
    {
        if (key.Length == 0) return;
        timeleft = -1f;
        PlayerData.SetInt(key, -1);
    }

    public void SetTimerIsland() => SetTimer(MatchSession.Current.lives.island_refresh_time);

    public void AddGold(int amount) => PlayerData.AddGold(amount, true);

    public void SetKey(string k)
    {
        key = k ?? "";
        InitTimer();
    }

    public void OnKeyValueChanged(string k)
    {
        if (k == key) InitTimer();
    }
}

/// <summary>
/// Opens a hidden debug event when seat 1 is renamed from one code to the other. The codes are settings
/// (stored keys "debug_code_before" and "debug_code_after"), not part of the build.
/// </summary>
public sealed class DebugShowOnCode : Component
{
    public string before = DebugCodeBefore;
    public string after = DebugCodeAfter;
    public readonly EventList on_code = new();
    public string old_name = "";
    PlayerDataValueString? watched;

    public static string DebugCodeBefore => PlayerData.GetString("debug_code_before", "7#8k");
    public static string DebugCodeAfter => PlayerData.GetString("debug_code_after", "5&6p");

    public override void OnActivated()
    {
        watched = PlayerData.GetPlayerData(0).player_name;
        old_name = watched.value;
        watched.on_changed += OnChanged;
    }

    public override void OnDeactivated()
    {
        if (watched != null) watched.on_changed -= OnChanged;
        watched = null;
    }

    /// <summary>
    /// old_name moves on with each change, so the event needs the two names in direct succession;
    /// another name between them breaks the match.
    /// </summary>
    public void OnChanged()
    {
        string name = PlayerData.GetPlayerData(0).player_name.value;
        if (old_name == before && name == after) on_code.Invoke();
        old_name = name;
    }
}

/// <summary>Turns a typed text into a number for tuning controls; what is no number counts as 0.</summary>
public sealed class DebugValue : Component
{
    public sealed class ValChangedEvent : FloatEvent { }

    public readonly ValChangedEvent on_changed = new();

    public void OnStringFieldChanged(string val)
    {
        float v;
        // Invariant parsing reads 1.5 alike in every locale, while 1,5 fails and gives 0, as does
        // null, parsed here as empty text.
        try { v = float.Parse(val ?? "", NumberStyles.Float, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Log.Warning(ex.Message);
            v = 0f;
        }
        on_changed.Invoke(v);
        Log.Info("New val: {0}", v);
    }
}
