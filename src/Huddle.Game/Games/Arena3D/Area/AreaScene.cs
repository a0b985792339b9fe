using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Area;

/// <summary>
/// The area arena: a walled 12 × 7 board whose regions are redrawn each round; when the time is up the players
/// must stand apart, and the bigger the region the more it scores. Rounds decide the match, not the clock.
/// </summary>
public static class AreaScene
{
    public const string Name = "game_area";
    /// <summary>Characters stand three times the kit's size on the 8-unit cells.</summary>
    public const float CharacterScale = 3f;
    /// <summary>Mass, drag and stick force give a steady 12.9 u/s at full stick; a shove of 2000 is 20 u/s.</summary>
    public const float Mass = 100f, Drag = 3.5f, Speed = 3000f, Turn = 540f;
    public static readonly Vector2 Arena = new(Game3DArea.width * Game3DArea.CellSize, Game3DArea.height * Game3DArea.CellSize);

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = AreaIcon.Picture, group = GameGroups.Arena, title_key = "Game.Area", controls = GameControlType.CONTROL_STICK },
        Build, "area");

    static readonly Color Border = Color.FromHex("#2E3440");

    public static void Build()
    {
        // The round timer decides; the match clock never runs.
        var game = new Game3DCommon { timeout = -1, isTimeoutFinishingGame = false };
        // The rules are made before the match, so they set up the first round on its first restart.
        var rulesObj = new SceneObject("AreaRules");
        var area = rulesObj.Add(new Game3DArea
        {
            game = game,
            cell_template = CellTemplate(),
            time_clip = [Synth.Click],
            time_clip_end = [Synth.Chime],
            scores_clip = [Synth.Pop],
            clip_endround = Synth.Fanfare,
            characterColours = CharacterColours.Default,
        });

        var kit = Match3DKit.Build(Name, game, Arena, Color.FromHex("#D9D1BD"), Color.FromHex("#5B6C8F"));
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        kit.Camera.arena_size = Arena + new Vector2(4f, 4f);
        kit.Camera.pitch = 62f;
        kit.Camera.min_distance = 50f;
        area.game_camera = kit.Camera.Object.GetComponent<Camera>();
        RaiseWalls(kit);
        Hud(kit, area);

        var delay = new SceneObject("EndRoundDelay", kit.Root);
        delay.Add(new AreaEndRoundDelay { game = game });
        delay.SetActive(false);
        area.end_round_delay = delay;

        var shadowMat = new Material("AreaMarkerEdge") { Color = Color.White.WithAlpha(0.5f) };
        for (int seat = 0; seat < 4; seat++)
        {
            var p = kit.AddPlayer(game, seat, new AreaPlayer { area_game = area, all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, stun_clip = [Synth.Hit, Synth.Whoosh] },
                new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
            var o = p.Object;
            p.SetUpShoveBody(CharacterScale, Turn);
            var zone = new SceneObject("AttackZone", o);
            var pulse = new SceneObject("Pulse", zone);
            pulse.Transform.LocalPosition = new Vector3(0, 0.02f, 0.6f);
            pulse.Transform.LocalScale = new Vector3(0.95f, 0.004f, 0.95f);
            pulse.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("AreaPulse" + seat) { Color = SeatLayout.ColourOf(seat).WithAlpha(0.45f) }));
            pulse.SetActive(false);
            p.attack_trigger = zone.Add(new AreaAttackTrigger { player = p, pulse = pulse });
            p.stun_effect = StunStars(o);

            var marker = new SceneObject("CellMarker" + seat, kit.Level);
            marker.Transform.LocalScale = new Vector3(0.74f, 1f, 0.74f);
            var ring = new SceneObject("Edge", marker);
            ring.Transform.LocalScale = new Vector3(1.06f, 1f, 1.06f);
            ring.Transform.LocalPosition = new Vector3(0, -0.002f, 0);
            ring.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), shadowMat));
            p.cell_renderer = marker.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), new Material("AreaMarker" + seat) { Color = SeatLayout.ColourOf(seat).WithAlpha(0.55f) }));
            p.cell_shadow = marker.Transform;
        }
    }

    /// <summary>Taller walls than the kit's: the players are three times its size.</summary>
    static void RaiseWalls(Match3DKit kit)
    {
        var walls = kit.Level.Transform.Find("Walls");
        if (walls == null) return;
        foreach (var w in walls.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var t = w.Transform;
            var s = t.LocalScale;
            t.LocalScale = new Vector3(s.X, 3f, s.Z);
            t.LocalPosition = new Vector3(t.LocalPosition.X, 1.5f, t.LocalPosition.Z);
        }
    }

    static void Hud(Match3DKit kit, Game3DArea area)
    {
        // The framework's clock has nothing to show here: the round timer takes its place.
        kit.Clock.Transform.Parent?.Object.SetActive(false);
        var hud = ShellUi.Stretched("AreaHud", kit.Shell.Canvas);
        var timer = ShellUi.Anchored("RoundTimer", hud, new Vector2(0.5f, 1f), new Vector2(110, 64), new Vector2(-130, -44));
        ShellUi.Fill(timer, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        area.time_holder = ShellUi.Plain(timer, "Time", "10", new Vector2(0.5f, 0.5f), new Vector2(100, 60), Vector2.Zero, 44, ShellUi.Light);
        area.round_text = ShellUi.Plain(hud, "Round", "", new Vector2(0.5f, 1f), new Vector2(220, 40), new Vector2(170, -44), 30, ShellUi.Light);
        // Shown once the time is up, until everyone stands alone in a region.
        var wait = ShellUi.Anchored("WaitForRegions", hud, new Vector2(0.5f, 1f), new Vector2(640, 56), new Vector2(0, -118));
        ShellUi.Fill(wait, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        ShellUi.Label(wait, "Text", "GameArea.Popup.Apart", new Vector2(0.5f, 0.5f), new Vector2(620, 50), Vector2.Zero, 28, Color.Yellow);
        wait.SetActive(false);
        area.wait_holder = wait;
        area.scores_text = kit.Scores;
        var flying = ShellUi.Stretched("FlyingScores", kit.Shell.Canvas);
        area.scores_flying_holder = flying;
        area.scores_flying_template = new Template("AreaScoreLabel", () =>
        {
            var o = UI.Create("ScoreLabel", null);
            o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 60));
            var text = o.Add(new Text { FontSize = 48, Color = Color.Yellow, Alignment = TextAlign.MiddleCenter, RaycastTarget = false });
            // Gone once it reaches the score: a label left on the box read as a hollow digit over the score.
            o.Add(new ShooterScoresPopup { text = text, leave_after_landing = 0.15f });
            return o;
        });
    }

    /// <summary>One 8-unit cell: its fill quad and the borders on its low-x and low-z edges.</summary>
    static Template CellTemplate()
    {
        var border = new Material("AreaBorder") { Color = Border };
        return new Template("AreaCell", () =>
        {
            var root = new SceneObject("Cell");
            float h = Game3DArea.CellSize * 0.5f;
            var top = Box(root, "BorderTop", new Vector3(-h, 0.06f, 0), new Vector3(0.4f, 0.12f, Game3DArea.CellSize + 0.4f), border);
            var right = Box(root, "BorderRight", new Vector3(0, 0.06f, -h), new Vector3(Game3DArea.CellSize + 0.4f, 0.12f, 0.4f), border);
            var fill = new SceneObject("Fill", root);
            fill.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
            fill.Transform.LocalScale = new Vector3(Game3DArea.CellSize / 10f, 1f, Game3DArea.CellSize / 10f);
            var r = fill.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), new Material("AreaFill") { Color = Color.White }));
            fill.SetActive(false);
            root.Add(new AreaCellBorders { border_top = top, border_right = right, fillment = r });
            return root;
        });
    }

    static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), m));
        return o;
    }

    static ParticleSystem StunStars(SceneObject player)
    {
        var o = new SceneObject("StunStars", player);
        o.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false,
            StartLifetime = new MinMax(0.6f, 1.1f), StartSpeed = new MinMax(1.5f, 3.5f), StartSize = new MinMax(0.35f, 0.7f),
            StartColor = Color.FromHex("#FFE14D"), Shape = EmitShape.Sphere, Radius = 0.3f, GravityModifier = 0.4f, FadeOut = true, MaxParticles = 32,
        });
    }
}
