/*
 * Declares the free-for-all and team games and builds their shared scene in code. Each declaration
 * holds a callback into Build, which makes the rules object first, then the shell kit, the level,
 * the camera, the spawn places and the HUD. Fighters and health bars are not made here: Build
 * hands Fighter and Meter to the rules as templates, and Game10Players.OnMatchBegin calls them
 * once per seat. The rules and their match join the root only after these templates, holders and
 * HUD texts are set.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Deathmatch10;

/// <summary>
/// The ten-fighter arena: a stone yard with a ring of ten spawn places around an open middle, the four sticks of the
/// host's seats in the corners, ten score chips along the top and the clock. Free-for-all and teams (even seats
/// against odd) are two scenes of the same build.
/// </summary>
public static class Deathmatch10Scene
{
    public const string Name = "game_deathmatch10";
    public const string TeamsName = "game_deathmatch10_teams";
    public const int Seconds = 90;
    /// <summary>
    /// Handed to Game10ScoresKills, which gives one point a kill and asks for the end once a score
    /// reaches this number.
    /// </summary>
    public const int ScoreLimit = 5;
    /// <summary>
    /// Counted down by Dm10Revival in game time, so a pause does not use it up.
    /// </summary>
    public const float RevivalDelay = 3f;
    /// <summary>
    /// Width along X and depth along Z of the open floor between the walls. Spawn ring, floor,
    /// walls and camera all derive from it, while Blocks holds fixed positions that must be moved
    /// by hand if it changes.
    /// </summary>
    public static readonly Vector2 ArenaSize = new(128, 84);
    static readonly Color Floor = Color.FromHex("#B9B3A6"), Wall = Color.FromHex("#5E5A66"), Cover = Color.FromHex("#6F6A78"),
        CoverTop = Color.FromHex("#938EA0"), Background = Color.FromHex("#26222E");

    /// <summary>
    /// The corner blocks start at x 44 and z 24 from the centre. The spawn ring reaches only 32 and
    /// about 20, so no fighter spawns inside one.
    /// </summary>
    static readonly (Vector2 at, Vector2 size, float height)[] Blocks =
    [
        (new(-48, 28), new(8, 8), 5f),
        (new(48, 28), new(8, 8), 5f),
        (new(-48, -28), new(8, 8), 5f),
        (new(48, -28), new(8, 8), 5f),
    ];

    /// <summary>
    /// The scene is built when the callback runs, not when this field is set. Both tournament flags
    /// are false, in keeping with DecideEnd, whose outcome carries no tournament place.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo
        {
            scene = Name, button = Deathmatch10Icons.FreeForAll, group = GameGroups.Arena, title_key = "Game.Deathmatch10",
            controls = GameControlType.CONTROL_STICK, playableInTournament = false, playableInBotTournament = false,
        },
        () => Build(Name, false), "deathmatch10");

    public static readonly GameDeclaration Teams = new(
        new GamesList.GameInfo
        {
            scene = TeamsName, button = Deathmatch10Icons.Teams, group = GameGroups.Arena, title_key = "Game.Deathmatch10Teams",
            controls = GameControlType.CONTROL_STICK, playableInTournament = false, playableInBotTournament = false,
        },
        () => Build(TeamsName, true), "deathmatch10");

    /// <summary>
    /// Where seat i spawns: a ring around the open middle, every fighter facing it, so that a standing fighter's
    /// gun reaches the fighters across the ring.
    /// </summary>
    public static (Vector3 at, float yaw) SpawnOf(int i)
    {
        // The half step turns the ring by 18 degrees. Seat 0 gets sin 18° * 32 and cos 18° * 21,
        // about (9.9, 20.0), and seat 5 lands exactly opposite. Since opposite and neighbouring
        // seats differ in parity, in team play both are enemies.
        float a = i * MathF.Tau / Game10Players.Seats + MathF.PI / Game10Players.Seats;
        var at = new Vector3(MathF.Sin(a) * ArenaSize.X * 0.25f, 0.02f, MathF.Cos(a) * ArenaSize.Y * 0.25f);
        // The direction from the spot to the centre is the negated position. X comes before Z
        // because yaw is measured from the Z axis: seat 0 gets atan2(-9.9, -20.0), about -154
        // degrees.
        return (at, MathF.Atan2(-at.X, -at.Z) * Mathx.Rad2Deg);
    }

    /// <summary>
    /// The caller's name goes to both the kit and the root object. The teams flag reaches the
    /// rules, the fighters and, through game.teamplay_mode, the chip colours, so these must agree.
    /// </summary>
    public static void Build(string name, bool teams)
    {
        LevelSelection.InitLocalizationOnce(LanguageHolder.Shipped);
        // Made before the kit because the kit takes its Restart and Resume as callbacks. The
        // constructor also sets Game10Players.instance and creates the match that the properties
        // set below write through to.
        var game = new Game10Players { teamplay_mode = teams, timeout = Seconds };
        var kit = GameKit.Build(name, game.Restart, game.Resume);
        game.win_screen = kit.Win;
        game.countdown = kit.Countdown.Object;
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));
        // Must run before a seat above the shell's own banners can win, since win_states is
        // indexed by seat.
        AddWinBanners(kit);

        var root = new SceneObject(name);
        var level = new SceneObject("Level", root);
        var holder2d = ShellUi.Stretched("Meters", kit.Canvas);
        var scene = root.Add(new Game3DScene { _level_holder = level.Transform, _level_2dholder = holder2d.Rect() });
        level.Add(new EffectPool3D());
        // In team play every member shows the team's total, so the limit is the team's.
        if (!teams) root.Add(new Game10PlayersDM());
        root.Add(new Game10ScoresKills { game = game, scores_limit = ScoreLimit });
        root.Add(new Dm10Revival { game = game, delay = RevivalDelay });

        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(55, -35, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.52f, 0.56f, 0.66f);
        Arena(level);

        var camObj = new SceneObject("Main Camera", root) { Tag = Camera.MainCameraTag };
        camObj.Add(new Camera { FieldOfView = 45f, BackgroundColor = Background });
        // The margin of 6 takes in the walls as well as the floor: half the padded size is 67 by
        // 45, while the wall caps end at 65.8 by 43.8. The height of 4 equals the wall height in
        // Arena.
        camObj.Add(new ArenaCamera3D
        {
            arena_size = ArenaSize + new Vector2(6f, 6f), arena_height = 4f, pitch = 58f, min_distance = 60f, hud_top = 110f,
            hud_scaler = kit.Canvas.GetComponent<CanvasScaler>(),
        });

        // One marker object per seat, in seat order. OnMatchBegin copies position and rotation
        // from them, and with PlayerData.rside set it swaps neighbours, so seat 0 then takes place
        // 1 and seat 1 place 0.
        var places = new SceneObject?[Game10Players.Seats];
        var placesHolder = new SceneObject("SpawnPlaces", level);
        for (int i = 0; i < places.Length; i++)
        {
            var (at, yaw) = SpawnOf(i);
            var p = new SceneObject("Spawn" + i, placesHolder);
            p.Transform.SetPositionAndRotation(at, Rotation.Yaw(yaw));
            places[i] = p;
        }
        game.spawn_places = places;
        game.players_holder = new SceneObject("Players", level);
        // The same rectangle as Game3DScene's 2D holder. Game10HPMeter computes its position in
        // that holder, so the bars have to be children of it to line up with their fighters.
        game.holder_2d = holder2d.Rect();
        // The lambda carries the teams flag along, because the template delegate passes only the
        // object.
        game.player_template = o => Fighter(o, teams);
        game.hpmeter_template = Meter;
        Hud(kit, game);
        // Match and rules come after everything OnMatchBegin reads. Without a fighter template, a
        // players holder or spawn places it breaks out of its loop and the match has no fighters.
        root.Add(game.match);
        root.Add(game);

        new SceneObject("Music", root).Add(new AudioSource
        {
            Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.3f, Output = GameAudio.MusicGroup,
        });
        _ = scene;
    }

    /// <summary>The shell's win screen has banners for four seats; the six further seats get their own.</summary>
    static void AddWinBanners(GameKit kit)
    {
        // Grows the array to ten while keeping the shell's banners at their own seats. The Min
        // keeps the copy in bounds whichever array is longer.
        var states = new SceneObject?[Game10Players.Seats];
        Array.Copy(kit.Win.win_states, states, Math.Min(kit.Win.win_states.Length, states.Length));
        // Seat 0's banner is the pattern for size, position and sprite, so it must exist.
        var anchor = kit.Win.win_states[0]!;
        var rect = anchor.Rect();
        for (int seat = kit.Win.win_states.Length; seat < states.Length; seat++)
        {
            var banner = ShellUi.Anchored("Win" + seat, kit.Win.Object, new Vector2(0.5f, 0.5f), rect.SizeDelta, rect.AnchoredPosition);
            ShellUi.Fill(banner, Game10Players.SeatColour(seat), anchor.GetComponent<Image>()?.Sprite);
            // Text keys count from one: seat 4 reads "Deathmatch10.Win5".
            ShellUi.Label(banner, "Text", "Deathmatch10.Win" + (seat + 1), new Vector2(0.5f, 0.5f), rect.SizeDelta - new Vector2(20, 10), Vector2.Zero, 42, ShellUi.Light);
            // Hidden from the start, otherwise the new banners would all show at once on the win
            // screen.
            banner.SetActive(false);
            states[seat] = banner;
        }
        kit.Win.win_states = states;
    }

    static void Arena(SceneObject level)
    {
        // The physical floor has no mesh. Its box is 0.5 thick and centred at -0.25, so its top is
        // exactly y 0, and it reaches 2 units past the arena on each side, under the full 1.5
        // thickness of the walls.
        var f = new SceneObject("Floor", level);
        f.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        f.Add(new BoxCollider3D { Size = new Vector3(ArenaSize.X + 4, 0.5f, ArenaSize.Y + 4), Layer = Match3DKit.FloorLayer, Friction = 0f });
        // A two by two checkerboard in grey, coloured by the material. At (0.25, 0.25) both tests
        // hold, so odd is false and the shade is 0.92; at (0.25, 0.75) it is 1. Points closer than
        // 0.02 to a square's border are darkened by 0.82, which draws the joints.
        var tile = Texture.Generate("deathmatch10/tiles", 64, 64, (u, v) =>
        {
            bool odd = (u < 0.5f) ^ (v < 0.5f);
            float edge = MathF.Min(MathF.Min(u % 0.5f, 0.5f - u % 0.5f), MathF.Min(v % 0.5f, 0.5f - v % 0.5f)) < 0.02f ? 0.82f : 1f;
            float k = (odd ? 1f : 0.92f) * edge;
            return new Color(k, k, k);
        });
        var mat = new Material("Dm10Floor") { Texture = tile, Color = Floor };
        // Repeats the pattern 12.8 by 8.4 times, once per 10 units on both axes, so each square
        // stays square at 5 units a side.
        mat.SetTextureScale(Material.MainTexture, ArenaSize / 10f);
        var plane = new SceneObject("FloorTop", level);
        // Dividing by 10 relies on the plane mesh being 10 units wide at scale 1. The level's y 0
        // puts it flush with the collider's top.
        plane.Transform.LocalScale = new Vector3(ArenaSize.X / 10f, 1, ArenaSize.Y / 10f);
        plane.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), mat));

        // Walls taller than a fighter, so a knocked one never leaves the yard.
        var wallMat = new Material("Dm10Wall") { Color = Wall };
        var capMat = new Material("Dm10WallTop") { Color = CoverTop };
        // Each wall's centre lies half a thickness outside the arena, which puts the inner faces
        // exactly on its edge at 64 and 42. The walls along X are longer by two thicknesses and so
        // close the corners.
        float h = 4f, t = 1.5f;
        (Vector3 at, Vector3 size)[] sides =
        [
            (new(0, 0, ArenaSize.Y / 2 + t / 2), new(ArenaSize.X + 2 * t, h, t)),
            (new(0, 0, -ArenaSize.Y / 2 - t / 2), new(ArenaSize.X + 2 * t, h, t)),
            (new(ArenaSize.X / 2 + t / 2, 0, 0), new(t, h, ArenaSize.Y)),
            (new(-ArenaSize.X / 2 - t / 2, 0, 0), new(t, h, ArenaSize.Y)),
        ];
        var walls = new SceneObject("Walls", level);
        foreach (var (at, size) in sides)
        {
            var w = new SceneObject("Wall", walls);
            // The sides are listed at ground level, so half the height is added to stand the box
            // on the floor.
            w.Transform.LocalPosition = at + new Vector3(0, h / 2, 0);
            w.Transform.LocalScale = size;
            w.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), wallMat));
            w.Add(new BoxCollider3D { Friction = 0f });
            var cap = new SceneObject("Top", walls);
            cap.Transform.LocalPosition = at + new Vector3(0, h + 0.2f, 0);
            // Adding 0.4 - h to a height of h leaves a slab 0.4 thick. With the centre at h + 0.2
            // it rests on the wall, from 4 to 4.4, and juts out 0.3 on each side.
            cap.Transform.LocalScale = size + new Vector3(0.6f, 0.4f - h, 0.6f);
            cap.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), capMat));
            // A collider with no mesh, from y 4 to 12 above the wall, stops fighters thrown higher
            // than the visible wall without hiding anything from the camera.
            var guard = new SceneObject("Guard", walls);
            guard.Transform.LocalPosition = at + new Vector3(0, h + 4f, 0);
            guard.Transform.LocalScale = new Vector3(size.X, 8f, size.Z);
            guard.Add(new BoxCollider3D { Friction = 0f });
        }

        FighterArena.Cover(level, Blocks, Cover, CoverTop);
    }

    /// <summary>One fighter on its object: the body, the capsule, the model holder and the melee box.</summary>
    static Dm10Player Fighter(SceneObject o, bool teams)
    {
        var shared = CharacterKit.Shared;
        // The object stays off while it is put together. OnMatchBegin switches it on after the
        // template returns and player_id is set.
        o.SetActive(false);
        var rb = o.Add(new Body3D { Mass = FighterArena.Mass, Drag = FighterArena.Drag, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        var col = o.Add(new CapsuleCollider3D
        {
            Radius = FighterArena.CapsuleRadius, Height = FighterArena.CapsuleHeight, Center = new Vector3(0, FighterArena.CapsuleHeight / 2, 0), Friction = 0f,
        });
        var holder = new SceneObject("Model", o);
        holder.Transform.LocalScale = new Vector3(FighterArena.ModelScale);
        var events = o.Add(new Shooter3DAnimationEvents());
        // Reads the seat from the name OnMatchBegin gives, so "Player7" is seat 7, and a tail that
        // is no number falls back to 0. OnMatchBegin sets player_id itself afterwards, but the
        // fire marker's colour below rests on this parse, so the name's form must not change.
        int seat = int.TryParse(o.Name.AsSpan("Player".Length), out int s) ? s : 0;
        var f = o.Add(new Dm10Player
        {
            player_id = seat, rb = rb, self_collider = col, characters_list = shared.Characters, characters_holder = holder.Transform,
            animation_events = events, all_weapons_melee = CombatKit.Melee, all_weapons_dist = CombatKit.Ranged, all_hats = shared.Hats,
            use_wpn2 = true, weapons = CombatKit.Ranged, default_weapon = CombatKit.Ranged.GetDefaultObject(),
            speed = FighterArena.Speed, man = FighterArena.Turn, max_health = FighterArena.Health, firetrace_template = CombatKit.Tracer,
            clip_hit = [Synth.Hit], clip_death = [CombatSounds.Fall], teamplay_mode = teams,
        });
        var box = new SceneObject("MeleeBox", o);
        // Reaches from the fighter's own position to 14 units ahead, 12 wide and 10 high. As a
        // trigger it reports contact without pushing anyone.
        box.Add(new BoxCollider3D { Size = new Vector3(12, 10, 14), Center = new Vector3(0, 5, 7), IsTrigger = true });
        box.Add(new CharacterMeleeHitBox { controller = f });
        f.fire_marker = CombatKit.FireMarker(o, Game10Players.SeatColour(seat).WithAlpha(0.4f));
        return f;
    }

    /// <summary>
    /// Builds the bar without a name or an owner. OnMatchBegin calls Init on the result, which
    /// fills in the title and subscribes to the fighter's health.
    /// </summary>
    static Game10HPMeter Meter(RectTransform holder)
    {
        var o = ShellUi.Anchored("HPMeter", holder.Object, new Vector2(0.5f, 0.5f), new Vector2(96, 34), Vector2.Zero);
        var title = ShellUi.Plain(o, "Title", "", new Vector2(0.5f, 1f), new Vector2(140, 20), new Vector2(0, -9), 16, ShellUi.Light);
        var back = ShellUi.Anchored("Back", o, new Vector2(0.5f, 0f), new Vector2(80, 12), new Vector2(0, 8));
        ShellUi.Fill(back, ShellUi.Ink.WithAlpha(0.75f));
        // Two units smaller than the back on every side, which leaves a dark frame. Game10HPMeter
        // shrinks it through FillAmount, so the image has to be of the horizontal fill kind.
        var fill = ShellUi.Anchored("Fill", back, new Vector2(0.5f, 0.5f), new Vector2(76, 8), Vector2.Zero);
        var image = ShellUi.Fill(fill, CombatKit.HealthColour);
        image.Fill = ImageFill.Horizontal;
        return o.Add(new Game10HPMeter
        {
            title = title, hp_fill = image, offset = new Vector3(0, 13, 0),
            teamColors = [Color.FromHex("#FF8A80"), Color.FromHex("#82B1FF")],
        });
    }

    /// <summary>The host's four sticks in the corners, ten score chips along the top and the clock.</summary>
    static void Hud(GameKit kit, Game10Players game)
    {
        var hud = ShellUi.Stretched("Hud10", kit.Canvas);
        // Replaces the ten-long array from the rules' constructor with one of MaxSeats entries, so
        // controls must not be indexed with every fighter's seat.
        var sticks = new ControlStick?[MatchSetup.MaxSeats];
        for (int seat = 0; seat < sticks.Length; seat++)
        {
            var colour = SeatLayout.ColourOf(seat);
            // Seat 0 is top left, 1 top right, 2 bottom left and 3 bottom right. The top sticks
            // sit 200 down rather than 110, which keeps them below the score chips.
            bool right = seat % 2 == 1, top = seat < 2;
            var anchor = new Vector2(right ? 1 : 0, top ? 1 : 0);
            var zone = ShellUi.Anchored("Stick" + seat, hud, anchor, new Vector2(150, 150), new Vector2(right ? -110 : 110, top ? -200 : 110));
            var wheel = ShellUi.Anchored("Base", zone, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
            ShellUi.Fill(wheel, Color.FromHex("#1E2433").WithAlpha(0.4f), UISprites.Circle, raycast: true);
            ShellUi.Fill(ShellUi.Anchored("Ring", wheel, new Vector2(0.5f, 0.5f), new Vector2(162, 162), Vector2.Zero), colour.WithAlpha(0.9f), UISprites.Ring);
            var knob = ShellUi.Anchored("Knob", wheel, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
            ShellUi.Fill(knob, colour, UISprites.Circle);
            ShellUi.Plain(wheel, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
            sticks[seat] = zone.Add(new ControlStick { player_id = seat, knob = knob.Rect(), wheel_obj = wheel, control_width = 46f });
        }
        game.controls = sticks;

        var scores = new Text?[Game10Players.Seats];
        for (int seat = 0; seat < scores.Length; seat++)
        {
            // Five chips from each top corner, seat 0 at the far left: they keep clear of the clock at 4:3 too.
            bool left = seat < 5;
            // Seats 0 to 4 run from 40 to 296 off the left edge, seats 5 to 9 from -296 to -40 off
            // the right. A step of 64 with chips 58 wide leaves gaps of 6.
            float x = left ? 40 + seat * 64 : -40 - (9 - seat) * 64;
            var chip = ShellUi.Anchored("Score" + seat, hud, new Vector2(left ? 0f : 1f, 1f), new Vector2(58, 42), new Vector2(x, -32));
            var colour = game.teamplay_mode ? (seat % 2 == 0 ? Color.FromHex("#C0392B") : Color.FromHex("#2E6FD0")) : Game10Players.SeatColour(seat);
            ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
            // In team play five chips share one colour, and this dot still tells which seat each
            // belongs to.
            ShellUi.Fill(ShellUi.Anchored("Dot", chip, new Vector2(0f, 0.5f), new Vector2(12, 12), new Vector2(10, 0)), Game10Players.SeatColour(seat), UISprites.Circle);
            // Dark digits on the light chips.
            var ink = colour.R * 0.3f + colour.G * 0.59f + colour.B * 0.11f > 0.75f ? ShellUi.Ink : ShellUi.Light;
            scores[seat] = ShellUi.Plain(chip, "Text", "0", new Vector2(0.5f, 0.5f), new Vector2(44, 38), new Vector2(6, 0), 26, ink);
            // Here team_id holds a seat, not a team. The chip shows only scores reported for that
            // seat, and in team play AddPlayersScores reports each member separately.
            chip.Add(new Game10Scores { team_id = seat, textValue = scores[seat] });
        }
        game.scores = scores;

        var clock = ShellUi.Anchored("Clock", hud, new Vector2(0.5f, 1f), new Vector2(110, 48), new Vector2(-92, -32));
        ShellUi.Fill(clock, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        var min = ShellUi.Plain(clock, "Min", "00", new Vector2(0.28f, 0.5f), new Vector2(46, 44), Vector2.Zero, 30, ShellUi.Light);
        ShellUi.Plain(clock, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(16, 44), Vector2.Zero, 30, ShellUi.Light);
        var sec = ShellUi.Plain(clock, "Sec", "00", new Vector2(0.72f, 0.5f), new Vector2(46, 44), Vector2.Zero, 30, ShellUi.Light);
        game.time_minutes = [min];
        game.time_seconds = [sec];
    }
}
