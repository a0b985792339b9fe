/*
 * Shows the lives of the players and of the bots at the end of a round, and locks buttons while
 * either side has none. LevelSelection holds the counts; the panel and the button lock listen to
 * its on_lives_changed and redraw from them. A decrement lowers the count and starts a blink on
 * the icon whose index equals the new count. On activation the panel blinks that icon again if a
 * loss flag is set. A countdown in the panel's Tick restores the lives when it runs out.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.EndOfRound;

/// <summary>One life icon: full, empty, or blinking out over a few real seconds.</summary>
public sealed class LiveIcon : Component
{
    public SceneObject? full;
    /// <summary>
    /// Phases per second: a dark or lit phase lasts 1 / flash_period seconds.
    /// </summary>
    public float flash_period = 1f;
    public float flash_time = 5f;
    /// <summary>
    /// Seconds of blinking left; negative means no blink is running and Tick does nothing.
    /// </summary>
    public float time = -1f;

    public void Show()
    {
        full?.SetActive(true);
        time = -1f;
        Enabled = true;
    }

    public void Hide(bool instant_hide)
    {
        full?.SetActive(false);
        if (!instant_hide) time = flash_time;
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.UnscaledDeltaTime;
        // With 5 seconds at period 1 the sine is positive from 5 to 4, so the blink starts dark,
        // is lit from 4 to 3, and is dark again from 1 to 0.
        full?.SetActive(MathF.Sin(time * flash_period * MathF.PI) <= 0f);
        // Just below zero the sine is negative and has lit the picture again, so the end must
        // switch it off.
        if (time < 0f) full?.SetActive(false);
    }

    /// <summary>
    /// A blink cut short ends as an empty icon and doesn't resume at the next activation.
    /// </summary>
    public override void OnDeactivated()
    {
        if (time < 0f) return;
        full?.SetActive(false);
        time = -1f;
    }
}

/// <summary>The lives panel of the tournament against bots, with the countdown to the lives' return.</summary>
public sealed class LivesCounter : Component
{
    /// <summary>
    /// Filled from the front: with 2 lives left, icons 0 and 1 are lit and the one just lost is at
    /// index 2.
    /// </summary>
    public LiveIcon?[] lives = [];
    public LiveIcon?[] bot_lives = [];
    public float height_lives = 56f;
    public float height_timeleft = 28f;
    public float parents_default_height = 232f;
    public float seconds_left;
    public SceneObject? timeleft_holder;
    public Text? timeleft_timer;
    public bool dont_change_parent;
    public bool lives_hidden;
    /// <summary>
    /// While true, the layout without a countdown is used even at zero lives, and the winner window
    /// is not called up.
    /// </summary>
    public bool allways_hide_timer = true;
    public BotsTournamentWinner? winner_window;
    /// <summary>
    /// Turns false when a life is taken and true again when the panel closes; without a countdown
    /// it decides whether the restart button shows.
    /// </summary>
    public bool is_draw = true;

    public override void OnBegin()
    {
        LevelSelection.on_lives_changed += UpdateParentsHeight;
        UpdateParentsHeight();
    }

    /// <summary>
    /// The event is static and can outlive the panel, so the handler has to come off here.
    /// </summary>
    public override void OnRemoved() => LevelSelection.on_lives_changed -= UpdateParentsHeight;

    public override void OnActivated()
    {
        // Clamped so that the loop below starts inside the array even if the count is negative or
        // larger than the number of icons.
        int l = Math.Clamp(LevelSelection.lives_left, 0, lives.Length);
        for (int i = l; i < lives.Length; i++) lives[i]?.full?.SetActive(false);
        int b = Math.Clamp(LevelSelection.bot_lives_left, 0, bot_lives.Length);
        for (int i = b; i < bot_lives.Length; i++) bot_lives[i]?.full?.SetActive(false);
        StartRoutine(FlashLost());
    }

    /// <summary>
    /// Waiting for the end of the frame lets loss flags set later in the activating frame still
    /// count. Clearing them keeps one loss from blinking again at the next activation.
    /// </summary>
    IEnumerator FlashLost()
    {
        yield return Wait.EndOfFrame;
        if (LevelSelection.ai_mode_tournament)
        {
            if (LevelSelection.ai_lose_life_player) { Log.Info("Flash players live"); FlashPlayerLive(); }
            if (LevelSelection.ai_lose_life_bot) { Log.Info("Flash bot live"); FlashBotLive(); }
            LevelSelection.ai_lose_life_player = false;
            LevelSelection.ai_lose_life_bot = false;
        }
    }

    public override void OnDeactivated() => is_draw = true;

    public void FlashPlayerLive()
    {
        int l = LevelSelection.lives_left;
        Log.Info("Flash live: {0}", l);
        // Show comes first because it enables the icon, which the blink needs to tick; Hide then
        // starts the timer. At a full count the index is past the last icon and nothing blinks.
        if (l >= 0 && l < lives.Length && lives[l] != null) { lives[l]!.Show(); lives[l]!.Hide(false); }
    }

    public void FlashBotLive()
    {
        int l = LevelSelection.bot_lives_left;
        Log.Info("Flash live: {0}", l);
        if (l >= 0 && l < bot_lives.Length && bot_lives[l] != null) { bot_lives[l]!.Show(); bot_lives[l]!.Hide(false); }
    }

    public void DecrementLife()
    {
        // Both flags are set before the count changes, because UpdateParentsHeight listens for
        // that change and reads them.
        is_draw = false;
        lives_hidden = false;
        int before = LevelSelection.lives_left;
        LevelSelection.lives_left = before - 1;
        int l = LevelSelection.lives_left;
        // With no life left there is no icon to blink out.
        if (l < before && l < lives.Length) lives[l]?.Hide(false);
        MyCustomAnalytics.LogEvent("bt_player", "livelost", l);
    }

    public void DecrementBotLife()
    {
        is_draw = false;
        lives_hidden = false;
        int before = LevelSelection.bot_lives_left;
        LevelSelection.bot_lives_left = before - 1;
        int l = LevelSelection.bot_lives_left;
        if (l < before && l < bot_lives.Length) bot_lives[l]?.Hide(false);
        MyCustomAnalytics.LogEvent("bt_bot", "livelost", l);
    }

    public void HideLifeCounter()
    {
        // Set before the refresh below, which then takes the smallest height; it holds until a
        // life is next taken.
        lives_hidden = true;
        Object.SetActive(false);
        UpdateParentsHeight();
    }

    public void ShowLiveRestoreAd() => LevelSelection.ShowBannerLives();
    public void DoRestoreLives() => LevelSelection.RestoreLive();

    void SetParentHeight(float h)
    {
        if (dont_change_parent) return;
        if (Object.Parent?.Transform is RectTransform rt) rt.SetSize(rt.Size.X, h);
    }

    /// <summary>
    /// Picks one of three heights; by default 148 with the lives hidden (232 - 56 - 28), 204
    /// without the countdown (232 - 28) and 232 with it.
    /// </summary>
    public void UpdateParentsHeight()
    {
        if (!IsAlive) return;
        if (lives_hidden)
        {
            SetParentHeight(parents_default_height - height_lives - height_timeleft);
            return;
        }
        int l = LevelSelection.lives_left, b = LevelSelection.bot_lives_left;
        int res = LevelSelection.GetLivesResurectionTime();
        Log.Info("lives left changed. new value: {0}, bot lives left: {1}", l, b);
        if ((l > 0 && b > 0) || allways_hide_timer)
        {
            SetParentHeight(parents_default_height - height_timeleft);
            for (int i = 0; i < l && i < lives.Length; i++) lives[i]?.Show();
            for (int i = 0; i < b && i < bot_lives.Length; i++) bot_lives[i]?.Show();
            timeleft_holder?.SetActive(false);
            SwitchRestartBtn(is_draw);
            // A negative value stops the countdown in Tick.
            seconds_left = -1f;
            return;
        }
        if (LevelSelection.humans_won_bot_tournament)
        {
            // The bots are out (and the humans are not): no countdown for the humans.
            SetParentHeight(parents_default_height - height_timeleft);
            timeleft_holder?.SetActive(false);
        }
        else
        {
            SetParentHeight(parents_default_height);
            timeleft_holder?.SetActive(true);
            // A negative time from LevelSelection becomes a one-second countdown, since storing it
            // as it is would stop Tick from restoring the lives.
            seconds_left = res >= 0 ? res : 1;
            Log.Info("Seconds left: {0}, live_lost_time: {1}, now: {2}", seconds_left, LevelSelection.live_lost_time, LevelSelection.Now());
        }
        SwitchRestartBtn(false);
        winner_window?.ShowWinner();
    }

    public override void Tick()
    {
        if (seconds_left < 0f) return;
        seconds_left -= Time.UnscaledDeltaTime;
        if (timeleft_timer != null) timeleft_timer.Value = LevelSelection.ParseTime((int)MathF.Round(MathF.Max(0f, seconds_left)), true);
        if (seconds_left < 0f)
        {
            LevelSelection.RestoreLive();
            // Sets the layout from the restored counts, and with it stops or restarts the
            // countdown.
            UpdateParentsHeight();
        }
    }

    public void SwitchRestartBtn(bool enable)
    {
        Log.Info("Restart btn show: {0}. Is draw: {1}", enable, is_draw);
        var parent = Object.Parent;
        if (parent == null) return;
        // A hidden restart button must be found to be shown again; the other two only while shown.
        foreach (var b in parent.GetComponentsInChildren<BtnRestart>(includeInactive: true)) b.Object.SetActive(enable);
        // Without the restart button the other two sit evenly about the centre, at 70 and -70.
        foreach (var b in parent.GetComponentsInChildren<BtnHome>()) SetX(b.Object, enable ? 120f : 70f);
        foreach (var b in parent.GetComponentsInChildren<BtnBuyGame>()) SetX(b.Object, enable ? 0f : -70f);
    }

    static void SetX(SceneObject o, float x)
    {
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>Locks a group of buttons while a side has no lives; a tap on a locked button flashes a picture.</summary>
public sealed class ButtonsBlocker : Component
{
    public Transform? buttons_holder;
    public FlashImg? img_flash;
    public AudioClip? sound_flash;
    public ButtonBlock[]? buttons;
    public Button[]? original_buttons;

    public override void OnBegin() => UpdateState();
    public override void OnActivated() => LevelSelection.on_lives_changed += UpdateState;
    public override void OnDeactivated() => LevelSelection.on_lives_changed -= UpdateState;

    public void UpdateState() => BlockButtons(LevelSelection.lives_left <= 0 || LevelSelection.bot_lives_left <= 0);

    /// <summary>
    /// The first call collects the buttons and gives each a disabled ButtonBlock; later calls reuse
    /// both arrays, so buttons added afterwards are not covered. In each pair just one of the two
    /// is enabled.
    /// </summary>
    public void BlockButtons(bool block)
    {
        if (original_buttons == null)
        {
            original_buttons = (buttons_holder?.Object ?? Object).GetComponentsInChildren<Button>().ToArray();
            buttons = new ButtonBlock[original_buttons.Length];
            for (int i = 0; i < original_buttons.Length; i++)
            {
                var bb = original_buttons[i].Object.Add(new ButtonBlock());
                bb.on_click.Replace(DoFlash);
                bb.Enabled = false;
                buttons[i] = bb;
            }
        }
        for (int i = 0; i < original_buttons.Length; i++)
        {
            original_buttons[i].Enabled = !block;
            buttons![i].Enabled = block;
        }
    }

    public void DoFlash()
    {
        img_flash?.DoFlash();
        SoundsManager.manager?.PlayOnce(sound_flash);
    }
}

/// <summary>Catches clicks on a locked button.</summary>
public sealed class ButtonBlock : Component, IPointerClickHandler
{
    public readonly EventList on_click = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (Enabled) on_click.Invoke();
    }
}
