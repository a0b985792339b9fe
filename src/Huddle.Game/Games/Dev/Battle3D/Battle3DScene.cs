using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Dev.Battle3D;

/// <summary>
/// A development battle: a walled yard with a waypoint graph, crates and a spawner that keeps enemies coming.
/// They get up with an alert mark, chase the hero along the graph, fight, drop loot and die; "freeze" (F or Left
/// Ctrl) locks those in the field in ice, and the music crossfades with the fight. The hero is keys-driven
/// (arrows or WASD, Space fires, Tab or Q changes weapon) and fights on its own when no one plays it.
/// The enemy bot's distances are made for characters about ten units tall, so the models here are scaled up
/// by <see cref="ModelScale"/> and the yard is sized to match. Not in the catalogue.
/// </summary>
public static class Battle3DScene
{
    public const string Name = "battle3d";
    public const float ModelScale = 6.5f;   // the kit's 1.5-unit models to about 10 units
    public const float Half = 70f;          // the yard runs from -Half to Half on x and z
    public const int DefaultEnemies = 6;
    public const int Pickups = 3;
    public const float BattleMusicVolume = 0.55f, CalmMusicVolume = 0.35f;

    /// <summary>Enemies alive at once; the bench raises it.</summary>
    public static int Enemies = DefaultEnemies;
    /// <summary>False for a seat-less run: the hero then fights on its own.</summary>
    public static bool HumanHero = true;

    public static void Build()
    {
        LevelSelection.InitLocalizationOnce(LanguageHolder.Shipped);
        var kit = CharacterKit.Shared;
        var root = new SceneObject("Battle3D");
        var level = new SceneObject("Level", root);
        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(55, -30, 0);
        sun.Add(new Light { Intensity = 0.9f });
        RenderSettings.AmbientColor = new Color(0.5f, 0.55f, 0.65f);

        Yard(level);
        level.Add(new EffectPool3D());
        for (int i = 0; i < Pickups; i++) BattlePickups.Make(level, "Pickup" + i, Half - 12f);
        var graph = new SceneObject("Waypoints", level).Add(new Waypoints3D { generate_mesh = true, nodes = GraphNodes() });
        root.Add(new Game3DScene { _level_holder = level.Transform, _waypoints = graph });
        new SceneObject("Sounds", root).Add(new SoundsManager());
        var music = new SceneObject("Music", root);
        var battle = music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0f, Output = GameAudio.MusicGroup });
        var calm = music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Calm), Loop = true, PlayOnActivate = true, Volume = CalmMusicVolume, Output = GameAudio.MusicGroup });
        music.Add(new Game3DBattleMusic
        {
            audio_source = battle, idle_source = calm, volume_max = BattleMusicVolume, idle_volume_max = CalmMusicVolume,
            time_fade_in = 1f, time_fade_out = 1.5f,
        });

        var hero = BattleHero.Make(level, kit);
        hero.human = HumanHero;

        var rig = new SceneObject("CameraRig", root);
        rig.Transform.EulerAngles = new Vector3(55, 0, 0);
        rig.Add(new CameraFollow3D { target = hero.Transform, offset = new Vector3(0, 95, -68), rotation_speed = 0f });
        var cam = new SceneObject("Main Camera", rig) { Tag = Camera.MainCameraTag };
        cam.Add(new Camera { FieldOfView = 50f, BackgroundColor = Color.FromHex("#7FB7E0") });

        root.Add(new BattleSpawner { kit = kit, level = level, alive_max = Enemies });
    }

    static Vector3[] GraphNodes()
    {
        var list = new List<Vector3>();
        for (float x = -Half + 12; x <= Half - 12; x += 29)
            for (float z = -Half + 12; z <= Half - 12; z += 29)
                list.Add(new Vector3(x, 0, z));
        return list.ToArray();
    }

    static void Yard(SceneObject level)
    {
        var floor = new SceneObject("Floor", level);
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        floor.Add(new MeshRenderer(RigParts.Box, new Material("grass", Color.FromHex("#7DBE5A")))).Object.Transform.LocalScale = new Vector3(2 * Half, 0.5f, 2 * Half);
        floor.Add(new BoxCollider3D { Size = Vector3.One, Layer = Match3DKit.FloorLayer, Friction = 0f });
        var stone = new Material("wall", Color.FromHex("#B9A58A"));
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wall", level);
            bool alongX = i < 2;
            float s = i % 2 == 0 ? 1 : -1;
            w.Transform.Position = alongX ? new Vector3(0, 3, s * (Half + 1)) : new Vector3(s * (Half + 1), 3, 0);
            w.Transform.LocalScale = alongX ? new Vector3(2 * Half + 4, 6, 2) : new Vector3(2, 6, 2 * Half + 4);
            w.Add(new MeshRenderer(RigParts.Box, stone));
            w.Add(new BoxCollider3D { Size = Vector3.One });
        }
        // Crates between the graph's lanes: cover that breaks.
        var wood = new Material("crate", Color.FromHex("#C08A4A"));
        foreach (var p in new[] { new Vector2(-30, 0), new Vector2(30, 10), new Vector2(0, -32), new Vector2(-5, 35), new Vector2(45, -40) })
        {
            var c = new SceneObject("Crate", level);
            c.Transform.Position = new Vector3(p.X, 3, p.Y);
            c.Transform.LocalScale = new Vector3(6);
            c.Add(new MeshRenderer(RigParts.Box, wood));
            c.Add(new BoxCollider3D { Size = Vector3.One });
            var crate = c.Add(new DestroyableObject { max_hp = 60f, player_id = -2 });
            crate.on_killed_event.Add(() => SoundsManager.manager?.PlayOnce(Synth.Explosion, 0.6f));
        }
    }
}
