using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Game3D.Kit;

// Game3D is one unit, not four layers: Match, Characters, Looks and Kit use each other both ways (a character reads
// its match and wears its looks, the match seats characters, the kit wires all three), so the layer test checks
// only what Game3D uses outside itself. A folder says what a piece is about; this one holds the kit: the builders
// that put a 3D match scene together from the other three.

/// <summary>
/// How a scene's characters move: force per unit of stick, mass and drag give the steady speed F / (m · drag);
/// drag alone stops them (floor and characters are frictionless). Shove is the impulse per unit of closing
/// speed given to a character run into. One table per scene.
/// </summary>
public sealed record CharacterTuning(float mass, float drag, float force, float turn, float shove)
{
    public float SteadySpeed => force / (mass * drag);
}

/// <summary>
/// Drives a character's body from its seat's input: the input is kept until the fixed step, where it becomes a
/// force (so the push does not depend on the frame rate) and a turn toward the heading at the tuning's rate.
/// </summary>
public sealed class CharacterMotor3D : Component
{
    public Body3D? body;
    public CharacterTuning tuning = Match3DKit.DefaultTuning;
    public CharacterController? controller;
    Vector3 drive;
    float heading;

    /// <summary>Seat input for the coming steps: held, degrees (0 = +z, counter-clockwise), deflection 0..1.</summary>
    public void Drive(bool held, float angle, float distance)
    {
        if (!held || !(distance > 0f)) { drive = Vector3.Zero; return; }
        float a = angle * Mathx.Deg2Rad;
        drive = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * Math.Clamp(distance, 0f, 1f);
        heading = -angle;
    }

    public void Stop() => drive = Vector3.Zero;

    /// <summary>Puts the character at a spot, still and facing the heading (a restart, not movement).</summary>
    public void Teleport(Vector3 at, float yaw)
    {
        drive = Vector3.Zero;
        heading = yaw;
        Transform.Position = at;
        Transform.Rotation = Rotation.Yaw(yaw);
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    public override void PhysicsTick()
    {
        if (body == null) return;
        float factor = 1f;
        controller?.speed_fn?.Invoke(ref factor);
        if (drive != Vector3.Zero) body.AddForce(drive * tuning.force * factor);
        // Yaw by angular velocity: the turn goes through the solver like the push.
        float yaw = Rotation.ToEuler(body.Rotation).Y;
        float diff = ((heading - yaw) % 360f + 540f) % 360f - 180f;
        float dt = Time.FixedDeltaTime;
        float w = drive == Vector3.Zero ? 0f : Math.Clamp(diff / dt, -tuning.turn, tuning.turn);
        body.AngularVelocity = new Vector3(0f, w * Mathx.Deg2Rad, 0f);
    }

    public override void Tick()
    {
        var a = controller?.animator;
        if (a == null || body == null) return;
        var v = body.Velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        a.SetFloat("velocity", speed / MathF.Max(0.01f, tuning.SteadySpeed));
    }

    public override void OnContactEnter(Contact3D contact)
    {
        var other = contact.OtherBody;
        if (other == null || body == null || other.GetComponent<CharacterMotor3D>() == null) return;
        float closing = Vector3.Dot(contact.RelativeVelocity, contact.Normal);
        if (closing <= 0.5f) return;
        var n = contact.Normal;
        n.Y = 0;
        if (n.LengthSquared() < 1e-6f) return;
        other.AddForce(-Vector3.Normalize(n) * tuning.shove * closing * other.Mass, ForceMode.Impulse);
    }
}

/// <summary>Frames the active characters inside the arena from a fixed pitch, pulling back as they spread.</summary>
public sealed class ArenaCamera3D : Component
{
    public Game3DCommon? game;
    public Vector3 arena_centre;
    public Vector2 arena_size = new(16, 11);
    public float pitch = 55f;
    public float fov = 45f;
    public float min_distance = 9f;
    public float follow = 2.5f;
    /// <summary>A shake from the scene bus: units of offset per unit of force, its length and its wobble.</summary>
    public float shake_scale = 0.8f, shake_timeout = 0.5f, shake_wave = 5f;
    Vector3 focus;
    float distance;
    bool placed;
    Vector3 shake;
    float shake_time = -1f;

    public override void OnActivated() => Game3DScene.on_camera_shake += Shake;
    public override void OnDeactivated() => Game3DScene.on_camera_shake -= Shake;

    public void Shake(Vector3 force)
    {
        shake = force * shake_scale;
        shake_time = shake_timeout;
    }

    /// <summary>The shake's offset now; laid over the framing so that the framing itself never drifts.</summary>
    public Vector3 ShakeOffset()
    {
        if (shake_time < 0f || shake_timeout <= 0f) return Vector3.Zero;
        float k = Mathx.Clamp01(shake_time / shake_timeout);
        return shake * k * MathF.Sin(shake_time * MathF.PI / shake_timeout * shake_wave + MathF.PI / 2f);
    }

