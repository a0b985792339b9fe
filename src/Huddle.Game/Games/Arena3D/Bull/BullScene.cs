using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Bull;

/// <summary>
/// The bull ring: a round sand arena inside a red and white barrier (the border that stops a charge). One seat
/// is the bull in the middle, the others run. Two entries: the last one standing, and a round per seat with a
/// point for every hit.
/// </summary>
public static class BullScene
{
    public const string Name = "game_bull";
    public const string RoundsName = "game_bull_rounds";
    public const int Seconds = 60, RoundSeconds = 20;
    public const float Radius = 26f;
    public const float CharacterScale = 3f;
    /// <summary>As in the barrel dodge: 12.9 u/s at full stick; the bull's 8000 gives 22.9 u/s.</summary>
    public const float Mass = 100f, Drag = 3.5f, Speed = 3000f, Turn = 540f;
    public const int BorderSegments = 36;
    /// <summary>The bull's size: its hit zone then spans the lane its bot charges down, so a charge at a runner on
    /// the lane's edge lands unless the runner gets out.</summary>
    public const float BullSize = 1.7f;
    /// <summary>
    /// The bull bot charges at no person for SpareTime seconds of a round, and then stands and tosses its head for
    /// WarnTime with a person in its lane before it charges: a newcomer steering at random was met by the first
    /// charge at them, about 4 s into the round.
    /// </summary>
    public const float SpareTime = 25f, WarnTime = 1f;
    public static readonly Vector2 Arena = new(2 * Radius + 8f, 2 * Radius + 8f);

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = BullIcon.Picture, group = GameGroups.Arena, title_key = "Game.Bull", controls = GameControlType.CONTROL_STICK },
        Build, "bull");

    public static readonly GameDeclaration Rounds = new(
        new GamesList.GameInfo { scene = RoundsName, button = BullIcon.RoundsPicture, group = GameGroups.Arena, title_key = "Game.BullRounds", controls = GameControlType.CONTROL_STICK },
        BuildRounds, "bull");

    public static void Build() => Build(false);
    public static void BuildRounds() => Build(true);

    static void Build(bool rounds)
    {
        var game = new Game3DCommon { timeout = rounds ? RoundSeconds : Seconds, isTimeoutFinishingGame = !rounds };
        // The rules are made before the match, so they hear its first restart.
        var rulesObj = new SceneObject("BullRules");
        var bull = rulesObj.Add(new Game3DBull { game = game, useRounds = rounds });

        var kit = Match3DKit.Build(rounds ? RoundsName : Name, game, Arena, Color.FromHex("#7C5B3A"), Color.FromHex("#5A3A24"));
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        kit.Camera.arena_size = Arena;
        kit.Camera.pitch = 60f;
        kit.Camera.min_distance = 40f;
        Dress(kit);

        var hud = game.controls[0]!.Object.Transform.Parent!.Object;
        for (int seat = 0; seat < 4; seat++)
        {
            var p = kit.AddPlayer(game, seat, new BullPlayer
            {
                bullGame = bull, all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, bullScale = new Vector3(BullSize),
                spare_time = SpareTime, warn_time = WarnTime,
                stun_clip = [Synth.Hit], clip_border = Synth.Hit, clip_hit = Synth.Pop, clip_charge = Synth.Whoosh,
            }, new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
            var o = p.Object;
            p.SetUpShoveBody(CharacterScale, Turn);
            p.baseScale = new Vector3(CharacterScale);
            var (corner, _) = Match3DKit.StartOf(seat, new Vector2(1, 1));
            var at = new Vector3(MathF.Sign(corner.X), 0, MathF.Sign(corner.Z)) * (Radius * 0.5f);
            at.Y = 0.02f;
            o.Transform.LocalPosition = at;
            o.Transform.Rotation = Rotation.Yaw(MathF.Atan2(-at.X, -at.Z) * Mathx.Rad2Deg);
            p.border_radius = Radius;
            p.controlsStick = game.controls[seat]!.Object;
            p.controlsPush = PushButton(hud, seat);
            p.bullCharacter = BullModel.Build(o);
            p.bullCharacter.Object.SetActive(false);
        }

        bull.switcher = Spinner(kit, bull, hud);
        if (rounds)
        {
            var label = ShellUi.Anchored("Round", hud, new Vector2(0.5f, 1f), new Vector2(220, 56), new Vector2(270, -44));
            ShellUi.Fill(label, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
            bull.textRound = ShellUi.Plain(label, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(210, 50), Vector2.Zero, 26, ShellUi.Light);
        }
    }

    static ControlPush PushButton(SceneObject hud, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        bool right = seat % 2 == 1, top = seat < 2;
        var anchor = new Vector2(right ? 1 : 0, top ? 1 : 0);
        var o = ShellUi.Anchored("Charge" + seat, hud, anchor, new Vector2(150, 150), new Vector2(right ? -120 : 120, top ? -190 : 190));
        var img = ShellUi.Fill(o, colour, UISprites.Circle, raycast: true);
        ShellUi.Plain(o, "Horns", "!", new Vector2(0.5f, 0.55f), new Vector2(120, 80), Vector2.Zero, 64, ShellUi.Light);
        ShellUi.Plain(o, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
        var push = o.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
        o.SetActive(false);
        return push;
    }

    /// <summary>The sand, the barrier of tagged segments round it and the stands beyond.</summary>
    static void Dress(Match3DKit kit)
    {
        foreach (var r in kit.Level.Transform.Find("Walls")!.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        var outer = new SceneObject("Stands", kit.Level);
        outer.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        outer.Transform.LocalScale = new Vector3(12f, 1f, 12f);
        outer.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), new Material("BullStands") { Color = Color.FromHex("#6E2A2A") }));
        var sand = new SceneObject("Sand", kit.Level);
        sand.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        sand.Transform.LocalScale = new Vector3(2 * Radius + 1f, 0.01f, 2 * Radius + 1f);
        sand.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("BullSand") { Color = Color.FromHex("#E3C48A") }));
        var circle = new SceneObject("Centre", kit.Level);
        circle.Transform.LocalPosition = new Vector3(0, 0.012f, 0);
        circle.Transform.LocalScale = new Vector3(9f, 0.01f, 9f);
        circle.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("BullCentre") { Color = Color.FromHex("#D4AE6E") }));

        var red = new Material("BullBarrierRed") { Color = Color.FromHex("#C8322E") };
        var white = new Material("BullBarrierWhite") { Color = Color.FromHex("#F2EDE2") };
        var cap = new Material("BullBarrierCap") { Color = Color.FromHex("#5A3A24") };
        var border = new SceneObject("Border", kit.Level);
        float seg = 2f * MathF.PI * (Radius + 0.6f) / BorderSegments + 0.3f;
        for (int i = 0; i < BorderSegments; i++)
        {
            float a = i * 360f / BorderSegments;
            float r = a * Mathx.Deg2Rad;
            var o = new SceneObject("Barrier" + i, border) { Tag = BullPlayer.BorderTag };
            o.Transform.LocalPosition = new Vector3(MathF.Sin(r) * (Radius + 0.6f), 1.2f, MathF.Cos(r) * (Radius + 0.6f));
            o.Transform.LocalRotation = Rotation.Yaw(a);
            o.Add(new BoxCollider3D { Size = new Vector3(seg, 2.4f, 1.2f), Friction = 0f });
            var panel = new SceneObject("Panel", o);
            panel.Transform.LocalScale = new Vector3(seg, 2.4f, 1.2f);
            panel.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), i % 2 == 0 ? red : white));
            var top = new SceneObject("Cap", o);
            top.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
            top.Transform.LocalScale = new Vector3(seg, 0.25f, 1.5f);
            top.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), cap));
        }
    }

    /// <summary>A big arrow over the ring's middle and a row of seat badges at the top of the screen.</summary>
    static BullSwitcherIndicator Spinner(Match3DKit kit, Game3DBull bull, SceneObject hud)
    {
        var o = new SceneObject("Switcher", kit.Level);
        o.Transform.LocalPosition = new Vector3(0, 9f, 0);
        var arrow = new SceneObject("Arrow", o);
        var gold = new Material("BullArrow") { Color = Color.FromHex("#FFC93C") };
        // The arrow points along its own -z: its yaw is the bull's bearing + 180.
        var shaft = new SceneObject("Shaft", arrow);
        shaft.Transform.LocalPosition = new Vector3(0, 0, -2.5f);
        shaft.Transform.LocalScale = new Vector3(1.2f, 0.5f, 5f);
        shaft.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), gold));
        for (int s = -1; s <= 1; s += 2)
        {
            var head = new SceneObject("Head" + s, arrow);
            head.Transform.LocalPosition = new Vector3(s * 0.9f, 0, -5.2f);
            head.Transform.LocalRotation = Rotation.Yaw(s * 45f);
            head.Transform.LocalScale = new Vector3(0.9f, 0.5f, 3.2f);
            head.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), gold));
        }
        var hub = new SceneObject("Hub", arrow);
        hub.Transform.LocalScale = new Vector3(2f, 0.7f, 2f);
        hub.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("BullArrowHub") { Color = Color.FromHex("#C8322E") }));

        var row = ShellUi.Anchored("BullIcons", hud, new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -130));
        var icons = new RectTransform?[4];
        for (int seat = 0; seat < 4; seat++)
        {
            var icon = ShellUi.Anchored("Icon" + seat, row, new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero);
            ShellUi.Fill(icon, SeatLayout.ColourOf(seat), UISprites.Circle);
            ShellUi.Fill(ShellUi.Anchored("Ring", icon, new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero), ShellUi.Light, UISprites.Ring);
            ShellUi.Plain(icon, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(100, 60), Vector2.Zero, 40, ShellUi.Light);
            icon.SetActive(false);
            icons[seat] = icon.Rect();
        }
        var switcher = o.Add(new BullSwitcherIndicator { game = bull, arrow = arrow.Transform, icons = icons, changeIcons = true, clipChanged = Synth.Click });
        o.Add(new BullIconsRow { row = row });
        o.SetActive(false);
        return switcher;
    }
}

/// <summary>Keeps the badges' row shown exactly while the spinner is.</summary>
public sealed class BullIconsRow : Component
{
    public SceneObject? row;
    public override void OnActivated() => row?.SetActive(true);
    public override void OnDeactivated() => row?.SetActive(false);
}
