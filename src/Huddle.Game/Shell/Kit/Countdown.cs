using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.Kit;

/// <summary>"3, 2, 1, Go!" on real time before play; its end raises on_finished (bound to the game's Resume).</summary>
public sealed class Countdown : Component
{
    public Text? text;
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
        if (text != null) text.Color = text.Color.WithAlpha(1f - MathF.Max(0f, k - 0.7f) / 0.3f);
    }

    void SetText(string s)
    {
        if (text == null) return;
        text.Value = s;
        if (LocalizationManager.font.Length > 0) text.Font = LocalizationManager.font;
    }
}

/// <summary>The pause button and window: time stands still while the window is open; its back-key handlers open and close it.</summary>
public sealed class PauseControl : Component
{
    public SceneObject? window;
    public SceneObject? button;
    float scaleBefore = 1f;

    public bool IsOpen => window != null && window.ActiveSelf;

    static PauseControl? open;
    /// <summary>Whether a pause window is open in the scene.</summary>
    public static bool AnyOpen => open != null && open.IsAlive && open.IsOpen;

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