    /// <summary>
    /// Canvas units kept clear at each side (the seats' chips and sticks stand there) and at the top (the clock and
    /// the pause button); the arena is framed inside what is left.
    /// </summary>
    public float hud_side = 224f, hud_top = 84f, hud_bottom = 8f;
    /// <summary>How high the arena's walls reach: their tops are framed too.</summary>
    public float arena_height = 3f;
    /// <summary>The HUD canvas's scaler, for the margins in pixels (none: the 1280 × 720 reference scale).</summary>
    public CanvasScaler? hud_scaler;

    /// <summary>
    /// The nearest distance (not below min_distance) from which the arena around this focus, walls included,
    /// projects inside the screen less the HUD margins; found by halving, since moving back only shrinks it.
    /// </summary>
    public float FitDistance(Vector3 at)
    {
        float w = MathF.Max(1f, Screen.Width), h = MathF.Max(1f, Screen.Height);
        float scale = hud_scaler?.Compute(new Vector2(w, h)) ?? MathF.Sqrt(w / 1280f * (h / 720f));
        float left = MathF.Min(0.45f, hud_side * scale / w), top = MathF.Min(0.45f, hud_top * scale / h), bottom = MathF.Min(0.45f, hud_bottom * scale / h);
        float tan = MathF.Tan((GetComponent<Camera>()?.FieldOfView ?? fov) * 0.5f * Mathx.Deg2Rad), aspect = w / h;
        var rot = Rotation.Euler(pitch, 0, 0);
        var inv = Quaternion.Inverse(rot);
        var ahead = Vector3.Transform(Vector3.UnitZ, rot);
        bool Fits(float d)
        {
            var eye = at - ahead * d;
            for (int i = 0; i < 8; i++)
            {
                var corner = arena_centre + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, 0, (i & 2) == 0 ? -0.5f : 0.5f) * new Vector3(arena_size.X, 0, arena_size.Y)
                    + new Vector3(0, (i & 4) == 0 ? 0f : arena_height, 0);
                var v = Vector3.Transform(corner - eye, inv);
                if (v.Z <= 0.01f) return false;
                float x = 0.5f + 0.5f * v.X / (v.Z * tan * aspect), y = 0.5f + 0.5f * v.Y / (v.Z * tan);
                if (x < left || x > 1f - left || y < bottom || y > 1f - top) return false;
            }
            return true;
        }
        float near = min_distance, far = MathF.Max(min_distance, 1f) * 2f;
        if (Fits(near)) return near;
        for (int i = 0; i < 24 && !Fits(far); i++) far *= 2f;
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (near + far);
            if (Fits(mid)) far = mid; else near = mid;
        }
        return far;
    }

    public override void LateTick()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int n = 0;
        if (game != null)
            foreach (var p in game.AllPlayers())
            {
                if (p == null || !p.Object.ActiveInHierarchy) continue;
                min = Vector3.Min(min, p.position);
                max = Vector3.Max(max, p.position);
                n++;
            }
        Vector3 wantFocus = arena_centre;
        if (n > 0)
        {
            var c = (min + max) * 0.5f;
            // Part way to the characters' middle: the action is nearer the centre, and the fit below keeps the
            // whole arena in view from there.
            wantFocus = Vector3.Lerp(arena_centre, new Vector3(c.X, 0, c.Z), 0.25f);
        }
        float wantDistance = FitDistance(wantFocus);
        if (!placed) { focus = wantFocus; distance = wantDistance; placed = true; }
        float k = 1f - MathF.Exp(-follow * Time.DeltaTime);
        focus = Vector3.Lerp(focus, wantFocus, k);
        distance = Mathx.Lerp(distance, wantDistance, k);
        var rot = Rotation.Euler(pitch, 0, 0);
        Transform.Rotation = rot;
        if (shake_time >= 0f) shake_time -= Time.DeltaTime;
        Transform.Position = focus - Vector3.Transform(Vector3.UnitZ, rot) * distance + ShakeOffset();
    }
}

/// <summary>Shows the win screen's draw banner when the match switches it on.</summary>
public sealed class DrawScreenRelay : Component
{
    public Shell.EndOfRound.WinScreen? win;
    public override void OnActivated() => win?.ShowDraw();
}

