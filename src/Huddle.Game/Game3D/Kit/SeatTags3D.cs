using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// A small "P1" chip in a seat's colour over a 3D thing on screen, and where it goes: the thing's point seen through
/// a camera's own viewport (a split screen's too), placed on a HUD holder, hidden while that viewport does not show it.
/// </summary>
public static class SeatTag3D
{
    public static readonly Vector2 Size = new(90, 34);

    /// <summary>The chip under the holder in the seat's colour, with its text (empty until the caller writes it).</summary>
    public static (RectTransform tag, Text label) Build(SceneObject holder, string name, Color colour)
    {
        var tag = ShellUi.Anchored(name, holder, new Vector2(0.5f, 0.5f), Size, Vector2.Zero);
        ShellUi.Fill(tag, colour.WithAlpha(0.85f), UISprites.RoundedPanel);
        var label = ShellUi.Plain(tag, "Text", "", new Vector2(0.5f, 0.5f), Size - new Vector2(2, 2), Vector2.Zero, 22, ShellUi.Light);
        return (tag.Rect(), label);
    }

    /// <summary>The seat's own tag text.</summary>
    public static string Of(int seat) => "P" + (seat + 1);

    /// <summary>
    /// Puts the tag over the world point, lifted by rise canvas units; false (and the tag where it was) when the
    /// camera's viewport does not show the point.
    /// </summary>
    public static bool Place(Camera camera, Vector3 world, RectTransform holder, RectTransform tag, float rise = 0f)
    {
        var vp = camera.WorldToViewportPoint(world);
        bool inside = vp.Z > 0f && vp.X >= 0f && vp.X <= 1f && vp.Y >= 0f && vp.Y <= 1f && camera.ViewportRect.Width > 0.05f;
        if (!inside) return false;
        var sp = camera.ViewportToScreenPoint(vp);
        if (holder.ScreenToLocal(new Vector2(sp.X, sp.Y), out var local)) tag.AnchoredPosition = local + new Vector2(0f, rise);
        return true;
    }

    /// <summary>Shows or hides the tag, touching it only on a change.</summary>
    public static void Show(RectTransform tag, bool show)
    {
        if (tag.Object.ActiveSelf != show) tag.Object.SetActive(show);
    }
}

/// <summary>
/// Which one is mine: a seat tag over each person's character (never a bot's) through the countdown and the first
/// seconds of play, made again by every restart. One per 3D match on the scene kit; the ten-seat table keeps its
/// own name bars instead.
/// </summary>
public sealed class SeatTags3D : Component
{
    /// <summary>Seconds of game time after Go that the tags stay.</summary>
    public const float ShownFor = 3f;
    /// <summary>Canvas units between the head's top and the tag's middle.</summary>
    public const float Rise = 24f;

    public Game3DCommon? game;
    public RectTransform? holder;
    readonly RectTransform?[] tags = new RectTransform?[MatchSetup.MaxSeats];
    float played;
    Game3DScene.RestartFn? onRestart;

    /// <summary>The seat's tag shows now.</summary>
    public bool Shows(int seat) => seat >= 0 && seat < tags.Length && tags[seat] is { } t && t.Object.ActiveSelf;

    public override void OnActivated()
    {
        onRestart ??= () => played = 0f;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public override void LateTick()
    {
        if (game == null || holder == null) return;
        // Game time: it stands through the countdown, so the tags are there all of it and a moment after Go.
        played += Time.DeltaTime;
        bool early = played < ShownFor && !game.IsEnding && game.seat_count <= MatchSetup.MaxSeats;
        var camera = Camera.Main;
        int n = Math.Min(game.Playing, tags.Length);
        for (int seat = 0; seat < tags.Length; seat++)
        {
            var p = seat < n && seat < game.players.Length ? game.players[seat] : null;
            bool want = early && camera != null && p != null && !game.IsBot(seat) && p.Object.ActiveInHierarchy;
            var tag = tags[seat];
            if (!want)
            {
                if (tag != null) SeatTag3D.Show(tag, false);
                continue;
            }
            if (tag == null)
            {
                var (t, label) = SeatTag3D.Build(holder.Object, "SeatTag" + seat, SeatLayout.ColourOf(seat));
                label.Value = SeatTag3D.Of(seat);
                tags[seat] = tag = t;
            }
            // The head's top where the model has one: it follows the model's scale and its jumps.
            var top = p!.character?.hat_holder?.Position ?? p.position + Vector3.UnitY * 2f;
            SeatTag3D.Show(tag, SeatTag3D.Place(camera!, top, holder, tag, Rise));
        }
    }
}
