using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.Popups;

/// <summary>
/// A window that grows in with a small overshoot and shrinks away, on real time so it moves while the game
/// is paused. Enabled while animating; the object's active flag tells whether it is open at all.
/// </summary>
public sealed class PopupWindow : Component
{
    public Transform? window;
    public float time_show = 0.5f;
    public float time_hide = 0.3f;
    public static float extrashow_param = 1.2f;
    public static float extrashow_time = 0.7f;
    public float min_scale = 0.001f;
    public float time;
    public bool mode_show = true;
    public readonly EventList on_show = new();
    public readonly EventList on_showed = new();
    public readonly EventList on_hide = new();
    public readonly EventList on_hidden = new();
    public EventList on_hidden_once = new();
    public bool play_show_sound;
    public const float PressesHeldAfterHide = 0.3f;

    Transform Window => window ??= Transform;

    /// <summary>Open: fully shown and no longer animating.</summary>
    public bool IsOpen => Object.ActiveInHierarchy && !Enabled;
    public bool IsShowing => Object.ActiveInHierarchy && Enabled && mode_show;
    public bool IsHiding => Object.ActiveInHierarchy && Enabled && !mode_show;

    public void Show()
    {
        _ = Window;
        if (Object.ActiveInHierarchy && Enabled && !mode_show)
        {
            // Showing while hiding reverses the close, so the window ends open.
            StartShowAnimation();
        }
        Enabled = true;
        BringToFront();
        Object.SetActive(true);
        on_show.Invoke();
        if (play_show_sound) SoundsManager.manager?.PlayWindowShow();
    }

    // The window opened last is drawn above its sibling windows (a gate opened from another window must not
    // hide behind it), and the back key, which picks the topmost of equals, closes it first.
    void BringToFront()
    {
        var parent = Object.Parent;
        if (parent == null) return;
        int last = parent.Children.Count - 1;
        if (Object.SiblingIndex != last) Object.SetSiblingIndex(last);
    }

    public void ShowIfHidden()
    {
        if (!Object.ActiveInHierarchy || (Enabled && !mode_show)) Show();
    }

    public void HideWindow()
    {
        _ = Window;
        Enabled = true;
        SetScale(1f);
        mode_show = false;
        time = 0f;
        on_hide.Invoke();
    }

    public void HideWindowAndShow(PopupWindow? target)
    {
        HideWindow();
        on_hidden_once = FollowUp(target == null ? null : target.Show);
    }

    public void HideWindowAndExecute(PopupWindowParams? wparams)
    {
        HideWindow();
        on_hidden_once = FollowUp(wparams == null ? null : wparams.ExecuteOnHide);
    }

    /// <summary>The one-shot event of a chained hide: it replaces any follow-up not yet run.</summary>
    internal static EventList FollowUp(Action? action)
    {
        var once = new EventList();
        if (action != null) once.Add(action);
        return once;
    }

    public float GetScale(float t) => Mathx.Lerp(min_scale, 1f, t);

    public float GetScaleUp(float t)
    {
        if (t <= extrashow_time) return Mathx.Lerp(min_scale, extrashow_param, t / extrashow_time);
        return Mathx.Lerp(extrashow_param, 1f, (t - extrashow_time) / (1f - extrashow_time));
    }

    public override void OnActivated() => StartShowAnimation();

    void StartShowAnimation()
    {
        SetScale(min_scale);
        mode_show = true;
        time = 0f;
    }

    public override void OnDeactivated()
    {
        mode_show = true;
        time = 0f;
    }

    public override void Tick()
    {
        time += Time.UnscaledDeltaTime;
        if (mode_show)
        {
            if (time < time_show)
            {
                SetScale(GetScaleUp(time / time_show));
                return;
            }
            mode_show = false;
            time = 0f;
            Enabled = false;
            SetScale(1f);
            on_showed.Invoke();
            return;
        }
        if (time < time_hide)
        {
            SetScale(GetScale(1f - time / time_hide));
            return;
        }
        SetScale(min_scale);
        Object.SetActive(false);
        // The rest of a fast double or triple press on its button must not reach what lay under the window.
        UISystem.Current?.HoldPresses(PressesHeldAfterHide);
        on_hidden.Invoke();
        var once = on_hidden_once;
        on_hidden_once = new EventList();
        once.Invoke();
    }

    void SetScale(float s) => Window.LocalScale = new Vector3(s, s, s);
}

/// <summary>Carries one event to run after a window has closed.</summary>
public sealed class PopupWindowParams : Component
{
    public readonly EventList on_hide = new();
    public void ExecuteOnHide() => on_hide.Invoke();
}
