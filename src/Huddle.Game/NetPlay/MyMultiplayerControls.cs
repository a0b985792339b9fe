using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.NetPlay;

/// <summary>
/// The remote control screen: shows the group of buttons and sticks the host's current game needs, paints them
/// in the seat's colour, sends every press, drag and release to the host, and follows the host's game changes.
/// </summary>
public sealed class MyMultiplayerControls : Component
{
    public sealed class NetworkControlType
    {
        public int type_id;
        public SceneObject?[] objects = [];
    }

    public int player_id;
    public NetTransport? transport;
    public MyMultiplayerControlColour?[] colours = [];
    public NetworkControlType[] controls = [];
    public MyMultiplayerNetworkManager? manager;
    /// <summary>Shows the host's current game; the remote stays on this screen rather than playing a match of its own.</summary>
    public Text? host_scene_text;
    /// <summary>Tells which scene names the host may announce (the registered ones).</summary>
    public Func<string, bool>? isKnownScene;
    public string host_scene = "";

    public void Init()
    {
        if (manager != null) return;
        manager = MyMultiplayerNetworkManager.Instance;
        transport = manager?.transport;
    }

    public void Init(int player_id)
    {
        this.player_id = player_id;
        OnControlsInfoChanged();
    }

    public override void OnCreate()
    {
        Init();
        if (manager != null) manager.on_controls_info_changed += OnControlsInfoChanged;
    }

    public override void OnRemoved()
    {
        if (manager != null) manager.on_controls_info_changed -= OnControlsInfoChanged;
    }

    public override void OnActivated()
    {
        Init();
        host_scene = "";
        round_over = false;
        shownState = -1;
        MyMultiplayerNetworkManager.on_client_disconnect += OnDisconnect;
        if (manager != null) manager.customMessageHandler = OnCustomMessageClient;
    }

    public override void OnDeactivated() => MyMultiplayerNetworkManager.on_client_disconnect -= OnDisconnect;

    // What the top line says: still connecting (an address that never answers takes seconds to give up),
    // connected and waiting for the host's game, or that game.
    int shownState = -1;

    public override void Tick()
    {
        if (host_scene_text == null || manager == null) return;
        int state = manager.mode != MyMultiplayerNetworkManager.NetworkMode.Client ? 0
            : !manager.transport.ClientConnected ? 1
            : host_scene.Length == 0 ? 2 : round_over ? 4 : Watching ? 5 : 3;
        if (state == shownState) return;
        shownState = state;
        if (state == 1) host_scene_text.Value = LocalizationManager.LocalizeFormat("Multiplayer.Connecting", MyMultiplayerWindow.ShortAddress(manager.transport.ClientAddress));
        else if (state == 2) host_scene_text.Value = LocalizationManager.Localize("Multiplayer.Connected");
        else if (state == 3) host_scene_text.Value = SceneTitle(host_scene);
        else if (state == 4) host_scene_text.Value = LocalizationManager.LocalizeFormat("Multiplayer.RoundOver", SceneTitle(host_scene));
        else if (state == 5) host_scene_text.Value = LocalizationManager.LocalizeFormat("Multiplayer.Watching", SceneTitle(host_scene));
    }

    /// <summary>The host's match has no seat for this remote: it shows the game without controls.</summary>
    public bool Watching => manager != null && (sbyte)manager.control_info.control_type == (int)GameControlType.CONTROL_DISABLED;

    /// <summary>The host's match has ended: the screen says so and shows no controls until the next one.</summary>
    public bool round_over;

    public void OnControlsInfoChanged()
    {
        if (manager == null) return;
        var info = manager.control_info;
        foreach (var c in colours) c?.SetColourIndex(info.colour_index);
        if (round_over || Watching)
        {
            foreach (var g in controls) ShowObjects(g.objects, false);
            shownState = -1; // the line above says which
            return;
        }
        // Hide first, then show: several layouts may share one group of objects.
        bool any = false;
        foreach (var g in controls) if (g.type_id != info.control_type) ShowObjects(g.objects, false);
        foreach (var g in controls)
        {
            if (g.type_id != info.control_type) continue;
            any = true;
            ShowObjects(g.objects, true);
        }
        if (!any && controls.Length > 0) ShowObjects(controls[0].objects, true);
    }

    public static void ShowObjects(SceneObject?[]? objects, bool show)
    {
        if (objects == null) return;
        foreach (var o in objects) o?.SetActive(show);
    }

    /// <summary>E(v) = clamp(round(v × 127) + 127, 0, 255) in single precision, halves to even.</summary>
    public static byte Float2Byte(float v)
    {
        float r = MathF.Round(v * 127f, MidpointRounding.ToEven) + 127f;
        if (float.IsNaN(r)) return 127;
        return (byte)Math.Clamp(r, 0f, 255f);
    }

    /// <summary>The input packet: [control index, pressed, E(angle mod 360 / 360), E(distance)].</summary>
    public static byte[] InputPacket(byte control_id, bool pressed, float angle, float distance) =>
        [control_id, (byte)(pressed ? 1 : 0), Float2Byte(angle % 360f / 360f), Float2Byte(distance)];

    public void SendEvent(byte control_id, bool pressed, float angle, float distance)
    {
        Init();
        manager?.SendInput(InputPacket(control_id, pressed, angle, distance));
    }

