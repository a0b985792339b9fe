using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>
/// The non-stop run: the runners flee up a winding paved track over the water, laid tile by tile ahead of them and
/// dropped behind; a horned boss chases two tiles behind the camera and throws bombs ahead; pits, water, spikes,
/// stun pads, walls and barrels line the way, pick-ups give bombs, a mine or a rope, and now and then a finish tile
/// comes. The order in which the runners leave the run gives the scores.
/// </summary>
public static class NonStopScene
{
    public const string Name = "game_nonstop3d";
    /// <summary>Tiles are 14 units long on a track 24 wide; the runners stand about five units tall.</summary>
    public const float TileLength = 14f, TrackHalf = 12f, CharacterScale = 3.2f;
    /// <summary>Force 2400 per unit of drive on a mass of 100 with drag 3: 12 u/s at full stick, 18 once sped up.</summary>
    public const float Mass = 100f, Drag = 3f, Speed = 2400f, Turn = 300f;
    /// <summary>
    /// The camera point moves 0.65 tiles a second, about 9 u/s, twice that at full boost; the reference chord is one
    /// tile, so the boss point keeps the same pace before it reaches the track as after.
    /// </summary>
    public const float CamSpeed = 0.65f;
    /// <summary>The drop point and the tiles kept: ten beyond the drop point, as the queries ahead need.</summary>
    public const int StartSegments = 5, MaxSegments = 15;
    /// <summary>Seconds of play before a finish tile may come.</summary>
    public const float FinishTimeout = 45f;
    /// <summary>The rope's pull per second: on a runner of mass 100 with drag 3 about 8 u/s toward the thrower.</summary>
    public const float RopePull = 150000f;
    /// <summary>The bounce off walls: about 4 u/s away from what was hit.</summary>
    public const float Bounce = 20000f;
    /// <summary>
    /// The opening while a person runs: this many clear tiles before the first hazard (a runner left alone runs
    /// straight on), and this long with the camera and the boss waiting for the last person.
    /// </summary>
    public const int OpeningTiles = 13;
    public const float OpeningSeconds = 20f;
    /// <summary>The boss waits until its point is on the track (two tiles at the camera's pace).</summary>
    public const float BossStart = 3f;
    /// <summary>The camera's place from the camera point and its pitch: the boss two tiles behind stays in the picture.</summary>
    public static readonly Vector3 CamOffset = new(0f, 60f, -58f), CamStart = new(0f, 70f, -75f);
    public const float CamPitch = 50f;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = NonStopIcon.Picture, group = GameGroups.Races, title_key = "Game.NonStop3D", controls = GameControlType.CONTROL_STICK },
        Build, "nonstop3d", ResetStatics);

    public static void ResetStatics()
    {
        Game3DNonStop.ResetStatics();
        NS3DBotSight.ResetStatics();
    }

    public static void Build()
    {
        var game = new Game3DCommon { timeout = -1, isTimeoutFinishingGame = false };
        var kit = Match3DKit.Build(Name, game, new Vector2(2 * TrackHalf, 60f), NonStopLook.WaterColor, NonStopLook.WaterColor);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        kit.Clock.Transform.Parent!.Object.SetActive(false);
        foreach (var name in new[] { "FloorTop", "Walls", "Floor" }) kit.Level.Transform.Find(name)?.Object.SetActive(false);

        var look = new NonStopLook();
        var segments = new NonStopSegments(look);
        var run = kit.Root.Add(new Game3DNonStop
        {
            startSegment = segments.start, finishTemplate = segments.Finish(), startSegmentsCount = StartSegments, maxSegmentsCount = MaxSegments,
            speed = CamSpeed, finishTimeout = FinishTimeout, timeSegmentLength = TileLength,
            openingDesigns = segments.startRun2.tiles, openingTiles = OpeningTiles, openingSeconds = OpeningSeconds,
        });
        kit.Shell.Countdown.on_finished.Add(run.StartCamMove);

        // The camera rides the camera point at a fixed pitch; the water plane goes with it.
        kit.Camera.Enabled = false;
        var cam = kit.Camera.Object;
        cam.Transform.Rotation = Rotation.Euler(CamPitch, 0f, 0f);
        cam.Transform.Position = CamStart;
        var camera = cam.GetComponent<Camera>()!;
        camera.BackgroundColor = NonStopLook.Sky;
        camera.FarClip = 600f;
        var water = new SceneObject("Water", kit.Level);
        water.Transform.LocalPosition = new Vector3(0f, -1.3f, 0f);
        RunShapes.Shape(water, "Plane", PrimitiveType.Box, Vector3.Zero, new Vector3(520f, 0.2f, 520f), look.water);
        run.gameCamera = cam.Add(new NS3DCamera { offset = CamOffset, startCamPos = CamStart, water = water.Transform });

        Boss(kit, run, look, segments);
        for (int seat = 0; seat < 4; seat++) AddPlayer(kit, game, seat, look);

        var music = new SceneObject("Music", kit.Root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.35f, Output = Shell.Sound.GameAudio.MusicGroup });
    }

    static void Boss(Match3DKit kit, Game3DNonStop run, NonStopLook look, NonStopSegments segments)
    {
        var (boss, hand) = look.Boss(kit.Level, 2f * TrackHalf + 4f);
        var follower = boss.Add(new NS3DBossFollower { game = run, defaultPos = Vector3.Zero, startTimeout = BossStart });
        var thrower = boss.Add(new NS3DBossBombThrower
        {
            game = run, handTransform = hand, bombTemplates = [segments.BombTemplate], roadWidth = TrackHalf - 3f, bombSpawnSound = Synth.Whoosh,
        });
        run.onStartMoving.Add(follower.OnStartMove);
        follower.onStart.Add(thrower.StartBombing);
        follower.onRestart.Add(thrower.StopBombing);
    }

    static void AddPlayer(Match3DKit kit, Game3DCommon game, int seat, NonStopLook look)
    {
        var p = kit.AddPlayer(game, seat, new NS3DPlayer
        {
            all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, push_force = 900f, bounceFactor = Bounce,
            stun_clip = [Synth.Hit, Synth.Pop], bounceClips = [Synth.Click],
            // A released stick (or no key held) runs straight up the track.
            isDefaultInputAngleEnabled = true, defaultInputAngle = 0f,
        }, new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
        var o = p.Object;
        o.Transform.LocalScale = new Vector3(CharacterScale);
        o.Transform.LocalPosition = new Vector3(-9f + seat * 6f, 0.02f, TileLength + 5f);
        o.Transform.Rotation = Rotation.Yaw(0f);
        var motor = o.GetComponent<CharacterMotor3D>();
        if (motor != null) motor.Enabled = false;
        p.rb = o.GetComponent<Body3D>();
        p.rb!.UseGravity = false;
        p.self_collider = o.GetComponent<CapsuleCollider3D>();
        var zone = new SceneObject("AttackZone", o);
        p.attack_trigger = zone;
        zone.Add(new NS3DAttackTrigger { player = p });
        p.stun_effect = StunStars(o);
        var splash = look.splash;
        p.onCustomDeath.Add(() => NS3DEffects.SpawnAt(splash, p.position));
    }

    static ParticleSystem StunStars(SceneObject player)
    {
        var o = new SceneObject("StunStars", player);
        o.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false,
            StartLifetime = new MinMax(0.6f, 1.1f), StartSpeed = new MinMax(3f, 7f), StartSize = new MinMax(0.8f, 1.6f),
            StartColor = Color.FromHex("#FFE14D"), Shape = EmitShape.Sphere, Radius = 0.8f, GravityModifier = 0.4f, FadeOut = true, MaxParticles = 32,
        });
    }
}
