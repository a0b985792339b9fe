using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.Race;

/// <summary>
/// The obstacle race: four racers run to the right along a fenced track laid in segments while a side camera
/// follows the race; the death line at the left of the picture takes the ones left behind, the finish ends it.
/// </summary>
public static class Race3DScene
{
    public const string Name = "game_race3d";
    /// <summary>Racers stand 6.5 times the kit's size: about ten units tall, the scale the track's distances suit.</summary>
    public const float CharacterScale = 6.5f;
    /// <summary>Force 6000 per unit of drive on a mass of 100 with drag 3: 30 u/s at full stick.</summary>
    public const float Mass = 100f, Drag = 3f, Speed = 6000f, Turn = 250f;
    /// <summary>The race position moves 20 u/s: a leader at full speed drags it on, one who falls behind meets the death line.</summary>
    public const float RaceSpeed = 20f;
    /// <summary>The death line's distance behind the race position.</summary>
    public const float DeathOffset = 90f;
    /// <summary>The track's half width between the fences, and the z of the ant and beetle lanes.</summary>
    public const float TrackHalf = 46f;
    public static readonly float[] Lanes = [-33f, -11f, 11f, 33f];
    public const float FinishLine = 100f;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = Race3DIcon.Picture, group = GameGroups.Races, title_key = "Game.Race3D", controls = GameControlType.CONTROL_STICK },
        Build, "race3d", ResetStatics);

    public static void ResetStatics()
    {
        Game3DRace.ResetStatics();
        Race3DAIPoint.ResetStatics();
    }

    public static void Build()
    {
        var game = new Game3DCommon { timeout = -1, isTimeoutFinishingGame = false };
        // The race is made before the match, so it hears the match's first restart.
        var raceObj = new SceneObject("Race");
        var race = raceObj.Add(new Game3DRace { game = game, speed = RaceSpeed });

        var kit = Match3DKit.Build(Name, game, new Vector2(400f, 2 * TrackHalf), Race3DLook.Track, Race3DLook.Fence);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        race.level_holder = kit.Level;
        kit.Clock.Transform.Parent!.Object.SetActive(false);

        // The side camera: the race moves its x, the fit keeps the track's width in view on every screen shape.
        kit.Camera.Enabled = false;
        var cam = kit.Camera.Object;
        cam.Add(new Race3DCamera());
        cam.Add(new Race3DCameraFit());
        race.raceCamera = cam.Transform;
        var camera = cam.GetComponent<Camera>()!;
        camera.BackgroundColor = Race3DLook.Sky;
        camera.FarClip = 2000f;

        Race3DLook.Ground(kit);
        var segments = new Race3DSegments(race);
        race.segmentStartTemplates = [segments.Start()];
        race.segmentFinishTemplates = [segments.Finish()];
        race.segmentTemplates = segments.Regular();
        race.segmentEasyTemplates = segments.Easy();

        DeathLine(kit, race);
        Race3DLook.Spider(kit, game);
        Race3DLook.BackgroundRunners(kit);
        Race3DProgress.Build(kit, game, race);

        for (int seat = 0; seat < 4; seat++) AddPlayer(kit, game, seat);

        var music = new SceneObject("Music", kit.Root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.35f, Output = Shell.Sound.GameAudio.MusicGroup });
    }

    static void AddPlayer(Match3DKit kit, Game3DCommon game, int seat)
    {
        var p = kit.AddPlayer(game, seat, new Race3DPlayer
        {
            all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, push_force = 3000f,
            stun_clip = [Synth.Hit, Synth.Pop], clipsDeath = [Synth.Explosion], clipsFinish = [Synth.Chime],
        }, new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
        var o = p.Object;
        o.Transform.LocalScale = new Vector3(CharacterScale);
        o.Transform.LocalPosition = new Vector3(-40f + (seat % 2) * 6f, 0.02f, 33f - seat * 22f);
        o.Transform.Rotation = Rotation.Yaw(90f);
        var motor = o.GetComponent<CharacterMotor3D>();
        if (motor != null) motor.Enabled = false;
        p.rb = o.GetComponent<Body3D>();
        p.rb!.UseGravity = false;
        p.self_collider = o.GetComponent<CapsuleCollider3D>();
        var zone = new SceneObject("AttackZone", o);
        zone.Add(new Race3DAttackTrigger { player = p });
        p.attack_trigger = zone;
        p.stun_effect = Race3DLook.StunStars(o);
    }

    /// <summary>
    /// The death line rides on the race position: a glowing wall at the left of the picture over a deep zone,
    /// so a racer anywhere behind it is inside.
    /// </summary>
    static void DeathLine(Match3DKit kit, Game3DRace race)
    {
        var line = new SceneObject("DeathLine", kit.Level);
        line.Add(new Race3DRelativePosition());
        var zone = new SceneObject("Zone", line);
        zone.Transform.LocalPosition = new Vector3(-DeathOffset - 200f, 10f, 0f);
        zone.Add(new BoxCollider3D { Size = new Vector3(400f, 40f, 4 * TrackHalf), IsTrigger = true });
        var exec = zone.Add(new Race3DTriggerExecute());
        exec.onTrigger.Add(race.OnHitDeath);
        Race3DLook.DeathWall(line, -DeathOffset);
    }
}