/// <summary>
/// The pieces every 3D arena game is built from, around its <see cref="Game3DCommon"/>: the shell's game kit
/// (countdown, pause, win and draw screens), a lit floor off the default layer with walls on it, the camera, four
/// seat slots with a character body each, their sticks (keys, pads and touch through the seat bindings), score
/// chips and the clock.
/// </summary>
public sealed class Match3DKit
{
    /// <summary>The layer of floors: walls and characters stay on the default layer.</summary>
    public const int FloorLayer = 8;
    public const float CapsuleRadius = 0.42f, CapsuleHeight = 1.5f;
    public static readonly CharacterTuning DefaultTuning = new(mass: 1f, drag: 6f, force: 30f, turn: 720f, shove: 1.2f);

    public GameKit Shell = null!;
    public SceneObject Root = null!;
    public SceneObject Level = null!;
    public ArenaCamera3D Camera = null!;
    public readonly Text?[] Scores = new Text?[4];
    public Text Clock = null!;
    public Vector2 ArenaSize;

    static readonly Vector3[] Corners = [new(-1, 0, 1), new(1, 0, 1), new(-1, 0, -1), new(1, 0, -1)];

    /// <summary>A seat's start spot in an arena of this size: seats 0 to 3 from the back left, facing the middle.</summary>
    public static (Vector3 at, float yaw) StartOf(int seat, Vector2 arena)
    {
        var c = Corners[Math.Clamp(seat, 0, 3)];
        var at = new Vector3(c.X * arena.X * 0.3f, 0.02f, c.Z * arena.Y * 0.3f);
        float yaw = MathF.Atan2(-at.X, -at.Z) * Mathx.Rad2Deg;
        return (at, yaw);
    }

    public static Match3DKit Build(string screenName, Game3DCommon game, Vector2 arenaSize, Color floor, Color wall)
    {
        // The arena's labels are made while the scene builds, before any LevelSelection wakes.
        LevelSelection.InitLocalizationOnce(LanguageHolder.Shipped);
        var kit = new Match3DKit { ArenaSize = arenaSize };
        kit.Shell = GameKit.Build(screenName, game);
        game.win_screen = kit.Shell.Win;
        game.countdown = kit.Shell.Countdown.Object;
        kit.Root = new SceneObject(screenName);
        kit.Level = new SceneObject("Level", kit.Root);
        kit.Root.Add(new Game3DScene { _level_holder = kit.Level.Transform });
        kit.Root.Add(game);

        var sun = new SceneObject("Sun", kit.Root);
        sun.Transform.EulerAngles = new Vector3(55, -35, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.52f, 0.56f, 0.66f);
        kit.BuildArena(floor, wall);

        var camObj = new SceneObject("Main Camera", kit.Root) { Tag = Engine.Camera.MainCameraTag };
        camObj.Add(new Camera { FieldOfView = 45f, BackgroundColor = Color.FromHex("#2B3A5C") });
        kit.Camera = camObj.Add(new ArenaCamera3D { game = game, arena_size = arenaSize, hud_scaler = kit.Shell.Canvas.GetComponent<CanvasScaler>() });

        var drawObj = new SceneObject("DrawRelay", kit.Root);
        drawObj.Add(new DrawScreenRelay { win = kit.Shell.Win });
        drawObj.SetActive(false);
        game.draw_screen = drawObj;

        // Under the HUD: a seat's chip and stick stay readable over its tag.
        var tags = ShellUi.Stretched("SeatTags", kit.Shell.Canvas);
        kit.Root.Add(new SeatTags3D { game = game, holder = tags.Rect() });
        kit.BuildHud(game);
        return kit;
    }