    /// <summary>The host's scene message: a registered scene becomes the game shown here; anything else is logged and ignored.</summary>
    public void OnCustomMessageClient(MyNetworkCustomMessage msg)
    {
        Log.Peer(LogLevel.Info, "MSG: {0} ({1})", msg.method, msg.param);
        if (msg.method == MyMultiplayerNetworkManager.RoundOverMethod)
        {
            if (host_scene.Length == 0 || msg.param != host_scene) return; // the end of a game this screen never showed
            round_over = true;
            foreach (var g in controls) ShowObjects(g.objects, false);
            return;
        }
        if (msg.method == MyMultiplayerNetworkManager.GoodbyeMethod)
        {
            Log.Info("The host closed the game");
            return;
        }
        if (msg.method != "LoadScene") return;
        bool known = isKnownScene?.Invoke(msg.param) ?? (Runtime.Current?.Scenes.Contains(msg.param) ?? false);
        if (!known)
        {
            Log.Warning("The host named an unknown scene; ignored");
            return;
        }
        host_scene = msg.param;
        if (round_over)
        {
            round_over = false;
            OnControlsInfoChanged();
        }
        if (host_scene_text != null) host_scene_text.Value = SceneTitle(msg.param);
    }

    /// <summary>The localised title of a catalogue game, the menu's own word for the menu, else the scene name.</summary>
    public static string SceneTitle(string scene)
    {
        if (scene == LevelSelection.MainScene) return LocalizationManager.Localize("Game.Home");
        var g = MyMultiplayerControlsScene.games_list?.Find(scene);
        return g != null && g.title_key.Length > 0 ? LocalizationManager.Localize(g.title_key) : scene;
    }

    public void OnDisconnect(int connectionId) => Object.SetActive(false);
}

/// <summary>A remote control part painted in the seat's colour.</summary>
public class MyMultiplayerControlColour : Component
{
    public virtual void SetColourIndex(int index) { }
}

/// <summary>A button of the remote screen: sends pressed on down and released on up. A seat's keys or pad press it too.</summary>
public sealed class MyMultiplayerControlButton : MyMultiplayerControlColour, IPointerDownHandler, IPointerUpHandler, ISeatControl
{
    public byte control_id;
    public MyMultiplayerControls? controls;
    public Image? img;
    public CharacterColours? characterColours;
    public Sprite?[] sprites = [];
    public Color clr_normal = Color.White;
    public Color clr_pressed = new(0.5f, 0.5f, 0.5f, 1f);
    public Color clr_base = Color.White;
    /// <summary>Which of seat 0's buttons presses it from the keyboard or a pad.</summary>
    public int button_slot;

    public int SeatIndex => 0;
    public SeatControlKind ControlKind => SeatControlKind.HoldButton;
    public int ButtonSlot => button_slot;
    public Vector2 ScreenCenter => Object.Rect().LocalToScreen(Object.Rect().Rect.Center);
    public float ScreenRadius => 0f;

    public void OnPointerDown(PointerEvent e)
    {
        controls?.SendEvent(control_id, true, 0f, 0f);
        if (img != null) img.Color = clr_base * clr_pressed;
    }

    public void OnPointerUp(PointerEvent e)
    {
        controls?.SendEvent(control_id, false, 0f, 0f);
        if (img != null) img.Color = clr_base * clr_normal;
    }

    public override void SetColourIndex(int index)
    {
        if (characterColours != null)
        {
            clr_base = characterColours.GetClothColorAtIndex(index);
            if (img != null) img.Color = clr_base * clr_normal;
        }
        else if (img != null && sprites.Length > 0)
            img.Sprite = sprites[index % sprites.Length];
    }
}

/// <summary>A stick of the remote screen: every begin and drag sends pressed with its angle and distance, the end sends released.</summary>
public sealed class MyMultiplayerControlStick : MyMultiplayerControlColour
{
    public ControlStick? stick;
    public byte control_id;
    public MyMultiplayerControls? controls;
    public CharacterColours? characterColours;
    public Image?[] imgs = [];
    public Color[] colours = [];

    public override void OnBegin()
    {
        if (stick == null) return;
        stick.on_control_begin += OnControlBegin;
        stick.on_control_drag += OnControlDrag;
        stick.on_control_end += OnControlEnd;
    }

    public override void OnRemoved()
    {
        if (stick == null) return;
        stick.on_control_begin -= OnControlBegin;
        stick.on_control_drag -= OnControlDrag;
        stick.on_control_end -= OnControlEnd;
    }

    public void OnControlBegin(float angle, float distance) => controls?.SendEvent(control_id, true, angle, distance);
    public void OnControlDrag(float angle, float distance) => controls?.SendEvent(control_id, true, angle, distance);
    public void OnControlEnd(float angle, float distance) => controls?.SendEvent(control_id, false, angle, distance);

    public override void SetColourIndex(int index)
    {
        foreach (var img in imgs)
        {
            if (img == null) continue;
            if (characterColours != null)
            {
                var c = characterColours.GetClothColorAtIndex(index);
                img.Color = new Color(c.R, c.G, c.B, colours.Length > 0 ? colours[0].A : 1f);
            }
            else if (colours.Length > 0) img.Color = colours[index % colours.Length];
        }
    }
}
