using Huddle.Engine;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// Hands a model's clip events ("attack_end", steps) to the character that wears the model: through its event relay
/// when it has one (so the relay's extra processors hear them too), else straight to the character. Without it a
/// character's attack clips never reach their fire moment.
/// </summary>
public sealed class CharacterClipEvents : Component, IAnimationEventReceiver
{
    public CharacterController? controller;

    public override void OnCreate() => controller ??= GetComponentInParent<CharacterController>();

    public void OnAnimationEvent(string name)
    {
        var c = controller;
        if (c == null || !c.Enabled) return;
        if (c.animation_events != null) c.animation_events.DoEvent(name, true);
        else c.ProcessEvent(name);
    }
}
