using Huddle.Engine;
using Huddle.Game.Shell.Kit;

namespace Huddle.Game.Frame2D;

/// <summary>
/// A score-delay object: once shown it waits on real time, hides itself and raises on_end. It holds while the
/// pause window is open, so its end never starts play behind the window.
/// </summary>
public sealed class RealTimeDelay : Component
{
    public float delay = 1.5f;
    public PauseControl? pause;
    public readonly EventList on_end = new();
    float left;

    public override void OnActivated() => left = delay;

    public override void Tick()
    {
        if (pause != null && pause.IsOpen) return;
        left -= Time.UnscaledDeltaTime;
        if (left > 0f) return;
        Object.SetActive(false);
        on_end.Invoke();
    }
}
