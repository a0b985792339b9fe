using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// What every side-scrolling race scene is made of: the match with its clock off, the race controller beside it,
/// the side camera that follows the race, the racers and the death line. Each race adds its own track and scenery.
/// </summary>
public sealed class Race3DStage
{
    public Game3DCommon game = null!;
    public Game3DRace race = null!;
    public Match3DKit kit = null!;
    public Camera camera = null!;

    /// <summary>The match, the race, the kit and the side camera, with the given sky.</summary>
    public static Race3DStage Begin(string name, Color sky, Color track, Color fence)
    {
        var game = new Game3DCommon { timeout = -1, isTimeoutFinishingGame = false };
        // The race is made before the match, so it hears the match's first restart.
        var raceObj = new SceneObject("Race");
        var race = raceObj.Add(new Game3DRace { game = game, speed = Race3DTrack.RaceSpeed });

        var kit = Match3DKit.Build(name, game, new Vector2(400f, 2 * Race3DTrack.TrackHalf), track, fence);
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
        camera.BackgroundColor = sky;
        camera.FarClip = 2000f;
        return new Race3DStage { game = game, race = race, kit = kit, camera = camera };
    }

    /// <summary>What a race scene leaves behind in statics: the race clock and its listeners, the course markers.</summary>
    public static void ResetStatics()
    {
        Game3DRace.ResetStatics();
        Race3DAIPoint.ResetStatics();
    }

    /// <summary>The track the race lays: its start and finish segments, the regular ones and the easier ones.</summary>
    public void Track(Template start, Template finish, Template[] regular, Template[] easy)
    {
        race.segmentStartTemplates = [start];
        race.segmentFinishTemplates = [finish];
        race.segmentTemplates = regular;
        race.segmentEasyTemplates = easy;
    }

    /// <summary>
    /// The start spots across the track: the first two seats (the people of most matches) in the open lanes a third of
    /// the way in, clear of the fence and of the first crates, the others by the fences.
    /// </summary>
    public static readonly float[] StartLanes = [15f, -15f, 33f, -33f];

    /// <summary>The four racers at their start spots behind the line.</summary>
    public Race3DPlayer[] AddPlayers()
    {
        var all = new Race3DPlayer[4];
        for (int seat = 0; seat < 4; seat++) all[seat] = AddPlayer(seat);
        return all;
    }

    Race3DPlayer AddPlayer(int seat)
    {
        var p = kit.AddPlayer(game, seat, new Race3DPlayer
        {
            all_hats = CharacterKit.Shared.Hats, man = Race3DTrack.Turn, speed = Race3DTrack.Speed, push_force = 3000f,
            stun_clip = [Synth.Hit, Synth.Pop], clipsDeath = [Synth.Explosion], clipsFinish = [Synth.Chime],
        }, new CharacterTuning(Race3DTrack.Mass, Race3DTrack.Drag, Race3DTrack.Speed, Race3DTrack.Turn, 0f));
        var o = p.Object;
        o.Transform.LocalScale = new Vector3(Race3DTrack.CharacterScale);
        o.Transform.LocalPosition = new Vector3(-40f + (seat % 2) * 6f, 0.02f, StartLanes[seat]);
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
        return p;
    }

    /// <summary>
    /// The death line rides on the race position: a glowing wall at the left of the picture over a deep zone,
    /// so a racer anywhere behind it is inside. The caller wires what touching it does.
    /// </summary>
    public Race3DTriggerExecute DeathLine()
    {
        var line = new SceneObject("DeathLine", kit.Level);
        line.Add(new Race3DRelativePosition());
        var zone = new SceneObject("Zone", line);
        zone.Transform.LocalPosition = new Vector3(-Race3DTrack.DeathOffset - 200f, 10f, 0f);
        zone.Add(new BoxCollider3D { Size = new Vector3(400f, 40f, 4 * Race3DTrack.TrackHalf), IsTrigger = true });
        var exec = zone.Add(new Race3DTriggerExecute());
        Race3DLook.DeathWall(line, -Race3DTrack.DeathOffset);
        return exec;
    }

    /// <summary>The race waits for the people through its opening (the obstacle and treasure races).</summary>
    public void Opening()
    {
        race.openingSeconds = Race3DTrack.OpeningSeconds;
        race.openingLead = Race3DTrack.DeathOffset - Race3DTrack.OpeningRoom;
    }

    /// <summary>The scene's music loop.</summary>
    public void Music(MusicStyle style)
    {
        var music = new SceneObject("Music", kit.Root);
        music.Add(new AudioSource { Clip = Synth.Music(style), Loop = true, PlayOnActivate = true, Volume = 0.35f, Output = Shell.Sound.GameAudio.MusicGroup });
    }
}
