using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Frame2D;

/// <summary>
/// A seat's one button in its screen corner: a disc in the seat's colour inside a light ring, the game's word on it
/// and the seat's keys under the word (none for a bot).
/// </summary>
public static class SeatButtons
{
    /// <summary>The button's zone object (hide it for seats not in play) and its control.</summary>
    public static SceneObject Build(SceneObject field, int seat, float size, Vector2 inset, string labelKey, int labelSize, out ControlPush push)
    {
        var colour = SeatLayout.ColourOf(seat);
        var zone = SeatLayout.Anchored("Seat" + seat, field, seat, new Vector2(size, size), inset);
        ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(size + 16, size + 16), Vector2.Zero), Color.White.WithAlpha(0.6f), UISprites.Ring);
        var img = ShellUi.Fill(zone, colour, UISprites.Circle, raycast: true);
        push = zone.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
        ShellUi.Label(zone, "Word", labelKey, new Vector2(0.5f, 0.5f), new Vector2(size, 50), new Vector2(0, 14), labelSize, ShellUi.Light);
        ShellUi.Plain(zone, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0.5f), new Vector2(size, 30), new Vector2(0, -28), 20, ShellUi.Ink);
        return zone;
    }
}
