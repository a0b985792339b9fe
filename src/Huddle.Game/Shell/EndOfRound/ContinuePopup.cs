using Huddle.Engine;

namespace Huddle.Game.Shell.EndOfRound;

/// <summary>The window through which the tournament branches of the end of a round continue.</summary>
public sealed class ContinuePopup : Component
{
    public Button? btn;
    public bool inited;
    public Action? action_click;

    public void ShowContinuePopup(Action? action_init, Action? action_click)
    {
        if (inited) return;
        inited = true;
        action_init?.Invoke();
        this.action_click = action_click;
        Object.SetActive(true);
    }

    public void DoExecute() => action_click?.Invoke();

    public void DestroySelf() => SceneObject.Destroy(Object);
}
