using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>The looks and seat sticks the top-down car games share: a car drawn facing +x, tinted by its seat.</summary>
public static class CarArt
{
    public const float StickSize = 150f;
    public static readonly Vector2 StickInset = new(110f, 105f);

    /// <summary>A car facing +x: white body (the seat's tint), dark glass and tyres.</summary>
    public static readonly Sprite Car = new("cars/car", 64, 32, p =>
    {
        var ink = Color.FromHex("#1E2433");
        p.FillRoundedRect(new Rect(8, 0, 12, 6), 2, ink);
        p.FillRoundedRect(new Rect(44, 0, 12, 6), 2, ink);
        p.FillRoundedRect(new Rect(8, 26, 12, 6), 2, ink);
        p.FillRoundedRect(new Rect(44, 26, 12, 6), 2, ink);
        p.FillRoundedRect(new Rect(2, 4, 60, 24), 8, Color.White);
        p.FillRoundedRect(new Rect(34, 7, 12, 18), 3, ink.WithAlpha(0.8f));
        p.FillRoundedRect(new Rect(14, 8, 8, 16), 3, ink.WithAlpha(0.6f));
        p.FillRect(new Rect(56, 6, 4, 5), Color.FromHex("#FFF3B0"));
        p.FillRect(new Rect(56, 21, 4, 5), Color.FromHex("#FFF3B0"));
        p.Line(new Vector2(4, 16), new Vector2(32, 16), 3, new Color(1, 1, 1, 0.5f));
    });

    /// <summary>A dark outline under the car, so that every seat colour reads on the track.</summary>
    public static readonly Sprite Shadow = new("cars/shadow", 64, 32, p => p.FillRoundedRect(new Rect(0, 0, 64, 32), 10, Color.White));

    /// <summary>
    /// A seat's stick at its corner: a base ring that bots hide and a knob. Its angle is a world heading in degrees
    /// (0 along +x), whatever way the zone is turned.
    /// </summary>
    public static ControlStick Stick(SceneObject parent, int seat, out SceneObject zone)
    {
        var colour = SeatLayout.ColourOf(seat);
        zone = SeatLayout.Anchored("Stick" + seat, parent, seat, new Vector2(StickSize, StickSize), StickInset);
        var wheel = ShellUi.Anchored("Base", zone, new Vector2(0.5f, 0.5f), new Vector2(StickSize, StickSize), Vector2.Zero);
        ShellUi.Fill(wheel, Color.FromHex("#1E2433").WithAlpha(0.45f), UISprites.Circle, raycast: true);
        ShellUi.Fill(ShellUi.Anchored("Ring", wheel, new Vector2(0.5f, 0.5f), new Vector2(StickSize + 12, StickSize + 12), Vector2.Zero), colour.WithAlpha(0.9f), UISprites.Ring);
        var knob = ShellUi.Anchored("Knob", wheel, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
        ShellUi.Fill(knob, colour, UISprites.Circle);
        ShellUi.Plain(wheel, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0f), new Vector2(StickSize + 40, 26), new Vector2(0, -16), 18, ShellUi.Light);
        return zone.Add(new ControlStick
        {
            player_id = seat, knob = knob.Rect(), wheel_obj = wheel, control_width = 46f,
            angle_offset = 90f + SeatLayout.Of(seat).TextRotation,
        });
    }
}
