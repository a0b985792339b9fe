/*
 * Builds three development scenes in code: a two-body test, a discovery window and a networked
 * arena. Each builder adds the scene services first; the two played scenes then call World for
 * floor, light and camera, and place a Starter whose host and join delegates they fill in. Nothing
 * connects while a scene is built: a key or a Bar button invokes a delegate, which starts the
 * network, spawns or begins the game only on success, and reports the outcome in the status label.
 * The arena's network is static and outlives a single build, so ResetStatics must be called to
 * stop and replace it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.NetPlay;

/// <summary>
/// The development scenes of network play, outside the catalogue: the two-seat test ("net_wifi"), the discovery
/// test window ("net_discovery") and the networked arena ("net_arena"). Two windows on one machine play them: the
/// first hosts (H or its button), the second joins this machine (J).
/// </summary>
public static class NetTestScenes
{
    public const string WiFiName = "net_wifi", DiscoveryName = "net_discovery", ArenaName = "net_arena";
    /// <summary>The spawn kinds of the arena.</summary>
    public const byte KindPlayer = 0, KindCrate = 1;

    static readonly Vector2 Center = new(0.5f, 0.5f);
    static readonly Color Floor = Color.FromHex("#9FB3A0");

    /// <summary>Host and join keys and buttons for a scene; each returns false when the start failed.</summary>
    public sealed class Starter : Component
    {
        /// <summary>
        /// Filled in by the scene builder. A delegate left null counts as a failed start, because
        /// the null result falls back to false.
        /// </summary>
        public Func<bool>? host, join;
        public Text? status;
        public string hosting_key = "NetTest.Hosting", joined_key = "NetTest.Joined";

        /// <summary>
        /// The delegate runs before Say does, so the network starts even when there is no status
        /// label to report it.
        /// </summary>
        public void Host() => Say(host?.Invoke() ?? false, hosting_key);
        public void Join() => Say(join?.Invoke() ?? false, joined_key);

        /// <summary>
        /// On success the label gets the key of the role taken, on failure the common failure text.
        /// Either is localized once, at the moment of the press.
        /// </summary>
        void Say(bool ok, string key)
        {
            if (status == null) return;
            status.Value = LocalizationManager.Localize(ok ? key : "NetTest.Failed");
        }

        public override void Tick()
        {
            // With both keys pressed in the same frame only hosting runs, so one press can't start
            // both roles.
            if (Input.GetKeyDown(Key.H)) Host();
            else if (Input.GetKeyDown(Key.J)) Join();
        }
    }

    /// <summary>
    /// Lays out the strip at the top and ties it to the starter both ways: the buttons call its
    /// Host and Join, and it receives the label to write to. The buttons hold the starter's
    /// methods, which read the delegates at press time, so those may be set before or after this
    /// call.
    /// </summary>
    static Text Bar(SceneObject canvas, string titleKey, Starter starter)
    {
        var bar = ShellUi.Anchored("Bar", canvas, new Vector2(0.5f, 1f), new Vector2(1240, 70), new Vector2(0, -45));
        ShellUi.Fill(bar, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        ShellUi.Label(bar, "Title", titleKey, new Vector2(0f, 0.5f), new Vector2(360, 56), new Vector2(190, 0), 28, ShellUi.Light);
        ShellUi.Button(bar, "Host", "NetTest.Host", new Vector2(1f, 0.5f), new Vector2(170, 52), new Vector2(-310, 0), ShellUi.Good, starter.Host, 22, ShellUi.Light);
        ShellUi.Button(bar, "Join", "NetTest.Join", new Vector2(1f, 0.5f), new Vector2(170, 52), new Vector2(-120, 0), ShellUi.Accent, starter.Join, 22);
        var status = ShellUi.Label(bar, "Status", "NetTest.Offline", new Vector2(0.5f, 0.5f), new Vector2(360, 56), new Vector2(-20, 0), 22, ShellUi.Light);
        starter.status = status;
        return status;
    }

    /// <summary>
    /// Makes the ground both played scenes share. The floor goes under the level holder, light and
    /// camera directly under the root, and the camera is returned so that each scene can add its
    /// own follow component to it.
    /// </summary>
    static (SceneObject root, Camera cam) World(string name)
    {
        var root = new SceneObject(name);
        var level = new SceneObject("Level", root);
        root.Add(new Game3DScene { _level_holder = level.Transform });
        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(55, -35, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.52f, 0.56f, 0.66f);
        var f = new SceneObject("Floor", level);
        f.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        // The centre lies half the thickness down: -0.25 + 0.5 / 2 puts the walking surface at y =
        // 0, the height from which start points and crates are measured.
        f.Add(new BoxCollider3D { Size = new Vector3(200, 0.5f, 200), Layer = Match3DKit.FloorLayer, Friction = 0f });
        var plane = new SceneObject("FloorTop", level);
        plane.Transform.LocalScale = new Vector3(20, 1, 20);
        plane.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), new Material("NetFloor") { Color = Floor }));
        var camObj = new SceneObject("Main Camera", root) { Tag = Camera.MainCameraTag };
        // 60 up and 60 back with a 45 degree pitch aims the view at the middle of the floor.
        camObj.Transform.Position = new Vector3(0, 60, -60);
        camObj.Transform.EulerAngles = new Vector3(45, 0, 0);
        var cam = camObj.Add(new Camera { FieldOfView = 45f, BackgroundColor = ShellUi.Background });
        return (root, cam);
    }

    /// <summary>
    /// Gives a player object its physics. The capsule is 10 high and centred 5 up, so the object's
    /// origin is at the feet and positions can be given at floor level. Tilting is locked on X and
    /// Z to keep it upright, while yaw stays free for turning.
    /// </summary>
    static Body3D Body(SceneObject o)
    {
        var rb = o.Add(new Body3D { Mass = 1f, Drag = 6f, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        o.Add(new CapsuleCollider3D { Radius = 2.5f, Height = 10f, Center = new Vector3(0, 5, 0), Friction = 0f });
        return rb;
    }

    /// <summary>
    /// The character hangs under a scaled child, not the body itself, so the 6.5 enlarges the looks
    /// and leaves the capsule's sizes as written.
    /// </summary>
    static SceneObject Model(SceneObject o)
    {
        var holder = new SceneObject("Model", o);
        holder.Transform.LocalScale = new Vector3(6.5f);
        return holder;
    }

    /// <summary>
    /// The wheel takes the touches and the knob lies on it in the seat's colour. The key hint is
    /// asked for seat 0, which is the seat both callers pass.
    /// </summary>
    static ControlStick Stick(SceneObject parent, Vector2 anchor, Vector2 offset, int seat)
    {
        var zone = ShellUi.Anchored("Stick", parent, anchor, new Vector2(170, 170), offset);
        var wheel = ShellUi.Anchored("Base", zone, Center, new Vector2(170, 170), Vector2.Zero);
        ShellUi.Fill(wheel, ShellUi.Ink.WithAlpha(0.4f), UISprites.Circle, raycast: true);
        var knob = ShellUi.Anchored("Knob", wheel, Center, new Vector2(70, 70), Vector2.Zero);
        ShellUi.Fill(knob, SeatLayout.ColourOf(seat), UISprites.Circle);
        ShellUi.Plain(wheel, "Keys", SeatLayout.KeyHint(0, stick: true), new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
        // This device's own stick: the scene reads a phone's state itself.
        return zone.Add(new ControlStick { player_id = seat, knob = knob.Rect(), wheel_obj = wheel, control_width = 50f, allow_multiplayer_transport = false });
    }

    // The two-seat test ------------------------------------------------------------------------------------

    public static void BuildWiFi()
    {
        // The bodies, camera and stick are made first and handed to the game, which joins the
        // scene last, with its references already set.
        MainMenuScene.AddSceneServices(WiFiName, music: false);
        var (root, cam) = World(WiFiName);
        var game = new GameWiFi();
        var bodies = new CSPlayer?[2];
        for (int i = 0; i < bodies.Length; i++)
        {
            var o = new SceneObject("Body" + i, root);
            // Kept inactive while the body, collider, model holder and player are added, so the
            // parts come alive together once the player's references are filled in.
            o.SetActive(false);
            // Seat 0 stands at x = -15 and seat 1 at x = 15, just above the floor.
            o.Transform.Position = new Vector3(i == 0 ? -15 : 15, 0.02f, 0);
            var rb = Body(o);
            bodies[i] = o.Add(new CSPlayer { player_id = i, rb = rb, characters_list = CharacterKit.Shared.Characters, characters_holder = Model(o).Transform });
            o.SetActive(true);
        }
        game.players = bodies;
        // The offset equals the camera's starting position in World, so following a target at the
        // origin needs no jump.
        game.cameraFollow = cam.Object.Add(new CSCamera { offset = new Vector3(0, 60, -60), velocity = 3000f });
        var canvas = ShellUi.Canvas("NetTestHud", 10);
        game.control = Stick(canvas, new Vector2(0f, 0f), new Vector2(140, 140), 0);
        var starter = root.Add(new Starter());
        var manager = MyMultiplayerNetworkManager.GetOrCreate();
        // The host plays seat 0 itself, so the phone takes seat 1.
        starter.host = () =>
        {
            // A failed start leaves before a seat is taken or the game begins, so the scene stays
            // as it was and can be tried again.
            if (!manager.StartHost()) return false;
            // A negative id means that no local player is registered yet. The test keeps a
            // repeated start from taking a second seat for this device.
            if (manager.local_player_id < 0) manager.RegisterLocalPlayer();
            game.Begin();
            return true;
        };
        starter.join = () =>
        {
            // The loopback address reaches only a host on this same machine. The client registers
            // no local player here; it just begins the game once the start succeeds.
            if (!manager.StartClient("127.0.0.1")) return false;
            game.Begin();
            return true;
        };
        Bar(canvas, "NetTest.WiFiTitle", starter);
        root.Add(game);
    }

    // The discovery test window ----------------------------------------------------------------------------

    public static void BuildDiscovery()
    {
        MainMenuScene.AddSceneServices(DiscoveryName, music: false);
        var canvas = ShellUi.Canvas("NetTestCanvas");
        ShellUi.Fill(ShellUi.Stretched("Background", canvas), ShellUi.Background);
        ShellUi.Label(canvas, "Title", "NetTest.DiscoveryTitle", new Vector2(0.5f, 1f), new Vector2(800, 70), new Vector2(0, -60), 40, ShellUi.Light);
        var panel = ShellUi.Panel("Panel", canvas, Center, new Vector2(760, 420), new Vector2(0, -20), ShellUi.PanelColor);
        var tst = panel.Add(new MultiplayerTst());
        // Start and Stop share one position. The two visibility lists below must keep them apart,
        // or one would cover the other.
        var start = ShellUi.Button(panel, "Start", "NetTest.Host", Center, new Vector2(260, 64), new Vector2(-150, 110), ShellUi.Good, tst.StartServer, 24, ShellUi.Light);
        var stop = ShellUi.Button(panel, "Stop", "NetTest.Stop", Center, new Vector2(260, 64), new Vector2(-150, 110), ShellUi.Bad, tst.StopServer, 24, ShellUi.Light);
        ShellUi.Button(panel, "Find", "NetTest.Find", Center, new Vector2(260, 64), new Vector2(150, 110), ShellUi.PanelDark, tst.FindServers, 24, ShellUi.Light);
        var hosting = ShellUi.Label(panel, "Hosting", "NetTest.Hosting", Center, new Vector2(600, 50), new Vector2(0, 20), 28, ShellUi.Good);
        tst.visible_when_server = [stop.Object, hosting.Object];
        tst.hidden_when_server = [start.Object];
        ShellUi.Label(panel, "LogTitle", "NetTest.Found", Center, new Vector2(600, 40), new Vector2(0, -60), 22, ShellUi.Ink);
        tst.log_text = ShellUi.Plain(panel, "Log", "", Center, new Vector2(680, 60), new Vector2(0, -120), 24, ShellUi.Ink);
    }

    // The networked arena ----------------------------------------------------------------------------------

    /// <summary>Where the arena's players start, the host's first: one player for each, so as many as there are play.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(-10, 0.02f, 0), new(10, 0.02f, 0), new(-30, 0.02f, -20), new(30, 0.02f, -20),
        new(-30, 0.02f, 20), new(30, 0.02f, 20), new(0, 0.02f, -35), new(0, 0.02f, 35),
    ];
    /// <summary>Half the floor, less a body's radius: how far from the middle a pose may put a player.</summary>
    public const float ArenaHalfSize = 97.5f;

    /// <summary>The arena's network: made on first use, polled with every runtime that shows the arena.</summary>
    public static CSNetwork Network { get; private set; } = new();

    /// <summary>
    /// The running network is stopped before its replacement is made, since afterwards nothing here
    /// refers to it any more. The new instance has none of the templates, limits and handlers that
    /// BuildArena sets, so the arena has to be built again before use.
    /// </summary>
    public static void ResetStatics()
    {
        Network.Stop();
        Network = new CSNetwork();
        CSGame.ResetStatics();
    }

    public static void BuildArena()
    {
        MainMenuScene.AddSceneServices(ArenaName, music: false);
        var (root, cam) = World(ArenaName);
        // The delegates below capture this instance, so they keep talking to it even after
        // ResetStatics puts another in the property.
        var net = Network;
        net.Attach(Runtime.Current);
        root.Add(new EffectPool3D());
        var camera = cam.Object.Add(new CSCamera { offset = new Vector3(0, 55, -50) });
        cam.Object.Add(new CameraFollow3D { offset = new Vector3(0, 55, -50) }).Enabled = false;
        // Templates let the network make an object from its kind number, position and yaw. They
        // must build the same object as the host's own calls, which is why both go through
        // ArenaPlayer.
        net.templates[KindPlayer] = (at, yaw) => ArenaPlayer(root, at, yaw);
        // The host uses one start point itself, so with eight points seven devices may connect.
        net.max_connections = SpawnPoints.Length - 1;
        // Sideways limits are the floor's half of 100 less the capsule's 2.5, so 97.5 each way;
        // the height may run from -1 to 40.
        net.bounds_min = new Vector3(-ArenaHalfSize, -1f, -ArenaHalfSize);
        net.bounds_max = new Vector3(ArenaHalfSize, 40f, ArenaHalfSize);
        // Maps a connection id to the index of its start point. The host start and both connection
        // handlers share it, so a point is taken while its id is in here and free again once
        // removed.
        var spawnOf = new Dictionary<int, int>();
        // A crate takes no yaw, so the argument is dropped.
        net.templates[KindCrate] = (at, yaw) => Crate(root, at);

        var canvas = ShellUi.Canvas("ArenaHud", 10);
        var controls = canvas.Add(new CSPlayerControls());
        var holder = ShellUi.Stretched("Controls", canvas);
        controls.controls_holder = holder;
        controls.controlsMove = Stick(holder, new Vector2(0f, 0f), new Vector2(140, 140), 0);
        var look = ShellUi.Anchored("Look", holder, new Vector2(1f, 0f), new Vector2(420, 300), new Vector2(-420, 170));
        ShellUi.Fill(look, ShellUi.Light.WithAlpha(0.06f), UISprites.RoundedPanel, raycast: true);
        ShellUi.Label(look, "Hint", "NetTest.Look", Center, new Vector2(400, 40), Vector2.Zero, 20, ShellUi.Light);
        controls.controlsLook = look.Add(new CSControlLook { keyLeft = Key.Q, keyRight = Key.E });
        controls.btnFire = ArenaButton(holder, "Fire", "NetTest.Fire", new Vector2(-110, 110), ShellUi.Bad, Key.Space);
        controls.btnWpnMelee = ArenaButton(holder, "Melee", "NetTest.Melee", new Vector2(-110, 250), ShellUi.PanelDark, Key.D1);
        controls.btnWpnDist = ArenaButton(holder, "Ranged", "NetTest.Ranged", new Vector2(-110, 370), ShellUi.PanelDark, Key.D2);

        var starter = root.Add(new Starter());
        starter.host = () =>
        {
            // Nothing is spawned unless the network is up, so a failed start leaves no half-filled
            // arena behind.
            if (!net.StartHost()) return false;
            var restart = new SceneObject("RestartRelay", root).Add(new CSEventOnRestart());
            // Inactive objects are included so that a destroyable which has been switched off is
            // brought back by a restart too.
            restart.on_restart.Add(() => { foreach (var d in SceneObject.FindAll<CSDestroyable>(includeInactive: true)) d.Spawn(); });
            net.Spawn(restart, 255, 0);
            var spawner = new SceneObject("Spawner", root).Add(new CSSpawner { spawnTemplate = KindCrate });
            net.Spawn(spawner, 254, 0);
            for (int i = 0; i < 4; i++)
            {
                // The spawner is moved before each call, giving a row at z = 25 with x = -30, -10,
                // 10 and 30.
                spawner.Transform.Position = new Vector3(-30 + 20 * i, 0, 25);
                spawner.SpawnTemplate();
            }
            // Ids left from an earlier hosting would keep their points occupied, so the map is
            // emptied before the host, id 0, takes point 0.
            spawnOf.Clear();
            spawnOf[0] = 0;
            net.Spawn(ArenaPlayer(root, SpawnPoints[0], 0f), KindPlayer, 0);
            return true;
        };
        starter.join = () => net.StartClient("127.0.0.1");
        net.on_connected += id =>
        {
            // Finds the lowest free point from 1 up. If 1 and 3 are taken the newcomer gets 2.
            // With none free the result is 0, which can't be mistaken for a real choice because
            // point 0 belongs to the host.
            int free = Enumerable.Range(1, SpawnPoints.Length - 1).FirstOrDefault(i => !spawnOf.ContainsValue(i));
            if (free == 0) return; // the network keeps to as many devices as spawn points
            spawnOf[id] = free;
            net.Spawn(ArenaPlayer(root, SpawnPoints[free], 0f), KindPlayer, id);
        };
        net.on_disconnected += id =>
        {
            // Gives the point back, so the next device to connect can start there.
            spawnOf.Remove(id);
            // Loops over a copy, because despawning may change the collection being walked. Only
            // the leaver's player objects go; crates and other players stay.
            foreach (var o in net.objects.Values.ToList())
                if (o is CSPlayerR p && p.owner == id) { net.Despawn(p); SceneObject.Destroy(p.Object); }
        };
        Bar(canvas, "NetTest.ArenaTitle", starter);
        ShellUi.Button(canvas, "Restart", "NetTest.Restart", new Vector2(1f, 1f), new Vector2(150, 48), new Vector2(-100, -110), ShellUi.PanelDark, CSGame.Restart, 20, ShellUi.Light);
        _ = camera;
    }

    /// <summary>
    /// Anchored to the bottom right corner, so offsets run left with a negative x and up with a
    /// positive y. The control sits on the object that takes the touches, and the hotkey gives it a
    /// keyboard route.
    /// </summary>
    static CSControlButton ArenaButton(SceneObject parent, string name, string key, Vector2 offset, Color colour, Key hotkey)
    {
        var o = ShellUi.Anchored(name, parent, new Vector2(1f, 0f), new Vector2(130, 100), offset);
        ShellUi.Fill(o, colour, UISprites.RoundedPanel, raycast: true);
        ShellUi.Label(o, "Label", key, Center, new Vector2(120, 60), Vector2.Zero, 22, ShellUi.Light);
        return o.Add(new CSControlButton { key = hotkey });
    }

    /// <summary>
    /// Used both by the host's spawns and by the player template. The pose is set before the body
    /// is added, and the object stays inactive until model, marker and network player are in place.
    /// The caller still has to hand the result to the network.
    /// </summary>
    static CSPlayerR ArenaPlayer(SceneObject root, Vector3 at, float yaw)
    {
        var o = new SceneObject("NetPlayer", root);
        o.SetActive(false);
        o.Transform.SetPositionAndRotation(at, Rotation.Yaw(yaw));
        var rb = Body(o);
        var events = o.Add(new Shooter3DAnimationEvents());
        var model = o.Add(new CSPlayerModel
        {
            rb = rb, characters_list = CharacterKit.Shared.Characters, characters_holder = Model(o).Transform, animation_events = events,
            weapon_dist = CombatKit.Ranged.GetDefaultObject(), weapon_melee = CombatKit.Melee.GetDefaultObject(),
            speed = 4800f, man = 540f, firetrace_template = CombatKit.Tracer, player_id = -1,
        });
        // Needs the finished object as parent, so it is set after the model is made but before
        // activation.
        model.fire_marker = CombatKit.FireMarker(o, ShellUi.Accent.WithAlpha(0.4f));
        var r = o.Add(new CSPlayerR { model = model });
        o.SetActive(true);
        return r;
    }

    /// <summary>
    /// Raised by 3, half of the scale of 6, so that a unit box rests on the floor at the given
    /// point.
    /// </summary>
    static CSDestroyable Crate(SceneObject root, Vector3 at)
    {
        var o = new SceneObject("Crate", root);
        o.Transform.Position = at + new Vector3(0, 3, 0);
        o.Transform.LocalScale = new Vector3(6);
        o.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material("NetCrate") { Color = Color.FromHex("#B07548") }));
        o.Add(new BoxCollider3D());
        // The id -2 differs from the arena model's -1 and from seats, which count from 0.
        var d = o.Add(new CSDestroyable { max_hp = 100f, player_id = -2 });
        // A kill flattens the crate to a sixth of its height here, and the spawn handler below
        // restores the full size, which is how a restart makes it whole again.
        d.on_killed_event.Add(() => o.Transform.LocalScale = new Vector3(6, 1, 6));
        d.on_spawn.Add(() => o.Transform.LocalScale = new Vector3(6));
        return d;
    }
}