    void BuildArena(Color floor, Color wall)
    {
        var f = new SceneObject("Floor", Level);
        f.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        f.Add(new BoxCollider3D { Size = new Vector3(ArenaSize.X + 4, 0.5f, ArenaSize.Y + 4), Layer = FloorLayer, Friction = 0f });
        var tile = Texture.Generate("arena3d/tiles", 64, 64, (u, v) =>
        {
            bool odd = (u < 0.5f) ^ (v < 0.5f);
            float edge = MathF.Min(MathF.Min(u % 0.5f, 0.5f - u % 0.5f), MathF.Min(v % 0.5f, 0.5f - v % 0.5f)) < 0.015f ? 0.85f : 1f;
            float k = (odd ? 1f : 0.93f) * edge;
            return new Color(k, k, k);
        });
        var mat = new Material("ArenaFloor") { Texture = tile, Color = floor };
        mat.SetTextureScale(Material.MainTexture, new Vector2(ArenaSize.X / 4f, ArenaSize.Y / 4f));
        var plane = new SceneObject("FloorTop", Level);
        plane.Transform.LocalScale = new Vector3(ArenaSize.X / 10f, 1, ArenaSize.Y / 10f);
        plane.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), mat));

        var walls = new SceneObject("Walls", Level);
        float h = 0.8f, t = 0.5f;
        (Vector3 at, Vector3 size)[] sides =
        [
            (new(0, h / 2, ArenaSize.Y / 2 + t / 2), new(ArenaSize.X + 2 * t, h, t)),
            (new(0, h / 2, -ArenaSize.Y / 2 - t / 2), new(ArenaSize.X + 2 * t, h, t)),
            (new(ArenaSize.X / 2 + t / 2, h / 2, 0), new(t, h, ArenaSize.Y)),
            (new(-ArenaSize.X / 2 - t / 2, h / 2, 0), new(t, h, ArenaSize.Y)),
        ];
        var wallMat = new Material("ArenaWall") { Color = wall };
        for (int i = 0; i < sides.Length; i++)
        {
            var w = new SceneObject("Wall" + i, walls);
            w.Transform.LocalPosition = sides[i].at;
            w.Transform.LocalScale = sides[i].size;
            w.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), wallMat));
            w.Add(new BoxCollider3D { Friction = 0f });
        }
    }

    void BuildHud(Game3DCommon game)
    {
        var hud = ShellUi.Stretched("Hud3D", Shell.Canvas);
        for (int seat = 0; seat < 4; seat++)
        {
            var colour = SeatLayout.ColourOf(seat);
            bool right = seat % 2 == 1, top = seat < 2;
            var anchor = new Vector2(right ? 1 : 0, top ? 1 : 0);
            var chip = ShellUi.Anchored("Score" + seat, hud, anchor, new Vector2(130, 64), new Vector2(right ? -95 : 95, top ? -50 : 50));
            ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
            Scores[seat] = ShellUi.Plain(chip, "Text", "0", new Vector2(0.5f, 0.5f), new Vector2(120, 60), Vector2.Zero, 44, ShellUi.Light);

            var zone = ShellUi.Anchored("Stick" + seat, hud, anchor, new Vector2(150, 150), new Vector2(right ? -120 : 120, top ? -190 : 190));
            var wheel = ShellUi.Anchored("Base", zone, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
            ShellUi.Fill(wheel, Color.FromHex("#1E2433").WithAlpha(0.4f), UISprites.Circle, raycast: true);
            ShellUi.Fill(ShellUi.Anchored("Ring", wheel, new Vector2(0.5f, 0.5f), new Vector2(162, 162), Vector2.Zero), colour.WithAlpha(0.9f), UISprites.Ring);
            var knob = ShellUi.Anchored("Knob", wheel, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
            ShellUi.Fill(knob, colour, UISprites.Circle);
            ShellUi.Plain(wheel, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
            game.controls[seat] = zone.Add(new ControlStick { player_id = seat, knob = knob.Rect(), wheel_obj = wheel, control_width = 46f });
        }
        game.scores = Scores;
        var clock = ShellUi.Anchored("Clock", hud, new Vector2(0.5f, 1f), new Vector2(150, 56), new Vector2(-130, -44));
        ShellUi.Fill(clock, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        var min = ShellUi.Plain(clock, "Min", "00", new Vector2(0.3f, 0.5f), new Vector2(60, 50), Vector2.Zero, 36, ShellUi.Light);
        ShellUi.Plain(clock, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(20, 50), Vector2.Zero, 36, ShellUi.Light);
        var sec = ShellUi.Plain(clock, "Sec", "00", new Vector2(0.7f, 0.5f), new Vector2(60, 50), Vector2.Zero, 36, ShellUi.Light);
        Clock = sec;
        game.time_minutes = [min];
        game.time_seconds = [sec];
        for (int n = 0; n <= 4; n++)
        {
            var g = new SceneObjectsGroup();
            for (int s = n; s < 4; s++)
            {
                g.objects.Add(Scores[s]!.Transform.Parent!.Object);
                g.objects.Add(game.controls[s]!.Object);
            }
            game.hidden_when_players_count = [.. game.hidden_when_players_count, g];
        }
    }

    /// <summary>
    /// A seat's character: a frictionless upright capsule body (it may turn only about the vertical), the motor and
    /// the player component, whose model hangs under a holder.
    /// </summary>
    public T AddPlayer<T>(Game3DCommon game, int seat, T player, CharacterTuning tuning) where T : Player3DBase
    {
        var o = new SceneObject("Player" + seat, Level);
        var (at, yaw) = StartOf(seat, ArenaSize);
        o.Transform.LocalPosition = at;
        o.Transform.Rotation = Rotation.Yaw(yaw);
        var body = o.Add(new Body3D { Mass = tuning.mass, Drag = tuning.drag, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        o.Add(new CapsuleCollider3D { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0), Friction = 0f });
        var holder = new SceneObject("Model", o);
        player.player_id = seat;
        player.characters_holder = holder.Transform;
        player.characters_list ??= CharacterKit.Shared.Characters;
        o.Add(new CharacterMotor3D { body = body, tuning = tuning, controller = player });
        o.Add(player);
        game.players[seat] = player;
        return player;
    }
}
