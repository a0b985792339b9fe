/*
 * Declares the snow run and assembles its scene in code. BuildRun takes the shared match kit,
 * strips its arena, and lays the track from Slope; Preview makes a second curve from the same
 * points, along which markers, starts, zones, finish and pines are placed. The order matters:
 * starts, track and markers must exist before the runners that hold them, and the runners before
 * the camera that follows them. At play time the triggers set up here call into Game3DSnowRun,
 * which scores, slows and finishes the runners.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Water3D.SnowRun;

/// <summary>
/// The snow run: up to four runners slide down a winding snow track between high banks, steering only; coins pay a
/// point each, grey slush slows, orange pads boost, and whoever has most coins when the last runner is home wins.
/// </summary>
public static class SnowRunScene
{
    public const string Name = "game_snow_run";
    public const int Seconds = 90;
    /// <summary>
    /// Separate layers let BuildRun switch off contacts between the track's mesh and the trigger
    /// zones lying in it.
    /// </summary>
    public const int TrackLayer = 9, ZoneLayer = 10;
    /// <summary>
    /// HalfWidth feeds both the preview's widths and the X scale of the real track's points, as
    /// well as zones, gate and pines, so the pieces keep fitting when it changes.
    /// </summary>
    public const float HalfWidth = 20f, RunnerScale = 2.4f;
    /// <summary>The push per second; with the slope and the body's drag a runner settles near 35 u/s.</summary>
    public const float RunnerSpeed = 600f, RunnerDrag = 0.9f;
    /// <summary>
    /// A position along the curve in the same units as f in Pose, not a distance; the last boost
    /// pad lies at 13.6, before it.
    /// </summary>
    public const float FinishAt = 15f;
    /// <summary>
    /// Used by the bots' markers and by the coin wave alike; giving either its own numbers would
    /// lead bots away from the coins.
    /// </summary>
    public const float WavePeriod = 2.2f, WaveWidth = 0.7f;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = SnowRunIcon.Picture, group = GameGroups.Races, title_key = "Game.SnowRun", controls = GameControlType.CONTROL_STICK },
        Build, "snowrun");

    /// <summary>Down a mountain along +z: bends left and right, steeper in the middle; the first point sits behind the start.</summary>
    public static Vector3[] Slope()
    {
        // Sideways offset of each point; its length sets how many points the slope has. The 19
        // entries run from z = -45 to z = 765.
        float[] x = [0, 0, 10, 25, 20, 0, -20, -30, -15, 5, 25, 30, 15, -5, -20, -15, 0, 0, 0];
        var pts = new Vector3[x.Length];
        float drop = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector3(x[i], -drop, i * 45f - 45f);
            // Added after the point is stored, so it is the fall to the next one: 4 after the
            // first point, 14 after points 6 to 10, otherwise 10. Point 1 lies at -4, point 6 at
            // -54, point 11 at -124.
            drop += i < 1 ? 4f : i > 5 && i < 11 ? 14f : 10f;
        }
        return pts;
    }

    /// <summary>
    /// Handles to the pieces of one build. The null! fields are filled in by BuildRun and hold real
    /// objects once it returns.
    /// </summary>
    public sealed class Built
    {
        public Match3DKit Kit = null!;
        public Game3DCommon Game = null!;
        public Game3DSnowRun Run = null!;
        public SR3DTrackBuilder Track = null!;
        public SnowRunCamera Camera = null!;
        public SnowRunPlayer[] Runners = new SnowRunPlayer[4];
    }

    /// <summary>
    /// Drops the handles that BuildRun returns, since the declaration only needs the scene to be
    /// built.
    /// </summary>
    public static void Build() => BuildRun();

    public static Built BuildRun()
    {
        var game = new Game3DCommon { timeout = Seconds, isTimeoutFinishingGame = true };
        var kit = Match3DKit.Build(Name, game, new Vector2(10, 10), Color.White, Color.White);
        var built = new Built { Kit = kit, Game = game };
        // The slope is the ground here: the kit's arena floor and walls go.
        foreach (var n in new[] { "Floor", "FloorTop", "Walls" })
            for (int i = kit.Level.Transform.ChildCount - 1; i >= 0; i--)
                if (kit.Level.Transform.GetChild(i).Object.Name == n) SceneObject.Destroy(kit.Level.Transform.GetChild(i).Object);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        // Zones reach below the snow, so without this the track's own collider would overlap them.
        Physics3D.IgnoreLayerCollision(TrackLayer, ZoneLayer);

        var level = kit.Level;
        var info = Preview();
        var track = BuildTrack(level);
        built.Track = track;
        // The bots' markers weave with the line of coins: who keeps to it best collects most.
        var ai = new SceneObject("AIPoints", level);
        // Same formula as the coin wave, but four markers per unit of f against two coins, so
        // every second marker falls on a coin's place. The small tolerance keeps the end of the
        // curve included.
        for (float f = 0f; f <= info.cnt - 1 + 1e-3f; f += 0.25f)
            new SceneObject("AI", ai).Transform.Position = info.GetBorderPos(f, WaveWidth * MathF.Sin(f * WavePeriod));
        var aiPoints = ai.Add(new SR3DAIPoints());

        // Four spots across the track at 0.7 along the curve, 6 apart and 2 above the centre line.
        // The match is passed so that only the seats in play are dealt a spot.
        var starts = new SceneObject("Starts", level).Add(new SnowRunStartPositions
        {
            game = game,
            startPositions = [.. new[] { -9f, -3f, 3f, 9f }.Select(s => info.GetTrackCenterPoint(0.7f) + info.GetNormal(0.7f) * s + new Vector3(0, 2f, 0))],
        });
        var run = kit.Root.Add(new Game3DSnowRun { game = game });
        built.Run = run;
        for (int seat = 0; seat < 4; seat++) built.Runners[seat] = Runner(level, game, seat, starts, track, aiPoints);

        var camObj = kit.Camera.Object;
        // The kit's camera component sits on the same object as SnowRunCamera; left enabled, both
        // could steer it.
        kit.Camera.Enabled = false;
        // SnowRunCamera writes the position alone, so this pitch holds for the whole game.
        camObj.Transform.Rotation = Rotation.Euler(34f, 0, 0);
        camObj.GetComponent<Camera>()!.FarClip = 420f;
        camObj.GetComponent<Camera>()!.BackgroundColor = SnowLook.Sky;
        built.Camera = camObj.Add(new SnowRunCamera
        {
            players = built.Runners, track = track, offset = new Vector3(0, 30, -40), offsetMax = new Vector3(0, 52, -70),
            ps = SnowLook.Snowfall(camObj), psConstants = new Vector3(-40f, 0, 0),
        });

        Coins(level, track, run);
        Zones(level, info, run);
        Finish(level, info, run);
        SnowLook.Trees(level, info, HalfWidth);

        var music = new SceneObject("Music", kit.Root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.3f, Output = Shell.Sound.GameAudio.MusicGroup });
        return built;
    }

    /// <summary>The curve of the slope, made before the builder wakes, for placing the pieces along it.</summary>
    public static SR3DRaceTrackInfo Preview()
    {
        var tmp = new SceneObject("TrackPreview");
        foreach (var p in Slope()) new SceneObject("P", tmp).Transform.LocalPosition = p;
        var info = new SR3DRaceTrackInfo(tmp.Transform, false);
        // Has to agree with normalMode in BuildTrack, or sideways placement would follow other
        // normals than the built track.
        info.SetNormalMode(true);
        // The temporary points carry no scale, so the widths are set by hand to what BuildTrack
        // expresses as each point's X scale.
        for (int i = 0; i < info.widths.Length; i++) info.widths[i] = HalfWidth;
        SceneObject.Destroy(tmp);
        return info;
    }

    static SR3DTrackBuilder BuildTrack(SceneObject level)
    {
        var o = new SceneObject("Track", level);
        var pts = Slope();
        for (int i = 0; i < pts.Length; i++)
        {
            var c = new SceneObject("Point" + i, o);
            c.Transform.LocalPosition = pts[i];
            c.Transform.LocalScale = new Vector3(HalfWidth, 1f, 1f);
        }
        o.Add(new MeshRenderer { Materials = [SnowLook.SnowMaterial()] });
        // Neither the track nor the runner's hitbox has friction, which leaves the slope, the push
        // and the body's drag to set the speed.
        o.Add(new MeshCollider3D { Layer = TrackLayer, Friction = 0f });
        // Ground and collider get the same cross-section, so runners slide on the shape they see.
        return o.Add(new SR3DTrackBuilder
        {
            groundProfile = SnowLook.Profile(), collisionProfile = SnowLook.Profile(), useRealMeshForCollider = true,
            normalMode = true, segmentsPerLine = 6, groundScale = 1f, underwaterLevel = 0f, texScale = 0.05f,
        });
    }

    static SnowRunPlayer Runner(SceneObject level, Game3DCommon game, int seat, SnowRunStartPositions starts, SR3DTrackBuilder track, SR3DAIPoints ai)
    {
        var o = new SceneObject("Runner" + seat, level);
        // Seat order counts only for this first placing; SnowRunPlayer.Restart moves the runner to
        // the spot dealt to it.
        o.Transform.Position = starts.startPositions[seat];
        // With all axes locked, collisions cannot turn the runner; its heading comes from SetInput
        // alone.
        var body = o.Add(new Body3D { Mass = 1f, Drag = RunnerDrag, LockRotation = Axes.X | Axes.Y | Axes.Z, AngularDrag = 0f });
        // The collider must sit on a direct child: SnowRunTrigger looks for the SnowRunPlayer on
        // the parent of whatever entered, and would find none if the capsule were on the runner
        // itself.
        var hitbox = new SceneObject("Hitbox", o);
        float r = Match3DKit.CapsuleRadius * RunnerScale, h = Match3DKit.CapsuleHeight * RunnerScale;
        // Centred at half its height, so the capsule's foot is at the runner's origin.
        hitbox.Add(new CapsuleCollider3D { Radius = r, Height = h, Center = new Vector3(0, h / 2, 0), Friction = 0f, Bounciness = 0.1f });
        var board = new SceneObject("Sled", o);
        SnowLook.Sled(board, SeatLayout.ColourOf(seat));
        var holder = new SceneObject("Model", o);
        holder.Transform.LocalScale = new Vector3(RunnerScale);
        holder.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        // The bank margin is the capsule's radius plus 1, because KeepOnTrack measures from the
        // body's centre: the capsule's side stops 1 short of the border.
        var p = o.Add(new SnowRunPlayer
        {
            player_id = seat, characters_holder = holder.Transform, characters_list = CharacterKit.Shared.Characters, all_hats = CharacterKit.Shared.Hats,
            rb = body, startPositions = starts, track = track, AIPoints = ai, speed = RunnerSpeed, bankMargin = r + 1f,
        });
        // The index equals player_id, which is also the index used for the start spot and the seat
        // colour.
        game.players[seat] = p;
        return p;
    }

    static void Coins(SceneObject level, SR3DTrackBuilder track, Game3DSnowRun run)
    {
        var o = new SceneObject("Coins", level);
        // Runs the coin's builder for each copy, so each has its own trigger and taken state while
        // they all report to the same run.
        var coin = new Template("SnowCoin", () => SnowLook.Coin(run));
        o.Add(new SnowPlaceCoinsLines { objTemplate = coin, lines = [-0.5f, 0f, 0.5f], coinsPerSegment = 1.25f, trackBuilder = track });
        // A second object, because the placer spawns under its own object and moves children by
        // index. Together the three lines and the wave give 3 * 1.25 + 2 = 5.75 coins per segment.
        var wave = new SceneObject("CoinWave", level);
        wave.Add(new SnowPlaceCoinsLines { objTemplate = coin, spawnType = SnowPlaceCoinsLines.SpawnType.WAVES, coinsPerSegment = 2f, wavePeriod = WavePeriod, waveWidth = WaveWidth, trackBuilder = track });
    }

    /// <summary>
    /// side is a share of HalfWidth: -0.45 is 9 units from the centre. The heading comes from a
    /// point slightly farther on with its height dropped, so pieces turn with the bends but stay
    /// level; a step along (10, 45) in x and z gives a yaw of about 12.5 degrees.
    /// </summary>
    static (Vector3 at, Quaternion rot) Pose(SR3DRaceTrackInfo info, float f, float side)
    {
        var c = info.GetTrackCenterPoint(f);
        var d = info.GetTrackCenterPoint(f + 0.05f) - c;
        d.Y = 0f;
        return (c + info.GetNormal(f) * side * HalfWidth, Rotation.Yaw(MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg));
    }

    static SnowRunTrigger Zone(SceneObject parent, string name, SR3DRaceTrackInfo info, float f, float side, Vector3 size)
    {
        var (at, rot) = Pose(info, f, side);
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.Rotation = rot;
        // The outer object holds the pose and the visible shape, the child the trigger. Callers
        // reach the outer one through Transform.Parent, and BoostPlayer takes its direction from
        // there.
        var z = new SceneObject("Zone", o);
        // The box starts 1 below the piece's origin, so it still meets the snow where the slope
        // falls away: height 6 spans -1 to 5.
        z.Add(new BoxCollider3D { Size = size, Center = new Vector3(0, size.Y / 2 - 1f, 0), IsTrigger = true, Layer = ZoneLayer });
        return z.Add(new SnowRunTrigger());
    }

    /// <summary>Slush that halves a runner's speed, and pads that shoot it on down the slope.</summary>
    static void Zones(SceneObject level, SR3DRaceTrackInfo info, Game3DSnowRun run)
    {
        // Each pair below is a place along the curve and a share of the half width. Slush and pads
        // alternate downhill: 3.4, 4.8, 6.3, 7.8 and so on.
        var root = new SceneObject("Zones", level);
        (float f, float side)[] slush = [(3.4f, -0.45f), (6.3f, 0.4f), (9.2f, -0.3f), (12.4f, 0.45f)];
        foreach (var (f, side) in slush)
        {
            var t = Zone(root, "Slush", info, f, side, new Vector3(14f, 6f, 8f));
            SnowLook.Slush(t.Transform.Parent!.Object);
            t.onTrigger = r =>
            {
                run.SlowDownPlayer(r);
                t.PlayClip(Synth.Hit);
            };
        }
        (float f, float side)[] pads = [(4.8f, 0.35f), (7.8f, -0.4f), (10.8f, 0.3f), (13.6f, -0.35f)];
        foreach (var (f, side) in pads)
        {
            var t = Zone(root, "Boost", info, f, side, new Vector3(8f, 6f, 6f));
            SnowLook.BoostPad(t.Transform.Parent!.Object);
            // Given in the pad's own space; BoostPlayer turns it into world space, so the push
            // follows the track's heading at the pad.
            t.boostDir = new Vector3(0, 0, 900f);
            t.onTrigger = r =>
            {
                t.BoostPlayer(r);
                t.PlayClip(Synth.Whoosh);
            };
        }
    }

    static void Finish(SceneObject level, SR3DRaceTrackInfo info, Game3DSnowRun run)
    {
        // 70 wide, reaching 35 to each side and so past the gate's posts at 23, and 30 high, so a
        // runner held between the banks cannot slip by it.
        var t = Zone(level, "Finish", info, FinishAt, 0f, new Vector3(2f * HalfWidth + 30f, 30f, 3f));
        SnowLook.FinishGate(t.Transform.Parent!.Object, HalfWidth);
        // Entering again does no harm to the count: the first crossing disables the runner, and
        // OnPlayerFinished returns at once for a disabled one.
        t.onTrigger = run.OnPlayerFinished;
    }
}

/// <summary>The card picture: a snowy slope, a runner on a sled and a coin.</summary>
public static class SnowRunIcon
{
    /// <summary>
    /// Painted back to front, later shapes covering earlier ones, so the order of calls matters. Y
    /// grows downward: the head at 17 is above the body at 24 and the sled at 30.
    /// </summary>
    public static readonly Sprite Picture = new("games/snowrun-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Color.FromHex("#8FD3F4"));
        p.Line(new Vector2(0, 20), new Vector2(64, 60), 30, Color.FromHex("#F4F8FC"));
        p.Line(new Vector2(0, 6), new Vector2(64, 46), 4, Color.FromHex("#C9D8E8"));
        p.FillRect(new Rect(6, 6, 3, 10), Color.FromHex("#6B4A2B"));
        p.FillCircle(new Vector2(7.5f, 4), 5, Color.FromHex("#2F8A3E"));
        p.FillRect(new Rect(22, 30, 16, 4), Color.FromHex("#E8413C"));
        p.FillCircle(new Vector2(30, 24), 5, Color.FromHex("#3D7BE8"));
        p.FillCircle(new Vector2(30, 17), 4, Color.FromHex("#F2C6A0"));
        p.FillCircle(new Vector2(50, 46), 6, Color.FromHex("#FFD23C"));
        p.FillCircle(new Vector2(50, 46), 3, Color.FromHex("#E8A820"));
    });
}
