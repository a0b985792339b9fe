using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>How one stick team game dresses the shared pitch.</summary>
public sealed class TeamPitchLook
{
    public Color backdrop_bottom, backdrop_top;
    public Color surface = Color.White;
    public Sprite? surface_sprite;
    public Sprite? markings;
    public Color wall = Color.FromHex("#2C3E63");
    public Color net = Color.FromHex("#1C2640");
    public float wall_bounce = 0.5f;
    public float wall_friction = 0.2f;
}

/// <summary>
/// The field of the stick team games. It lies on a world-space canvas at WorldScale world units per canvas unit,
/// and the pieces sit in a holder scaled by UnitScale, so one holder unit is 0.02 world units: the 230 × 140 half
/// field is 4.6 × 2.8 world units, its centre at the world origin, and the bodies' speeds stay well inside the
/// 2D solver's range. Walls run round it with a goal mouth at each end; each goal's back wall carries its
/// FootballGate. The corners are cut, so a ball never sits dead in one. Controls, scores and clocks are on the
/// kit's screen canvases.
/// </summary>
public sealed class TeamPitch
{
    public const float WorldScale = 0.01f;
    public const float UnitScale = 2f;
    /// <summary>Shown from a little higher than the pitch needs, so its corners clear the seats' sticks.</summary>
    public const float ViewHeight = 860f;
    public const float HalfWidth = 230f;
    public const float HalfHeight = 140f;
    public const float GoalHalf = 48f;
    public const float GoalDepth = 26f;
    public const float Wall = 20f;
    public const float Corner = 46f;
    public const float StickSize = 150f;
    public static readonly Vector2 StickInset = new(100f, 100f);

    public SceneObject World = null!;
    /// <summary>The holder of the pieces, the field's centre at its origin, in holder units.</summary>
    public SceneObject Field = null!;
    public SceneObject Pieces = null!;
    /// <summary>Upright labels above the pieces: numbers and emotions.</summary>
    public SceneObject Labels = null!;
    public SceneObject Hud = null!;
    public readonly SceneObjectsGroup?[] Hidden = new SceneObjectsGroup?[5];
    public Text Goal = null!;

