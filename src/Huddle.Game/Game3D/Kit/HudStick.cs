/*
 * Builds one seat's movement stick under a HUD object: a zone holds the wheel, the wheel holds
 * ring, knob and key hint, and a ControlStick on the zone ties them to the seat.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Game3D.Kit;

/// <summary>A one-seat game's round movement stick: a dark wheel with a coloured ring, its knob and the key hint.</summary>
public static class HudStick
{
    public static ControlStick Make(SceneObject hud, string name, Vector2 anchor, Vector2 offset, int seat, string keys, Color colour)
    {
        var zone = ShellUi.Anchored(name, hud, anchor, new Vector2(170, 170), offset);
        var wheel = ShellUi.Anchored("Base", zone, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        // Of the fills here, this one alone asks for raycasts; the ring and knob drawn after it do
        // not.
        ShellUi.Fill(wheel, Color.FromHex("#1E2433").WithAlpha(0.4f), UISprites.Circle, raycast: true);
        ShellUi.Fill(ShellUi.Anchored("Ring", wheel, new Vector2(0.5f, 0.5f), new Vector2(162, 162), Vector2.Zero), colour.WithAlpha(0.9f), UISprites.Ring);
        var knob = ShellUi.Anchored("Knob", wheel, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
        ShellUi.Fill(knob, colour, UISprites.Circle);
        // Hangs from the wheel's bottom edge, 16 units down, so it follows the wheel.
        ShellUi.Plain(wheel, "Keys", keys, new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
        // Nothing here registers the stick with a game, so the caller must keep the returned
        // component.
        return zone.Add(new ControlStick { player_id = seat, knob = knob.Rect(), wheel_obj = wheel, control_width = 46f });
    }
}
