namespace Huddle.Engine;

/// <summary>
/// Marks a screen whose buttons appear while people are still playing (an end of round): a press inside it counts
/// only when, before it began, the pressed element had shown for <see cref="Delay"/> real seconds and every press key
/// (Enter, Space, each seat's buttons, a pad's A and B) had been up for as long. So a key tapped or held to play,
/// even tapped on and on through the end, does not press what came up under it; a press after a pause does.
/// Clicks made from code are not gated.
/// </summary>
public sealed class PressGate : Component
{
    public float Delay = 0.6f;

    /// <summary>Whether a press that begins now on this element counts.</summary>
    public static bool Allows(SceneObject? hit)
    {
        if (hit == null) return true;
        PressGate? gate = null;
        Selectable? pressed = null;
        for (var o = hit; o != null; o = o.Parent)
        {
            pressed ??= o.GetComponent<Selectable>();
            gate = o.GetComponent<PressGate>();
            if (gate != null && gate.IsActiveAndEnabled) break;
            gate = null;
        }
        if (gate == null) return true;
        double shownAt = pressed?.ActivatedAt ?? gate.activatedAt;
        var ui = UISystem.Current;
        double quietSince = Math.Max(shownAt, ui?.PressKeysLastHeldAt ?? double.NegativeInfinity);
        return Time.UnscaledTime - quietSince >= gate.Delay;
    }

    double activatedAt;

    public override void OnActivated() => activatedAt = Time.UnscaledTime;
}
