using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.Kit;

/// <summary>"3, 2, 1, Go!" on real time before play; its end raises on_finished (bound to the game's Resume).</summary>
public sealed class Countdown : Component
{
    public Text? text;
    /// <summary>Dark copies drawn behind the digits, so the count reads on light fields as well as dark ones.</summary>
    public Text[] outline = [];
    public float step_time = 0.7f;
    public int from = 3;
    public readonly EventList on_finished = new();
    public AudioClip? tick_clip = Synth.Click;
    public AudioClip? go_clip = Synth.Chime;
    float time;
    int shown;

    public bool Running => Object.ActiveInHierarchy && Enabled;

    /// <summary>Starts (or restarts) the count.</summary>
    public void Show()
    {
        Object.SetActive(true);
        Enabled = true;
        time = 0f;
        shown = -1;
    }

    public override void OnActivated()
    {
        time = 0f;
        shown = -1;
    }

    public override void Tick()
    {
        // The count holds while the pause window is open, so play never starts behind it.
        if (PauseControl.AnyOpen) return;
        time += Time.UnscaledDeltaTime;
        int step = (int)(time / step_time);
        if (step != shown)
        {
            shown = step;
            if (step < from)
            {
                SetText((from - step).ToString(System.Globalization.CultureInfo.InvariantCulture));
                SoundsManager.manager?.PlayOnce(tick_clip);
            }
            else if (step == from)
            {
                SetText(LocalizationManager.Localize("Game.Go"));
                SoundsManager.manager?.PlayOnce(go_clip);
                on_finished.Invoke();
            }
            else
            {
                Object.SetActive(false);
                return;
            }
        }
        float k = (time % step_time) / step_time;
        float s = 1.6f - 0.6f * MathF.Min(1f, k * 3f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        float alpha = 1f - MathF.Max(0f, k - 0.7f) / 0.3f;
        if (text != null) text.Color = text.Color.WithAlpha(alpha);
        foreach (var t in outline) t.Color = t.Color.WithAlpha(alpha * OutlineAlpha);
    }

    public const float OutlineAlpha = 0.85f;

    void SetText(string s)
    {
        if (text != null) Set(text, s);
        foreach (var t in outline) Set(t, s);
    }

    static void Set(Text t, string s)
    {
        t.Value = s;
        if (LocalizationManager.font.Length > 0) t.Font = LocalizationManager.font;
    }
}

/// <summary>
/// The game's goal and keys in one line under the pause button, on a dark backing: shown from the scene's start, while
/// the count runs and for <see cref="linger"/> seconds after it. A scene without a line for its key shows none.
/// </summary>
public sealed class GoalLine : Component
{
    public Countdown? countdown;
    public Text? text;
    public Image? backing;
    public string key = "";
    public float linger = 4f;
    /// <summary>
    /// The widest the line grows (canvas units): narrow enough to pass between the seats' controls in the top
    /// corners. A longer line first takes a smaller font, down to <see cref="MinFontSize"/>, then wraps.
    /// </summary>
    public float max_width = 640f;
    public const float FontSize = 26f, MinFontSize = 15f;
    public const float Padding = 40f, LineHeight = 46f, FadeSeconds = 0.5f, BackingAlpha = 0.72f;
    /// <summary>From the screen's top to the line's top: below the pause button (12 to 76) with a small gap.</summary>
    public const float TopGap = 86f;
    float left;
    bool wasCounting;
    string measured = "";

    public bool Shown => backing != null && backing.Object.ActiveSelf;

    public override void OnBegin() => left = linger;

    /// <summary>Takes the line away at once (the round's outcome is on screen).</summary>
    public void Hide() => left = 0f;

    public override void Tick()
    {
        if (backing == null || text == null) return;
        bool counting = countdown != null && countdown.Running;
        // A new count (a restart) shows the line again; an outcome on screen takes it away until then.
        if (counting && !wasCounting) left = linger;
        wasCounting = counting;
        if (counting && left > 0f) left = linger;
        else if (!PauseControl.AnyOpen) left -= Time.UnscaledDeltaTime;
        bool show = left > 0f && LocalizationManager.Has(key);
        if (backing.Object.ActiveSelf != show) backing.Object.SetActive(show);
        if (!show) return;
        float alpha = MathF.Min(1f, left / FadeSeconds);
        text.Color = text.Color.WithAlpha(alpha);
        backing.Color = backing.Color.WithAlpha(alpha * BackingAlpha);
        if (!ReferenceEquals(measured, text.Value)) Fit();
    }

    /// <summary>Sizes the backing to the text: one line up to the widest, in a smaller font if need be, two lines beyond it.</summary>
    void Fit()
    {
        measured = text!.Value;
        text.Wrap = false;
        text.FontSize = FontSize;
        float width = text.PreferredSize.X + Padding;
        if (width > max_width)
        {
            text.FontSize = MathF.Max(MinFontSize, MathF.Floor(FontSize * (max_width - Padding) / (width - Padding)));
            width = text.PreferredSize.X + Padding;
        }
        bool wrap = width > max_width;
        text.Wrap = wrap;
        var size = new Vector2(MathF.Min(width, max_width), wrap ? 2f * LineHeight : LineHeight);
        backing!.Object.Rect().SizeDelta = size;
        text.Object.Rect().SizeDelta = size - new Vector2(Padding / 2f, 0f);
    }
}

/// <summary>
/// The pause button and window: time stands still while the window is open; its back-key handlers open and close it.
/// A pad's Start opens and closes it too, but only when the back key would (no other window above it).
/// </summary>
public sealed class PauseControl : Component
{
    public SceneObject? window;
    public SceneObject? button;
    public BackButtonProcessor? open_back;
    public BackButtonProcessor? close_back;
    float scaleBefore = 1f;

    public bool IsOpen => window != null && window.ActiveSelf;

    static PauseControl? open;
    /// <summary>Whether a pause window is open in the scene.</summary>
    public static bool AnyOpen => open != null && open.IsAlive && open.IsOpen;

    public override void Tick()
    {
        if (!Input.PausePressed) return;
        var best = LevelSelection.BestBackHandler();
        if (IsOpen) { if (best == close_back) Close(); }
        else if (best != null && best == open_back) Open();
    }

    public void Open()
    {
        if (IsOpen || window == null) return;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        window.SetActive(true);
        open = this;
        window.GetComponentInChildren<PopupWindow>()?.Show();
    }

    public void Close()
    {
        if (!IsOpen) return;
        window!.SetActive(false);
        Time.TimeScale = scaleBefore;
    }

    /// <summary>Leaving the game from the pause window: time runs again for the next scene.</summary>
    public void CloseForLeaving()
    {
        window?.SetActive(false);
        Time.TimeScale = 1f;
    }
}
