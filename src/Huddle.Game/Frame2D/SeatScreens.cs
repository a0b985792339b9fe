using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Frame2D;

/// <summary>
/// Goes on by itself a while after its object is switched on (a round screen, a round's draw), or at once from
/// its button; never while the pause window is open.
/// </summary>
public sealed class ContinueAfter : Component
{
    public float delay = 2.5f;
    public PauseControl? pause;
    public readonly EventList on_continue = new();
    Func<bool>? paused;
    bool done;

    public override void OnActivated()
    {
        done = false;
        paused ??= () => pause != null && pause.IsOpen;
        StartRoutine(Later());
    }

    IEnumerator Later()
    {
        yield return Wait.RealSeconds(delay);
        yield return Wait.While(paused!);
        Continue();
    }

    public void Continue()
    {
        if (done) return;
        done = true;
        StopAllRoutines();
        on_continue.Invoke();
    }
}

/// <summary>Builds the second win screens of the one-button games: round screens and finishers' banners.</summary>
public static class SeatScreens
{
    static readonly Sprite Banner = new("runners/banner", 128, 64, p => p.FillRoundedRect(new Rect(0, 0, 128, 64), 18, Color.White))
    { Border = new Vector4(20, 20, 20, 20) };

    /// <summary>A win screen whose seat banners carry the texts keyPrefix + 1..4, placed by bannerAt.</summary>
    public static WinScreen Build(SceneObject parent, string name, string keyPrefix, Func<int, Vector2> bannerAt, Vector2 bannerSize, float fontSize)
    {
        var root = ShellUi.Stretched(name, parent);
        // A light dim keeps the field readable behind the banners.
        ShellUi.Fill(root, new Color(0.05f, 0.07f, 0.12f, 0.45f), raycast: true);
        var screen = root.Add(new WinScreen { is_round_screen = true, dontShowBottomBanner = true });
        var states = new SceneObject?[4];
        for (int seat = 0; seat < 4; seat++)
        {
            var b = ShellUi.Anchored("Win" + seat, root, new Vector2(0.5f, 0.5f), bannerSize, bannerAt(seat));
            ShellUi.Fill(b, SeatLayout.ColourOf(seat), Banner);
            ShellUi.Label(b, "Text", keyPrefix + (seat + 1), new Vector2(0.5f, 0.5f), bannerSize - new Vector2(20, 8), Vector2.Zero, fontSize, ShellUi.Light);
            b.SetActive(false);
            states[seat] = b;
        }
        screen.win_states = states;
        root.SetActive(false);
        return screen;
    }

    /// <summary>A centred banner with a title, for a round's draw or its header.</summary>
    public static SceneObject Title(SceneObject parent, string name, string key, Vector2 offset, Color colour)
    {
        var b = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), new Vector2(560, 100), offset);
        ShellUi.Fill(b, colour, Banner);
        ShellUi.Label(b, "Text", key, new Vector2(0.5f, 0.5f), new Vector2(540, 90), Vector2.Zero, 44, ShellUi.Light);
        return b;
    }
}