    public static TeamPitch Build(GameKit kit, GameFootball game, TeamPitchLook look, string goalKey)
    {
        var t = new TeamPitch();
        for (int i = 0; i < 5; i++) t.Hidden[i] = new SceneObjectsGroup();
        var world = WorldField.Create("Pitch", WorldScale, ViewHeight, look.backdrop_bottom, look.backdrop_top);
        t.World = world;

        var field = ShellUi.Anchored("Field", world, new Vector2(0.5f, 0.5f), new Vector2(2 * HalfWidth, 2 * HalfHeight), Vector2.Zero);
        field.Transform.LocalScale = new Vector3(UnitScale, UnitScale, 1f);
        t.Field = field;
        var rim = ShellUi.Anchored("Rim", field, new Vector2(0.5f, 0.5f), new Vector2(2 * (HalfWidth + Wall), 2 * (HalfHeight + Wall)), Vector2.Zero);
        ShellUi.Fill(rim, look.wall, UISprites.RoundedPanel);
        var surface = ShellUi.Anchored("Surface", field, new Vector2(0.5f, 0.5f), new Vector2(2 * HalfWidth, 2 * HalfHeight), Vector2.Zero);
        ShellUi.Fill(surface, look.surface, look.surface_sprite);
        if (look.markings != null)
            ShellUi.Fill(ShellUi.Anchored("Markings", field, new Vector2(0.5f, 0.5f), new Vector2(2 * HalfWidth, 2 * HalfHeight), Vector2.Zero), Color.White, look.markings);

        // Walls: top and bottom, the end walls either side of the goal mouths, the cut corners.
        float endLen = HalfHeight - GoalHalf;
        foreach (float sy in (float[])[-1f, 1f])
        {
            StaticBox(field, "Wall", new Vector2(0, sy * (HalfHeight + Wall / 2)), new Vector2(2 * HalfWidth + 2 * Wall, Wall), 0f, null, look, new Vector2(0, sy));
            foreach (float sx in (float[])[-1f, 1f])
            {
                StaticBox(field, "End", new Vector2(sx * (HalfWidth + Wall / 2), sy * (GoalHalf + endLen / 2)), new Vector2(Wall, endLen), 0f, null, look, new Vector2(sx, 0));
                StaticBox(field, "Corner", new Vector2(sx * HalfWidth, sy * HalfHeight), new Vector2(Corner, Corner), 45f, null, look);
                float leg = Corner * 0.7072f;
                var cut = ShellUi.Anchored("Cut", field, new Vector2(0.5f, 0.5f), new Vector2(leg, leg), new Vector2(sx * (HalfWidth - leg / 2), sy * (HalfHeight - leg / 2)));
                cut.Rect().LocalScale = new Vector3(sx, sy, 1f);
                ShellUi.Fill(cut, look.wall, CornerSprite);
                StaticBox(field, "Post", new Vector2(sx * (HalfWidth + GoalDepth / 2), sy * (GoalHalf + Wall / 2)), new Vector2(GoalDepth + Wall, Wall), 0f, look.wall, look);
            }
        }
        foreach (float sx in (float[])[-1f, 1f])
        {
            var net = ShellUi.Anchored("Net", field, new Vector2(0.5f, 0.5f), new Vector2(GoalDepth, 2 * GoalHalf), new Vector2(sx * (HalfWidth + GoalDepth / 2), 0));
            ShellUi.Fill(net, look.net, NetSprite);
            // The goal at +x is the one the left side attacks: a ball in it scores for the left side.
            var back = StaticBox(field, sx > 0 ? "GateRight" : "GateLeft", new Vector2(sx * (HalfWidth + GoalDepth + Wall / 2), 0), new Vector2(Wall, 2 * GoalHalf + 2 * Wall), 0f, look.wall, look);
            back.Add(new FootballGate { team_id = sx > 0 ? 0 : 1 });
            var mark = ShellUi.Anchored(sx > 0 ? "MarkRight" : "MarkLeft", field, new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(sx * HalfWidth, 0));
            if (sx > 0) game.gate_right = mark.Transform;
            else game.gate_left = mark.Transform;
        }
        t.Pieces = ShellUi.Stretched("Pieces", field);
        t.Labels = ShellUi.Stretched("Labels", field);

        t.Hud = ShellUi.Stretched("Hud", kit.Canvas);
        t.BuildScoreboard(game);
        for (int seat = 0; seat < 4; seat++)
        {
            var zone = BuildStick(t.Hud, seat, out var stick);
            game.controls[seat] = stick;
            for (int n = 1; n <= 4; n++) if (seat >= n) t.Hidden[n]!.objects.Add(zone);
        }
        game.hidden_when_players_count = t.Hidden;

        var delay = ShellUi.Stretched("ScoreDelay", kit.Overlay);
        t.Goal = ShellUi.Label(delay, "Goal", goalKey, new Vector2(0.5f, 0.5f), new Vector2(700, 160), new Vector2(0, 60), 110, ShellUi.Light);
        var d = delay.Add(new RealTimeDelay { delay = 1.6f, pause = kit.Pause });
        d.on_end.Add(game.StartRound);
        delay.SetActive(false);
        game.score_delay = delay;
        var goalText = t.Goal;
        game.on_goal = left =>
        {
            goalText.Color = SideColour(left ? 0 : 1);
            SoundsManager.manager?.PlayOnce(Synth.Chime);
        };
        return t;
    }

    /// <summary>The side's colour: its first seat's.</summary>
    public static Color SideColour(int side) => SeatLayout.ColourOf(side == 0 ? 0 : 1);

