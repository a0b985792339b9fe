using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Frame2D;

/// <summary>
/// A seat's steering stick in its screen corner: a pad in the seat's colour with a knob that stays where it was
/// left (the heading it holds), and the seat's move keys beside it (none for a bot).
/// </summary>
public static class SeatSticks
{
    public const float Size = 170f;
    public static readonly Vector2 Inset = new(118f, 118f);

    /// <summary>The stick's zone object (hide it for seats not in play) and its control.</summary>
    public static SceneObject Build(SceneObject hud, int seat, out ControlStick stick)
    {
        var colour = SeatLayout.ColourOf(seat);
        var zone = SeatLayout.Anchored("Stick" + seat, hud, seat, new Vector2(Size, Size), Inset);
        ShellUi.Fill(zone, colour.WithAlpha(0.28f), UISprites.Circle, raycast: true);
        ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(Size, Size), Vector2.Zero), colour.WithAlpha(0.9f), UISprites.Ring);
        var knob = ShellUi.Anchored("Knob", zone, new Vector2(0.5f, 0.5f), new Vector2(70, 70), Vector2.Zero);
        ShellUi.Fill(knob, colour, UISprites.Circle);
        stick = zone.Add(new ControlStick { control_width = Size * 0.36f, knob = knob.Rect(), player_id = seat, idle_mode = ControlStick.IdleMode.STAY });
        var p = SeatLayout.Of(seat);
        ShellUi.Plain(zone, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0.5f), new Vector2(Size + 40, 26),
            new Vector2(0, p.Inward.Y > 0 ? Size * 0.5f + 16 : -Size * 0.5f - 16), 18, ShellUi.Light);
        return zone;
    }
}
