/*
 * Shows a one-button window whose action the caller supplies. BuildWindow creates it hidden and
 * wires the button to DoExecute; ShowContinuePopup then stores the action and activates the
 * window. Continuing does not close it: DestroySelf does that separately.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.EndOfRound;

/// <summary>The window through which the tournament branches of the end of a round continue.</summary>
public sealed class ContinuePopup : Component
{
    public Button? btn;
    public bool inited;
    public Action? action_click;

    public void ShowContinuePopup(Action? action_init, Action? action_click)
    {
        // The first call wins. Later calls on the same window neither run their action_init nor
        // replace the stored action.
        if (inited) return;
        inited = true;
        // Runs while the window is still hidden, so the caller's preparation is done before it
        // appears.
        action_init?.Invoke();
        this.action_click = action_click;
        Object.SetActive(true);
    }

    public void DoExecute() => action_click?.Invoke();

    public void DestroySelf() => SceneObject.Destroy(Object);

    /// <summary>The window every scene's LevelSelection carries.</summary>
    public static readonly Template Window = new("ContinuePopup", BuildWindow);

    static SceneObject BuildWindow()
    {
        var root = ShellUi.Canvas("ContinuePopup", ShellUi.PopupSortOrder);
        ShellUi.Blocker(root, new Color(0, 0, 0, 0.45f));
        var popup = root.Add(new ContinuePopup());
        var panel = ShellUi.Panel("Window", root, new Vector2(0.5f, 0.5f), new Vector2(460, 220), Vector2.Zero, ShellUi.PanelColor);
        panel.Add(new PopupWindow { play_show_sound = true });
        ShellUi.Label(panel, "Title", "Popup.RoundOver", new Vector2(0.5f, 1f), new Vector2(420, 60), new Vector2(0, -55), 34, ShellUi.Ink);
        popup.btn = ShellUi.Button(panel, "Continue", "Popup.Continue", new Vector2(0.5f, 0f), new Vector2(260, 70), new Vector2(0, 65), ShellUi.Accent, null);
        // DoExecute reads action_click when clicked, so it can be wired before any action exists.
        popup.btn.OnClick.Add(popup.DoExecute);
        root.SetActive(false);
        return root;
    }
}
