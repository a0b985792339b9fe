/*
 * Builds a complete raft race from a RaftRaceLayout and returns handles to its main parts.
 * RaftRaceScene.Build makes the game and HUD shell first, then the track, a curve model for
 * placing things along it, the rafts, their cameras and finally the widgets and scenery that refer
 * to them. The helpers share one Game3DShipsRun and fill its player, camera and button arrays by
 * seat or raft number, where raft t belongs to seats t and 3 - t. Two small components work during
 * play: SR3DTimeGateOnce remembers whether a time gate is spent, and SR3DSeatTag keeps a raft's
 * label above it on screen.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>
/// One raft race's track and rules: the control points (half width and ground scale per point), whether it
/// loops, the laps, where the rafts start and the checkpoints stand (float indices along the curve), and for the
/// time race the clock with its bonus gates.
/// </summary>
public sealed class RaftRaceLayout
{
    public required string Name;
    /// <summary>
    /// The same array feeds BuildTrack, which makes the visible river, and Preview, which makes the
    /// model used for placement. Moving a point therefore moves rafts, gates and trees with the
    /// water.
    /// </summary>
    public required Vector3[] Points;
    /// <summary>
    /// One value for the whole course. It also sets how far apart the gate posts stand, how wide
    /// their trigger zones are and how far from the middle the trees begin.
    /// </summary>
    public float HalfWidth = 16f;
    /// <summary>
    /// Besides closing the curve, this picks the lap-based progress bar with its lap chip over the
    /// plain start-to-line bar, and gives the computer rowers a look-ahead of 14 along the current
    /// instead of 0.
    /// </summary>
    public bool Looped;
    public int Laps = 1;
    /// <summary>
    /// A position in control points, not in world units: 1.5 lies on the curve between points 1 and
    /// 2. LineIndex, Checkpoints and TimeBonusAt use the same scale.
    /// </summary>
    public float StartIndex;
    /// <summary>The checkpoints in rowing order; the last one leads to the line.</summary>
    public float[] Checkpoints = [];
    /// <summary>
    /// Where the chequered gate with checkpoint id 0 stands. On a course that is not looped it is
    /// also the full end of the progress bar.
    /// </summary>
    public float LineIndex;
    /// <summary>
    /// Only a value above zero makes a timed race; zero and the default -1 both give a timeout of
    /// -1 and no clock on the HUD.
    /// </summary>
    public int Seconds = -1;
    /// <summary>
    /// One gate is built for each entry, whatever Seconds says, unless the layout is an arena.
    /// </summary>
    public float[] TimeBonusAt = [];
    /// <summary>
    /// Multiplies the bed colour seen through the water as well as colouring the ground, so that
    /// both change together.
    /// </summary>
    public Color GroundTint = Color.White;
    /// <summary>Open water to fight on: no gates and no progress bars.</summary>
    public bool Arena;
}

/// <summary>
/// Builds a raft race scene from its layout: the generated track with its water, two rafts with four rower
/// slots, a chase camera per raft in the animated split screen, the paddle buttons of both layouts, the lap or
/// progress bars, the checkpoint gates and the race's match.
/// </summary>
public static class RaftRaceScene
{
    /// <summary>
    /// Build switches off collisions between these two layers, so the gates' wide trigger boxes do
    /// not react to the track mesh they reach into.
    /// </summary>
    public const int TrackLayer = 9, GateLayer = 10;
    /// <summary>A stroke's 1000 on a raft of 14 is 1.4 u/s; drag 0.8 keeps two hard rowers near 20 u/s.</summary>
    public const float RaftMass = 14f, RaftDrag = 0.65f, RaftAngularDrag = 4f;
    /// <summary>The current's strength: about 2.9 u/s² on the raft, a drift near 3.6 u/s with nobody rowing.</summary>
    public const float Current = 2000f;
    /// <summary>
    /// SeatDrop is measured in the units of the Lean node, not of the scaled model, because it is
    /// the local position of the same object that carries RowerScale. A change of scale therefore
    /// needs a new drop.
    /// </summary>
    public const float RowerScale = 1.9f, SeatDrop = -1.05f;
    /// <summary>
    /// Each raft starts this far from the middle, raft 0 on the negative side of the curve's normal
    /// and raft 1 on the positive side.
    /// </summary>
    public const float SideOffset = 5.5f;

    /// <summary>
    /// Handles for the caller. The fields start as null and are filled while Build runs, so a
    /// helper that takes a Built may only read what was set before its call; all are set when Build
    /// returns.
    /// </summary>
    public sealed class Built
    {
        public Game3DShipsRun Game = null!;
        public SR3DTrackBuilder Track = null!;
        public SR3DShip[] Ships = new SR3DShip[2];
        public Camera[] Cameras = new Camera[2];
        public SR3DSetCamsViewport Split = null!;
        public SceneObject Root = null!, Level = null!, Hud = null!;
        public SR3DRaceTrackInfo Info = null!;
        public SR3DAIPoints AIPoints = null!;
    }

    /// <summary>
    /// The order matters: rafts need the track, the curve model and the steering points; cameras
    /// need their raft; the split screen needs both cameras; and RaftHud reads the rafts and
    /// cameras back out of Built.
    /// </summary>
    public static Built Build(RaftRaceLayout layout)
    {
        LevelSelection.InitLocalizationOnce(LanguageHolder.Shipped);
        var built = new Built();
        bool timed = layout.Seconds > 0;
        var game = new Game3DShipsRun { timeout = timed ? layout.Seconds : -1, isTimeoutFinishingGame = true };
        built.Game = game;
        var shell = GameKit.Build(layout.Name, game);
        game.win_screen = shell.Win;
        game.countdown = shell.Countdown.Object;
        shell.Win.on_win.Add(() => shell.Win.PlaySoundExclusive(Synth.Fanfare));
        // The race clock is hooked to the end of the countdown, so the seconds before the start do
        // not eat into the race time.
        if (timed) shell.Countdown.on_finished.Add(game.ActivateTimer);

        var root = new SceneObject(layout.Name);
        var level = new SceneObject("Level", root);
        var hud = ShellUi.Stretched("HudRaft", shell.Canvas);
        root.Add(new Game3DScene { _level_holder = level.Transform, _level_2dholder = hud.Rect() });
        root.Add(game);
        var drawObj = new SceneObject("DrawRelay", root);
        drawObj.Add(new DrawScreenRelay { win = shell.Win });
        // The relay's object is switched off as soon as it is made and handed to the game as its
        // draw screen, so it stays idle until something activates it.
        drawObj.SetActive(false);
        game.draw_screen = drawObj;

        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.55f, 0.6f, 0.68f);
        Physics3D.IgnoreLayerCollision(TrackLayer, GateLayer);

        var track = BuildTrack(level, layout);
        built.Track = track;
        // The rest of the scene is placed with this model and not with the track builder, so it
        // does not depend on the builder having made its curve yet.
        var info = Preview(layout);
        var ai = AIPoints(level, info, layout);
        (built.Root, built.Level, built.Hud, built.Info, built.AIPoints) = (root, level, hud, info, ai);

        for (int team = 0; team < 2; team++) built.Ships[team] = BuildRaft(level, game, track, info, ai, layout, team);
        for (int team = 0; team < 2; team++)
        {
            built.Cameras[team] = BuildCamera(root, built.Ships[team], track, team);
            game.ship_cameras[team] = built.Cameras[team];
        }
        game.game_camera = built.Cameras[0];

        var splitter = ShellUi.Anchored("Splitter", hud, new Vector2(0.5f, 0.5f), new Vector2(8, 0), Vector2.Zero);
        var sr = splitter.Rect();
        // Anchored gave the bar a single anchor point; these lines stretch it over the full height
        // of the HUD. With both anchors at x 0.5, a SizeDelta of (8, 0) means 8 wide and exactly
        // as tall as the parent.
        sr.AnchorMin = new Vector2(0.5f, 0f);
        sr.AnchorMax = new Vector2(0.5f, 1f);
        sr.SizeDelta = new Vector2(8f, 0f);
        ShellUi.Fill(splitter, ShellUi.Ink);
        built.Split = root.Add(new SR3DSetCamsViewport { camLeft = built.Cameras[0], camRight = built.Cameras[1], splitter = sr, animationTime = 1f });

        Buttons(hud, game);
        // RaftHud also makes the seat tags, so an arena has neither bars nor tags. With the gates
        // left out as well, no checkpoint trigger exists there and the race cannot be decided at
        // the line.
        if (!layout.Arena) for (int team = 0; team < 2; team++) RaftHud(hud, built, team, layout, track);
        if (timed) Clock(hud, game);
        else game.time_minutes = [];
        game.timerTemplate = TimePopup;

        if (!layout.Arena) Gates(level, game, info, layout);
        Dressing(level, info, layout);

        var music = new SceneObject("Music", root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.3f, Output = GameAudio.MusicGroup });
        return built;
    }

    /// <summary>The curve model of a layout, made before the builder wakes, for placing the pieces along it.</summary>
    static SR3DRaceTrackInfo Preview(RaftRaceLayout layout)
    {
        var tmp = new SceneObject("TrackPreview");
        foreach (var p in layout.Points)
        {
            var c = new SceneObject("P", tmp);
            c.Transform.LocalPosition = p;
        }
        var info = new SR3DRaceTrackInfo(tmp.Transform, layout.Looped);
        info.SetNormalMode(true);
        // The temporary points carry no width in their scale, so the widths are written by hand,
        // matching the HalfWidth that BuildTrack stores in each real point.
        for (int i = 0; i < info.widths.Length; i++) info.widths[i] = layout.HalfWidth;
        SceneObject.Destroy(tmp);
        return info;
    }

    static SR3DTrackBuilder BuildTrack(SceneObject level, RaftRaceLayout layout)
    {
        var o = new SceneObject("Track", level);
        for (int i = 0; i < layout.Points.Length; i++)
        {
            var c = new SceneObject("Point" + i, o);
            c.Transform.LocalPosition = layout.Points[i];
            // The scale of a point is data: X is the half width and Y the ground scale. The sine
            // varies the banks between 0.65 and 1.35 in a way that is the same on each build;
            // point 0 gets 1 and point 1 about 1.35.
            c.Transform.LocalScale = new Vector3(layout.HalfWidth, 1f + 0.35f * MathF.Sin(i * 1.7f), 1f);
        }
        var ground = RaftLook.GroundMaterial();
        ground.Color = layout.GroundTint;
        o.Add(new MeshRenderer { Materials = [ground] });
        o.Add(new MeshCollider3D { Layer = TrackLayer, Friction = 0f });
        var water = new SceneObject("Water", level);
        var wm = RaftLook.WaterMaterial();
        wm.SetColor(Material.WaterBed, RaftLook.Bed * layout.GroundTint);
        var wr = water.Add(new MeshRenderer { Materials = [wm] });
        // Added last, when the points are already children of the track object and the renderer,
        // the collider and the water mesh exist for it to work with.
        return o.Add(new SR3DTrackBuilder
        {
            groundProfile = RaftLook.GroundProfile(), waterMesh = wr, normalMode = true, loopedTrack = layout.Looped,
            segmentsPerLine = 8, boundsOffset = 1f, boundsHeight = 10f, waterLevel = 0f, groundScale = 2f, underwaterLevel = -4f, texScale = 0.04f,
        });
    }

    /// <summary>Steering points down the middle, four per segment.</summary>
    static SR3DAIPoints AIPoints(SceneObject level, SR3DRaceTrackInfo info, RaftRaceLayout layout)
    {
        var o = new SceneObject("AIPoints", level);
        int last = info.cnt - 1;
        // The small margin keeps the final point in: with five control points, last is 4 and the
        // loop makes 17 steering points, at 0, 0.25 and so on up to 4. The component is added only
        // after its children exist.
        for (float f = 0f; f <= last + 1e-3f; f += 0.25f)
        {
            var c = new SceneObject("AI", o);
            c.Transform.LocalPosition = info.GetTrackCenterPoint(f);
        }
        return o.Add(new SR3DAIPoints());
    }

    /// <summary>
    /// Turns a curve position into a place and a heading. The heading comes from a short step of
    /// 0.05 ahead, with yaw 0 along +Z: a step of (1, 0, 1) gives Atan2(1, 1), or 45 degrees. Side
    /// moves the place along the curve's normal and leaves the heading as it is.
    /// </summary>
    static (Vector3 at, float yaw) PoseAt(SR3DRaceTrackInfo info, float f, float side)
    {
        var c = info.GetTrackCenterPoint(f);
        var n = info.GetNormal(f);
        var d = info.GetTrackCenterPoint(f + 0.05f) - c;
        float yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        return (c + n * side, yaw);
    }

    static SR3DShip BuildRaft(SceneObject level, Game3DShipsRun game, SR3DTrackBuilder track, SR3DRaceTrackInfo info, SR3DAIPoints ai, RaftRaceLayout layout, int team)
    {
        var (at, yaw) = PoseAt(info, layout.StartIndex, team == 0 ? -SideOffset : SideOffset);
        var o = new SceneObject("Raft" + team, level);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotation.Yaw(yaw);
        // The body can only slide in the horizontal plane and turn about the vertical axis. With
        // gravity off and Y locked, physics does not change its height, which is why a sloping
        // course needs the extra component added below.
        var body = o.Add(new Body3D { Mass = RaftMass, Drag = RaftDrag, AngularDrag = RaftAngularDrag, UseGravity = false, LockRotation = Axes.X | Axes.Z, LockPosition = Axes.Y });
        var hull = new SceneObject("Hull", o);
        hull.Add(new BoxCollider3D { Size = new Vector3(4.6f, 1.6f, 6.4f), Center = new Vector3(0, 0.3f, 0), Friction = 0f, Bounciness = 0.2f });
        var deck = new SceneObject("Deck", o);
        deck.Add(new SR3DSlideOnWater { trackInfo = track, ship_length = 3f, ship_width = 2f, wind_scale = 0.35f, scale = 5f, lerp_value = 0.2f });
        var colour = SeatLayout.ColourOf(team);
        RaftModel(deck, colour);

        var ship = o.Add(new SR3DShip
        {
            teamID = team, rb = body, defaultForce = new Vector3(0, 0, Current), clipForce = [RaftLook.Stroke, RaftLook.StrokeDeep], clipForceVolume = 0.5f,
            aiPoints = ai, aiLookAlongCurrent = layout.Looped ? 14f : 0f,
            psLeft = [RaftLook.SplashAt(o, new Vector3(-2.8f, 0.2f, 0.6f))], psRight = [RaftLook.SplashAt(o, new Vector3(2.8f, 0.2f, 0.6f))],
        });
        o.Add(new SR3DApplyWaterForce { trackInfo = track });
        // On a course whose points share one height the raft keeps its starting height, so
        // following the water surface is needed only where the points differ.
        if (!IsFlat(layout)) o.Add(new SR3DStayOnWater { trackInfo = track, coordYLerpValue = 0.2f });
        var counter = o.Add(new SR3DCheckpointCounter { loopsCount = layout.Laps });
        counter.onFinished = game.OnShipFinished;
        counter.onCheckpoint = _ => RaftOf.Play(RaftLook.Checkpoint);

        // The two places a lone rower can take, left and right of the raft's middle. They hang on
        // the raft and not on the deck, unlike the seats of a pair, and both rowers receive the
        // same two.
        var pointL = new SceneObject("SoloL", o);
        pointL.Transform.LocalPosition = new Vector3(-1.3f, 0f, 0f);
        var pointR = new SceneObject("SoloR", o);
        pointR.Transform.LocalPosition = new Vector3(1.3f, 0f, 0f);
        // The seat on the left half strokes the left side (a right turn); its partner sits on the right half.
        AddRower(game, deck, ship, team, new Vector3(-1.1f, 0.55f, 0.9f), pointL.Transform, pointR.Transform);
        AddRower(game, deck, ship, 3 - team, new Vector3(1.1f, 0.55f, -1.3f), pointL.Transform, pointR.Transform);
        return ship;
    }

    /// <summary>Gives a point to both rowers of the raft furthest along the track (the first raft on a tie).</summary>
    public static void AwardLeader(Built built)
    {
        // The comparison is strict, so equal progress leaves raft 0 in the lead.
        int lead = built.Track.GetTrackProgress(built.Ships[1].Transform.Position) > built.Track.GetTrackProgress(built.Ships[0].Transform.Position) ? 1 : 0;
        var g = built.Game;
        if (g.players[lead] is SR3DPlayer a) a.AddScores(1);
        // The partner scores only if that seat is in play. With three players, Playing > 2 holds
        // for raft 1's seat 2, but Playing > 3 fails for raft 0's seat 3, so raft 0 earns one
        // point and raft 1 earns two.
        if (g.Playing > 3 - lead && g.players[3 - lead] is SR3DPlayer b) b.AddScores(1);
    }

    /// <summary>
    /// Compares each point with the first one and allows a difference below 0.001, so rounding in
    /// the heights does not count as a slope.
    /// </summary>
    static bool IsFlat(RaftRaceLayout layout) => layout.Points.All(p => MathF.Abs(p.Y - layout.Points[0].Y) < 1e-3f);

    public static void RaftModel(SceneObject deck, Color colour)
    {
        var wood = new Material("RaftLog") { Color = RaftLook.Wood };
        var dark = new Material("RaftLogDark") { Color = RaftLook.WoodDark };
        // Five logs lie side by side at X -1.9, -0.95, 0, 0.95 and 1.9. The quarter turn about X
        // lays the upright cylinder along the raft, so the Y scale of 3.3 sets its length.
        for (int i = 0; i < 5; i++)
        {
            var log = new SceneObject("Log" + i, deck);
            log.Transform.LocalPosition = new Vector3(-1.9f + i * 0.95f, 0f, 0f);
            log.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
            log.Transform.LocalScale = new Vector3(0.9f, 3.3f, 0.9f);
            log.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), i % 2 == 0 ? wood : dark));
        }
        var rope = new Material("RaftRope") { Color = RaftLook.Rope };
        for (int i = -1; i <= 1; i += 2)
        {
            var band = new SceneObject("Band", deck);
            band.Transform.LocalPosition = new Vector3(0, 0.05f, i * 2.2f);
            band.Transform.LocalScale = new Vector3(4.9f, 0.95f, 0.25f);
            band.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), rope));
        }
        var mast = new SceneObject("Mast", deck);
        mast.Transform.LocalPosition = new Vector3(-1.9f, 1.6f, -2.8f);
        mast.Transform.LocalScale = new Vector3(0.16f, 1.6f, 0.16f);
        mast.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), dark));
        var flag = new SceneObject("Flag", deck);
        flag.Transform.LocalPosition = new Vector3(-1.35f, 2.75f, -2.8f);
        flag.Transform.LocalScale = new Vector3(1.0f, 0.65f, 0.06f);
        flag.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material("RaftFlag") { Color = colour }));
    }

    /// <summary>
    /// Builds three nested objects: the seat, a Lean node that SR3DRowerLean moves, and the scaled
    /// model holder. Leaning thus turns the figure about the seat without touching the scale and
    /// drop set on the holder. The rower is registered under its seat number, the index by which
    /// the rest of the game finds it.
    /// </summary>
    static void AddRower(Game3DShipsRun game, SceneObject deck, SR3DShip ship, int seat, Vector3 at, Transform soloL, Transform soloR)
    {
        var o = new SceneObject("Rower" + seat, deck);
        o.Transform.LocalPosition = at;
        var lean = new SceneObject("Lean", o);
        var holder = new SceneObject("Model", lean);
        holder.Transform.LocalScale = new Vector3(RowerScale);
        // Seated: the pelvis comes down to the logs.
        holder.Transform.LocalPosition = new Vector3(0, SeatDrop, 0);
        var p = new SR3DPlayer
        {
            player_id = seat, ship = ship, all_hats = CharacterKit.Shared.Hats, characters_list = CharacterKit.Shared.Characters,
            characters_holder = holder.Transform, stickTemplate = RaftLook.Paddle, stickSoloTemplate = RaftLook.Paddle,
            soloRaftPointL = soloL, soloRaftPointR = soloR, raftController = RowerAnimations.Controller,
        };
        o.Add(p);
        o.Add(new SR3DRowerLean { rower = p, model = lean.Transform });
        game.players[seat] = p;
    }

    static Camera BuildCamera(SceneObject root, SR3DShip ship, SR3DTrackBuilder track, int team)
    {
        var o = new SceneObject("RaftCamera" + team, root);
        if (team == 0) o.Tag = Camera.MainCameraTag;
        // Raft 0 draws in the left half and raft 1 in the right half, starting at x 0.5. These are
        // the starting rectangles; SR3DSetCamsViewport receives both cameras to animate the split.
        var cam = o.Add(new Camera { FieldOfView = 55f, BackgroundColor = RaftLook.Sky, FarClip = 340f, Depth = team, ViewportRect = new Rect(team * 0.5f, 0, 0.5f, 1) });
        var follow = o.Add(new SR3DCameraFollow
        {
            target = ship, offset = new Vector3(0, 12.5f, -18f), lookatOffset = new Vector3(0, 3f, 2f), trackCollider = track.GetComponent<MeshCollider3D>(),
            trackInfo = track, trackGroundHeight = 20f, rotationSpeed = 110f, coordYSpeed = 10f,
        });
        // Resets the follow camera each time the raft reports that it has been set up, so the view
        // does not carry on from an earlier position.
        ship.onShipInited += _ => follow.ResetCamera();
        return cam;
    }

    static void Buttons(SceneObject hud, Game3DShipsRun game)
    {
        // Positions by raft and side; the normal layout's owners are seats t (left) and 3 - t (right), the solo one's
        // the raft's solo rower with its main key on the left paddle and its second key on the right one.
        for (int team = 0; team < 2; team++)
        {
            var normal = ShellUi.Stretched("Raft" + team + "Normal", hud);
            var solo = ShellUi.Stretched("Raft" + team + "Solo", hud);
            int partner = 3 - team;
            game.controlsButtons[team] = Paddle(normal, team, 0, team, false);
            game.controlsButtons[partner] = Paddle(normal, partner, 0, team, true);
            game.controlsButtonsSolo[team] = Paddle(solo, team, 0, team, false);
            // The index is a place on screen and not an owner: for raft 0 this is entry 3, yet it
            // is pressed by seat 0 through slot 1. The normal and solo groups put their paddles on
            // the same spots, so only one group per raft should show at a time.
            game.controlsButtonsSolo[partner] = Paddle(solo, team, 1, team, true);
            if (team == 0) { game.controlsShipLeftNormal = normal; game.controlsShipLeftSolo = solo; }
            else { game.controlsShipRightNormal = normal; game.controlsShipRightSolo = solo; }
        }
    }

    static ControlPush Paddle(SceneObject group, int seat, int slot, int team, bool rightSide)
    {
        var colour = SeatLayout.ColourOf(seat);
        // Each paddle is anchored to an edge of its raft's half of the screen: raft 0 uses 0 and
        // 0.5, raft 1 uses 0.5 and 1. The offset of 95 then moves it inwards, so the pairs stay in
        // their halves at any screen width.
        float x = team * 0.5f + (rightSide ? 0.5f : 0f);
        var o = ShellUi.Anchored("Paddle" + seat + "_" + slot, group, new Vector2(x, 0f), new Vector2(130, 130), new Vector2(rightSide ? -95 : 95, 105));
        var img = ShellUi.Fill(o, colour.WithAlpha(0.9f), UISprites.Circle, raycast: true);
        var arrow = ShellUi.Anchored("Oar", o, new Vector2(0.5f, 0.55f), new Vector2(64, 64), Vector2.Zero);
        ShellUi.Fill(arrow, ShellUi.Light, UISprites.Arrow);
        arrow.Transform.LocalRotation = Rotation.Euler(0, 0, rightSide ? 45f : 135f);
        ShellUi.Plain(o, "Keys", SeatLayout.KeyHint(seat, stick: false, buttonSlot: slot), new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
        return o.Add(new ControlPush { player_id = seat, button_slot = slot, image = img, color_normal = colour.WithAlpha(0.9f), color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
    }

    /// <summary>
    /// Must run after the rafts and cameras are stored in Built. Everything is centred on the
    /// raft's half of the screen, at 0.25 or 0.75 of the width.
    /// </summary>
    static void RaftHud(SceneObject hud, Built built, int team, RaftRaceLayout layout, SR3DTrackBuilder track)
    {
        var ship = built.Ships[team];
        var colour = SeatLayout.ColourOf(team);
        float cx = 0.25f + 0.5f * team;
        var bar = ShellUi.Anchored("Progress" + team, hud, new Vector2(cx, 1f), new Vector2(300, 16), new Vector2(0, -42));
        ShellUi.Fill(bar, ShellUi.Ink.WithAlpha(0.55f), UISprites.RoundedPanel);
        var marker = ShellUi.Anchored("Marker", bar, new Vector2(0f, 0.5f), new Vector2(30, 30), Vector2.Zero);
        ShellUi.Fill(marker, colour, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Ring", marker, new Vector2(0.5f, 0.5f), new Vector2(34, 34), Vector2.Zero), ShellUi.Light, UISprites.Ring);
        var counter = ship.GetComponent<SR3DCheckpointCounter>()!;
        if (layout.Looped)
        {
            bar.Add(new SR3DShipProgressLoops { ship = ship.Transform, trackBuilder = track, checkpointCounter = counter, axis = SR3DShipProgressLoops.Axis.X, rect = marker.Rect() });
            var chip = ShellUi.Anchored("Lap" + team, hud, new Vector2(cx, 1f), new Vector2(110, 44), new Vector2(-205, -42));
            ShellUi.Fill(chip, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
            var t = ShellUi.Plain(chip, "Text", "1/" + layout.Laps, new Vector2(0.5f, 0.5f), new Vector2(100, 40), Vector2.Zero, 30, ShellUi.Light);
            // The text made here shows the first lap; handing it to the checkpoint counter lets
            // the counter change it as laps are completed.
            counter.counterText = t;
        }
        else
        {
            var info = Preview(layout);
            // The bar's ends are the Z coordinates of the start and the line, so an open course
            // has to run mainly along Z for the marker to mean anything. Axis.X is the direction
            // in which the marker moves on the HUD.
            bar.Add(new SR3DShipProgress { ship = ship.Transform, minZ = info.GetTrackCenterPoint(layout.StartIndex).Z, maxZ = info.GetTrackCenterPoint(layout.LineIndex).Z, axis = SR3DShipProgress.Axis.X, rect = marker.Rect() });
        }
        var (tag, label) = SeatTag3D.Build(hud, "Tag" + team, colour);
        hud.Add(new SR3DSeatTag { ship = ship, camera = built.Cameras[team], tag = tag, label = label, holder = hud.Rect(), game = built.Game });
    }

    static void Clock(SceneObject hud, Game3DShipsRun game)
    {
        var clock = ShellUi.Anchored("Clock", hud, new Vector2(0.5f, 1f), new Vector2(150, 56), new Vector2(0, -112));
        ShellUi.Fill(clock, ShellUi.PanelDark.WithAlpha(0.9f), UISprites.RoundedPanel);
        var min = ShellUi.Plain(clock, "Min", "00", new Vector2(0.3f, 0.5f), new Vector2(60, 50), Vector2.Zero, 36, ShellUi.Light);
        ShellUi.Plain(clock, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(20, 50), Vector2.Zero, 36, ShellUi.Light);
        var sec = ShellUi.Plain(clock, "Sec", "00", new Vector2(0.7f, 0.5f), new Vector2(60, 50), Vector2.Zero, 36, ShellUi.Light);
        game.time_minutes = [min];
        game.time_seconds = [sec];
    }

    /// <summary>The "+15" label of a time bonus, flying to the clock.</summary>
    static readonly Template TimePopup = new("TimePopup", () =>
    {
        var o = UI.Create("TimePopup", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 60));
        var t = o.Add(new Text { FontSize = 48, Alignment = TextAlign.MiddleCenter, Color = Color.FromHex("#FFD23C"), RaycastTarget = false });
        o.Add(new ShooterScoresPopup { text = t });
        return o;
    });

    static SceneObject Gate(SceneObject parent, SR3DRaceTrackInfo info, float f, float halfWidth, Color banner, bool chequered)
    {
        var (at, yaw) = PoseAt(info, f, 0f);
        var o = new SceneObject("Gate", parent);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotation.Yaw(yaw);
        var post = new Material("GatePost") { Color = Color.FromHex("#F2EDE2") };
        for (int s = -1; s <= 1; s += 2)
        {
            var p = new SceneObject("Post", o);
            p.Transform.LocalPosition = new Vector3(s * (halfWidth + 2.5f), 8f, 0);
            p.Transform.LocalScale = new Vector3(0.6f, 9f, 0.6f);
            p.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), post));
        }
        int tiles = chequered ? 12 : 1;
        // The banner spans the posts whether it is one piece or twelve. With a half width of 16
        // the posts stand at -18.5 and 18.5, so a chequered tile is 37 / 12, about 3.08 wide, and
        // the first is centred near -16.96; a plain banner is one box of 37 centred on 0.
        float w = 2f * (halfWidth + 2.5f) / tiles;
        for (int i = 0; i < tiles; i++)
        {
            var b = new SceneObject("Banner", o);
            b.Transform.LocalPosition = new Vector3(-(halfWidth + 2.5f) + w * (i + 0.5f), 16.4f, 0);
            b.Transform.LocalScale = new Vector3(w, 1.2f, 0.2f);
            var c = chequered ? (i % 2 == 0 ? Color.White : ShellUi.Ink) : banner;
            b.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material("Banner") { Color = c }));
        }
        return o;
    }

    /// <summary>
    /// Collects the gates under a parent of their own, so that the merge afterwards touches nothing
    /// else in the level.
    /// </summary>
    static void Gates(SceneObject level, Game3DShipsRun game, SR3DRaceTrackInfo info, RaftRaceLayout layout)
    {
        var root = new SceneObject("Gates", level);
        Gates(root, info, layout);
        // The gates never move: their posts and banners draw as a few merged meshes, their zones stay.
        StaticMerge.Combine(root);
    }

    static void Gates(SceneObject level, SR3DRaceTrackInfo info, RaftRaceLayout layout)
    {
        float hw = layout.HalfWidth;
        var cps = layout.Checkpoints;
        // The ids form a ring that starts at the line: with three checkpoints it runs 0, 1, 2, 3
        // and back to 0. Without any, the line names itself as next, so each crossing can follow
        // the one before.
        AddTrigger(Gate(level, info, layout.LineIndex, hw, Color.White, true), hw).Add(new SR3DTriggerCheckpoint { id = 0, nextId = cps.Length > 0 ? 1 : 0 });
        for (int i = 0; i < cps.Length; i++)
        {
            var g = Gate(level, info, cps[i], hw, Color.FromHex("#FF8A3D"), false);
            // Array entry i has id i + 1, because 0 is taken by the line. The last entry points
            // back to 0, so the order of Checkpoints is the order in which they must be passed.
            AddTrigger(g, hw).Add(new SR3DTriggerCheckpoint { id = i + 1, nextId = i + 1 < cps.Length ? i + 2 : 0 });
        }
        foreach (float f in layout.TimeBonusAt)
        {
            var g = Gate(level, info, f, hw, Color.FromHex("#FFD23C"), false);
            var clock = new SceneObject("ClockSign", g);
            clock.Transform.LocalPosition = new Vector3(0, 16.4f, -0.3f);
            clock.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
            clock.Transform.LocalScale = new Vector3(2.6f, 0.3f, 2.6f);
            clock.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("ClockSign") { Color = Color.White }));
            var bonus = g.Add(new SR3DBonusTime());
            var exec = AddTrigger(g, hw).Add(new SR3DTriggerExecute());
            var once = g.Add(new SR3DTimeGateOnce { banner = g });
            // The flag is checked and set before the bonus is given, so the other raft, or the
            // same one on a later lap, gets nothing from this gate. The check sits here because
            // the trigger itself fires for any raft that enters.
            exec.onTrigger = ship =>
            {
                if (once.taken) return;
                once.Take();
                bonus.OnPickUpBonus(ship);
                exec.PlayClip(Synth.Chime);
            };
        }
    }

    /// <summary>
    /// Returns the zone and not the gate, so the component added by the caller sits beside the
    /// collider. With a half width of 16 the box is 38 wide and the posts are 37 apart, so a raft
    /// cannot pass between them without touching it.
    /// </summary>
    static SceneObject AddTrigger(SceneObject gate, float halfWidth)
    {
        var zone = new SceneObject("Zone", gate);
        zone.Add(new BoxCollider3D { Size = new Vector3(2f * halfWidth + 6f, 16f, 2f), IsTrigger = true, Layer = GateLayer });
        return zone;
    }

    /// <summary>
    /// Trees and rocks along both banks, left apart: each camera of the split culls them on its own and far ones
    /// draw their plainer stand-ins (merged, the whole bank was one mesh that every camera drew in full).
    /// </summary>
    static void Dressing(SceneObject level, SR3DRaceTrackInfo info, RaftRaceLayout layout)
    {
        var o = new SceneObject("Banks", level);
        var trunk = new Material("Trunk") { Color = Color.FromHex("#6B4A2B") };
        var leaves = new Material("Leaves") { Color = Color.FromHex("#2F8A3E") };
        var leaves2 = new Material("Leaves2") { Color = Color.FromHex("#3FA24A") };
        var rock = new Material("Rock") { Color = Color.FromHex("#9A968C") };
        int last = info.cnt - 1;
        int k = 0;
        for (float f = 0.2f; f < last; f += 0.55f, k++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                // Scatters the pieces without random numbers, so each build gives the same banks.
                // At k = 1 and half width 16, the negative side gets 16 + 11 + 4 = 31 and the
                // positive side 16 + 11 + 1 = 28. C# keeps the sign of a remainder, so k = 0 on
                // the negative side gives -3 and stands closest, at 24.
                float away = layout.HalfWidth + 11f + (k * 7 + s * 3) % 9;
                var n = info.GetNormal(f);
                var at = info.GetTrackCenterPoint(f) + n * away * s;
                at.Y += 3.5f;
                // One piece in three is a rock: the negative side gets one at k = 1, 4, 7 and the
                // positive side at k = 2, 5, 8, so two rocks never face each other across the
                // river.
                if ((k + s) % 3 == 0)
                {
                    var r = new SceneObject("Rock", o);
                    r.Transform.Position = at + new Vector3(0, 0.4f, 0);
                    r.Transform.LocalScale = new Vector3(3f, 1.6f, 2.6f);
                    r.Transform.LocalRotation = Rotation.Euler(12f, k * 37f, 8f);
                    r.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), rock));
                    continue;
                }
                var t = new SceneObject("Trunk", o);
                t.Transform.Position = at + new Vector3(0, 1.5f, 0);
                t.Transform.LocalScale = new Vector3(0.8f, 1.5f, 0.8f);
                t.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), trunk));
                var c = new SceneObject("Crown", o);
                c.Transform.Position = at + new Vector3(0, 5.5f, 0);
                c.Transform.LocalScale = new Vector3(4.5f, 6f, 4.5f);
                c.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cone), k % 2 == 0 ? leaves : leaves2));
            }
        }
    }
}

/// <summary>A time gate gives its bonus once per race: the first raft through takes it and the gate's sign dims.</summary>
public sealed class SR3DTimeGateOnce : Component
{
    public SceneObject? banner;
    public bool taken;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed; a new
    /// lambda in OnRemoved would not match it.
    /// </summary>
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        // A restart makes the gate available again, since the scene's objects are reused and the
        // flag would otherwise stay set.
        onRestart ??= () => taken = false;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnRemoved()
    {
        // The event belongs to the Game3DScene type and not to one scene, so a handler left on it
        // would keep this removed component alive. The null check covers a component that is
        // removed before OnBegin ran.
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void Take() => taken = true;
}

/// <summary>
/// A raft's seat label on screen: the raft's point seen through its own camera's viewport, placed on the HUD;
/// hidden while the raft is outside that viewport.
/// </summary>
public sealed class SR3DSeatTag : Component
{
    public SR3DShip? ship;
    public Camera? camera;
    public RectTransform? tag;
    public RectTransform? holder;
    public Text? label;
    public Game3DShipsRun? game;
    /// <summary>
    /// The label text once it has been written, which also tells LateTick not to write it again.
    /// </summary>
    string shown = "";

    public override void LateTick()
    {
        if (ship == null || camera == null || tag == null || holder == null) return;
        // Runs on each late tick, ahead of the text check below, because the raft and its camera
        // keep moving. The point followed is 6.5 above the raft, clear of the rowers and the flag.
        SeatTag3D.Show(tag, SeatTag3D.Place(camera, ship.Transform.Position + new Vector3(0, 6.5f, 0), holder, tag));
        if (label == null || game == null) return;
        // "P1", or "P1 P4" for two rowers; the seats stay for the match.
        int t = ship.teamID, partner = 3 - t;
        if (shown.Length > 0) return;
        // Raft 0 shows two seats only with four players (partner 3), raft 1 already with three
        // (partner 2). The text is fixed the first time the label and the game are both set, so
        // Playing must be final by then.
        shown = game.Playing > partner ? SeatTag3D.Of(t) + " " + SeatTag3D.Of(partner) : SeatTag3D.Of(t);
        label.Value = shown;
    }
}
