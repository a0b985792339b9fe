using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Shared;

/// <summary>The seat's key names under the word on a round seat button, kept inside the disc.</summary>
public static class RoundButtonKeys
{
    /// <summary>
    /// Small and close to the middle: the circle narrows below the word, and a long label ("Shift / Space") at the
    /// button's full width ran over the rim.
    /// </summary>
    public static Text Add(SceneObject button, int seat, float buttonSize) =>
        ShellUi.Plain(button, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0.5f), new Vector2(buttonSize - 40, 24), new Vector2(0, -24), 16, ShellUi.Ink);
}
