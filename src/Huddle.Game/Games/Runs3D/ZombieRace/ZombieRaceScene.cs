using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.ZombieRace;

/// <summary>
/// The zombie race: the obstacle race through a night graveyard where the wall behind does not kill but turns
/// racers into zombies, a cauldron lobs poison ahead until the first one turns, and zombies infect whoever they
/// knock down. Zombies cannot pass the green line a little ahead of the race position: keep in front of it.
/// </summary>
public static class ZombieRaceScene
{
    public const string Name = "game_race3d_zombie";
    /// <summary>How far ahead of the race position the line zombies cannot pass stands; the leader runs up to 40 ahead.</summary>
    public const float LineAhead = 22f;
    /// <summary>The death line's push out along +x: one physics step of it gives a racer about 30 u/s.</summary>
    public const float PushForce = 150000f;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = ZombieRaceIcon.Picture, group = GameGroups.Races, title_key = "Game.ZombieRace", controls = GameControlType.CONTROL_STICK },
        Build, "zombierace", Race3DStage.ResetStatics);

    public static void Build()
    {
        var stage = Race3DStage.Begin(Name, ZombieRaceLook.Sky, ZombieRaceLook.Ground.Track, ZombieRaceLook.Ground.Fence);
        var (kit, game, race) = (stage.kit, stage.game, stage.race);
        // Moonlight: a cold, dimmer light and a blue shade.
        if (kit.Root.Transform.Find("Sun")?.Object.GetComponent<Light>() is { } moon)
        {
            moon.Color = Color.FromHex("#D2DCFF");
            moon.Intensity = 0.85f;
        }
        RenderSettings.AmbientColor = new Color(0.4f, 0.44f, 0.6f);

        Race3DLook.Ground(kit, ZombieRaceLook.Ground, ZombieRaceLook.Scenery);
        var segments = new ZombieRaceSegments(race);
        stage.Track(segments.Start(), segments.Finish(), segments.Regular(), segments.Easy());

        var lineHolder = new SceneObject("ZombieLine", kit.Level);
        lineHolder.Add(new Race3DRelativePosition { useMaxTime = true });
        var lineObj = new SceneObject("Switcher", lineHolder);
        lineObj.Transform.LocalPosition = new Vector3(LineAhead, 0f, 0f);
        ZombieRaceLook.LineLook(lineObj);
        var switcher = lineObj.Add(new Race3DBonusDeathSwitcher
        {
            game = game, gameRace = race, pushForce = PushForce, zombieEffectNew = ZombieRaceLook.TurnBurst(),
            deathlineClips = [ZombieRaceSounds.Groan], projectileObject = ZombieRaceLook.Projectile(ZombieRaceSounds.Splash),
            projectileStartPos = ZombieRaceLook.Launcher(kit.Level),
        });
        switcher.onProjectileSpawned.Add(() => Shell.Sound.SoundsManager.manager?.PlayOnce(Synth.Whoosh));

        stage.DeathLine().onTrigger.Add(switcher.OnHitDeath);
        Race3DProgress.Build(kit, game, race);

        var zombie = ZombieRaceLook.ZombieModel();
        var players = stage.AddPlayers();
        // A turned racer may drive on far behind the line: its tag waits at the screen's edge.
        Race3DSeatMarkers.Build(kit, players);
        foreach (var p in players)
        {
            p.zombie_model = zombie;
            p.ai_avoid = switcher.IsPoisonNear;
            p.effectPoisoned = ZombieRaceLook.PoisonEffect(p.Object);
        }
        stage.Music(MusicStyle.Action);
    }
}