    void BuildScoreboard(GameFootball game)
    {
        foreach (int side in (int[])[0, 1])
        {
            float sx = side == 0 ? -1f : 1f;
            var chip = ShellUi.Anchored("Score" + side, Hud, new Vector2(0.5f, 1f), new Vector2(110, 60), new Vector2(sx * 120, -44));
            ShellUi.Fill(chip, SideColour(side), UISprites.RoundedPanel);
            var text = ShellUi.Plain(chip, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(100, 56), Vector2.Zero, 44, ShellUi.Light);
            if (side == 0) game.text_scores1 = text;
            else game.text_scores2 = text;
        }
        // A clock on each side of the scores, so both ends of the table read it.
        var minutes = new List<Text?>();
        var seconds = new List<Text?>();
        foreach (float sx in (float[])[-1f, 1f])
        {
            var clock = ShellUi.Anchored("Clock", Hud, new Vector2(0.5f, 1f), new Vector2(130, 50), new Vector2(sx * 300, -44));
            ShellUi.Fill(clock, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
            minutes.Add(ShellUi.Plain(clock, "Min", "00", new Vector2(0.5f, 0.5f), new Vector2(54, 46), new Vector2(-30, 0), 34, ShellUi.Light));
            ShellUi.Plain(clock, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(14, 46), Vector2.Zero, 34, ShellUi.Light);
            seconds.Add(ShellUi.Plain(clock, "Sec", "00", new Vector2(0.5f, 0.5f), new Vector2(54, 46), new Vector2(30, 0), 34, ShellUi.Light));
        }
        game.timer_minutes = minutes.ToArray();
        game.timer_seconds = seconds.ToArray();
    }

    static SceneObject BuildStick(SceneObject hud, int seat, out ControlStick stick)
    {
        var colour = SeatLayout.ColourOf(seat);
        var zone = SeatLayout.Anchored("Stick" + seat, hud, seat, new Vector2(StickSize, StickSize), StickInset);
        ShellUi.Fill(zone, colour.WithAlpha(0.28f), UISprites.Circle, raycast: true);
        ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(StickSize, StickSize), Vector2.Zero), colour.WithAlpha(0.8f), UISprites.Ring);
        var knob = ShellUi.Anchored("Knob", zone, new Vector2(0.5f, 0.5f), new Vector2(66, 66), Vector2.Zero);
        ShellUi.Fill(knob, colour, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Shine", knob, new Vector2(0.5f, 0.5f), new Vector2(66, 66), Vector2.Zero), Color.White.WithAlpha(0.5f), UISprites.Ring);
        var p = SeatLayout.Of(seat);
        ShellUi.Plain(zone, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0.5f), new Vector2(StickSize + 40, 28),
            new Vector2(0, p.Inward.Y > 0 ? StickSize / 2 + 14 : -StickSize / 2 - 14), 20, ShellUi.Light);
        stick = zone.Add(new ControlStick { player_id = seat, knob = knob.Rect(), control_width = 48f });
        return zone;
    }

    /// <summary>How far the side walls' colliders reach out beyond their drawn boards.</summary>
    public const float WallBacking = 60f;

    /// <summary>
    /// A static box. A side wall's collider is backed outward by WallBacking, so a puck dropped into the boards
    /// from a carrier's stick is pushed back into the field, never out through the far face.
    /// </summary>
    static SceneObject StaticBox(SceneObject field, string name, Vector2 at, Vector2 size, float rotation, Color? colour, TeamPitchLook look,
        Vector2 outward = default)
    {
        var o = ShellUi.Anchored(name, field, new Vector2(0.5f, 0.5f), size, at);
        o.Rect().RotationZ = rotation;
        if (colour != null) ShellUi.Fill(o, colour.Value);
        var grow = new Vector2(MathF.Abs(outward.X), MathF.Abs(outward.Y)) * WallBacking;
        o.Add(new BoxCollider2D { Size = size + grow, Offset = outward * (WallBacking / 2f), Bounciness = look.wall_bounce, Friction = look.wall_friction });
        return o;
    }

    /// <summary>An upright label that follows a piece: its number in the seat's colour.</summary>
    public SceneObject NumberTag(Transform piece, int seat, float radius)
    {
        var tag = ShellUi.Anchored("Number" + seat, Labels, new Vector2(0.5f, 0.5f), new Vector2(22, 22), Vector2.Zero);
        var disc = ShellUi.Anchored("Disc", tag, new Vector2(0.5f, 0.5f), new Vector2(22, 22), Vector2.Zero);
        ShellUi.Fill(disc, SeatLayout.ColourOf(seat), UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Edge", disc, new Vector2(0.5f, 0.5f), new Vector2(22, 22), Vector2.Zero), Color.White, UISprites.Ring);
        ShellUi.Plain(disc, "N", (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(22, 22), Vector2.Zero, 15, ShellUi.Light);
        tag.Add(new IconAbove { hide_with_target = true, target = piece, offset = new Vector2(0, -radius - 8) });
        return tag;
    }

    /// <summary>An emotion icon that floats above a piece.</summary>
    public EmotionIcon EmotionAbove(Transform piece, float radius)
    {
        var emo = ShellUi.Anchored("Emotion", Labels, new Vector2(0.5f, 0.5f), new Vector2(30, 30), Vector2.Zero);
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var e = emo.Add(new EmotionIcon { icon = icon });
        emo.Add(new IconAbove { hide_with_target = true, target = piece, offset = new Vector2(0, radius + 16) });
        return e;
    }

    /// <summary>The triangle a cut corner takes off the field, its right angle at the top right.</summary>
    static readonly Sprite CornerSprite = new("teampitch/corner", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> tri = [new(0, 64), new(64, 64), new(64, 0)];
        p.FillPolygon(tri, Color.White);
    });

    static readonly Sprite NetSprite = new("teampitch/net", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Color.White);
        for (int i = 6; i < 64; i += 10)
        {
            p.Line(new Vector2(i, 0), new Vector2(i, 64), 1.5f, new Color(0f, 0f, 0f, 0.35f));
            p.Line(new Vector2(0, i), new Vector2(64, i), 1.5f, new Color(0f, 0f, 0f, 0.35f));
        }
    });
}
