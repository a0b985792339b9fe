using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// Keeps the track's width in the side camera's view on every screen shape: the race moves the camera's x, this
/// sets its pitch and its distance from the track, nearer on a wide screen, further on a narrow one.
/// </summary>
public sealed class Race3DCameraFit : Component
{
    public float pitch = 52f;
    /// <summary>Half the track length in view across the middle of the track, and the z the camera looks at.</summary>
    public float half_width = 118f, look_z = -4f;

    public override void LateTick()
    {
        var cam = GetComponent<Camera>();
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        float tan = MathF.Tan((cam?.FieldOfView ?? 45f) * 0.5f * Mathx.Deg2Rad);
        float distance = half_width / (tan * aspect);
        var rot = Rotation.Euler(pitch, 0f, 0f);
        Transform.Rotation = rot;
        var at = new Vector3(Transform.Position.X, 0f, look_z) - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        Transform.Position = at;
    }
}

/// <summary>The race's progress along the bottom of the screen: a dot in each seat's colour from start to finish.</summary>
public sealed class Race3DProgress : Component
{
    public Game3DCommon? game;
    public RectTransform?[] dots = new RectTransform?[4];
    public float width = 460f, from = -40f, to = Race3DTrack.FinishLine + 2000f;

    public static void Build(Match3DKit kit, Game3DCommon game, Game3DRace race)
    {
        var hud = ShellUi.Anchored("RaceProgress", kit.Shell.Canvas, new Vector2(0.5f, 0f), new Vector2(520f, 40f), new Vector2(0f, 34f));
        ShellUi.Fill(hud, ShellUi.PanelDark.WithAlpha(0.75f), UISprites.RoundedPanel);
        var bar = ShellUi.Anchored("Bar", hud, new Vector2(0.5f, 0.5f), new Vector2(460f, 6f), Vector2.Zero);
        ShellUi.Fill(bar, ShellUi.Light.WithAlpha(0.6f));
        var flag = ShellUi.Anchored("Flag", hud, new Vector2(0.5f, 0.5f), new Vector2(14f, 26f), new Vector2(236f, 0f));
        ShellUi.Fill(flag, Color.FromHex("#F2C230"), UISprites.RoundedPanel);
        var p = hud.Add(new Race3DProgress { game = game, to = race.maxCamPosition + Race3DTrack.FinishLine });
        for (int seat = 0; seat < 4; seat++)
        {
            var dot = ShellUi.Anchored("Dot" + seat, bar, new Vector2(0f, 0.5f), new Vector2(22f, 22f), Vector2.Zero);
            ShellUi.Fill(dot, SeatLayout.ColourOf(seat), UISprites.Circle);
            p.dots[seat] = dot.Rect();
        }
        for (int n = 0; n < game.hidden_when_players_count.Length; n++)
            for (int s = n; s < 4; s++) game.hidden_when_players_count[n]?.objects.Add(p.dots[s]!.Object);
    }

    public override void LateTick()
    {
        if (game == null) return;
        for (int i = 0; i < dots.Length; i++)
        {
            if (dots[i] is not { } d || game.players[i] is not { } p) continue;
            float k = Mathx.Clamp01((p.position.X - from) / (to - from));
            var at = new Vector2(k * width, 0f);
            if (d.AnchoredPosition != at) d.AnchoredPosition = at;
        }
    }
}

/// <summary>
/// A tag in each seat's colour at the screen's edge while that racer is out of the picture: in the zombie race a
/// turned racer may run on far behind the line at the left, and must still find itself.
/// </summary>
public static class Race3DSeatMarkers
{
    public static readonly Vector2 Size = new(56f, 36f);

    /// <summary>The level's 2D holder under the HUD (made when the scene has none) and a marker on every racer.</summary>
    public static void Build(Match3DKit kit, IReadOnlyList<Race3DPlayer> players)
    {
        var scene = kit.Root.GetComponent<Game3DScene>()!;
        if (scene._level_2dholder == null)
        {
            var holder = ShellUi.Stretched("Level2D", kit.Shell.Canvas);
            holder.Transform.SetAsFirstSibling();
            scene._level_2dholder = holder.Rect();
        }
        foreach (var p in players)
        {
            int seat = p.player_id;
            p.Object.Add(new Game3DMapMarker { marker_template = Tag(seat) });
        }
    }

    static Template Tag(int seat) => new("RaceSeatMarker" + seat, () =>
    {
        var o = UI.Create("SeatMarker" + seat, null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Size);
        ShellUi.Fill(o, SeatLayout.ColourOf(seat), UISprites.RoundedPanel);
        ShellUi.Plain(o, "Seat", "P" + (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), Size, Vector2.Zero, 24, ShellUi.Light);
        return o;
    });
}
