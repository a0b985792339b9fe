using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.NetPlay;

/// <summary>The network window scene: hosting with its seat list, the list of hosts found, and the remote control screen.</summary>
public static class NetPlayScene
{
    public const string Name = "netplay";

    static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The main menu's way in: a button at the bottom that opens this window.</summary>
    public static void AddMenuButton(MenuSlots slots) =>
        ShellUi.Button(slots.row, "Network", "Multiplayer.Open", new Vector2(0.5f, 0.5f), new Vector2(190, 48), Vector2.Zero,
            ShellUi.PanelDark, () => Shell.Flow.LevelSelection.GLoadScene(Name, 0), 24, ShellUi.Light);

    public static void Build()
    {
        MainMenuScene.AddSceneServices("netplay", music: false);
        var canvas = ShellUi.Canvas("NetCanvas");
        ShellUi.Fill(ShellUi.Stretched("Background", canvas), ShellUi.Background);
        var window = canvas.Add(new MyMultiplayerWindow());
        ShellUi.Label(canvas, "Title", "Multiplayer.Title", new Vector2(0.5f, 1f), new Vector2(700, 70), new Vector2(0, -50), 44, ShellUi.Light);
        ShellUi.Button(canvas, "Back", "Multiplayer.Back", new Vector2(0f, 1f), new Vector2(160, 60), new Vector2(100, -50), ShellUi.PanelDark, window.BackToMenu, 26, ShellUi.Light);

        // Not hosting: host buttons and the hosts found on the network.
        var offline = ShellUi.Panel("Offline", canvas, Center, new Vector2(1000, 520), new Vector2(0, -30), ShellUi.PanelColor);
        for (int n = 1; n <= 3; n++)
        {
            int locals = n;
            ShellUi.Button(offline, "Host" + n, "Multiplayer.Host" + n, new Vector2(0.25f, 1f), new Vector2(380, 80), new Vector2(0, -70 - (n - 1) * 100), ShellUi.Accent, () => window.StartServer(locals), 28);
        }
        ShellUi.Label(offline, "FoundTitle", "Multiplayer.Found", new Vector2(0.72f, 1f), new Vector2(440, 50), new Vector2(0, -50), 28, ShellUi.Ink);
        var list = ShellUi.Anchored("Servers", offline, new Vector2(0.72f, 1f), new Vector2(440, 380), new Vector2(0, -280));
        list.Add(new VerticalLayoutGroup { Spacing = 10f });
        window.servers_list_holder = list;
        window.servers_list_item_template = parent =>
        {
            var b = ShellUi.Button(parent, "Server", "", Center, new Vector2(420, 64), Vector2.Zero, ShellUi.Good, null);
            var t = ShellUi.Plain(b.Object, "Text", "", Center, new Vector2(400, 56), Vector2.Zero, 26, ShellUi.Light);
            return b.Object.Add(new MyMultiplayerServerListItem { btn = b, text = t });
        };
        ShellUi.Button(offline, "Search", "Multiplayer.Search", new Vector2(0.72f, 0f), new Vector2(300, 64), new Vector2(0, 50), ShellUi.PanelDark, window.FindServers, 26, ShellUi.Light);

        // Hosting: the seat list.
        var hosting = ShellUi.Panel("Hosting", canvas, Center, new Vector2(1000, 520), new Vector2(0, -30), ShellUi.PanelColor);
        var seats = hosting.Add(new MyMultiplayerWindowClientsList { control_window = window });
        seats.client_names = new Text?[4];
        seats.client_icons_local = new SceneObject?[4];
        seats.client_icons_remote = new SceneObject?[4];
        for (int s = 0; s < 4; s++)
        {
            var row = ShellUi.Panel("Seat" + s, hosting, new Vector2(0.5f, 1f), new Vector2(700, 70), new Vector2(-100, -60 - s * 85), ShellUi.Chip);
            row.GetComponent<Image>()!.Color = CharacterColours.Default.GetClothColorAtIndex(PlayerData.GetColourIndexByOffset(s));
            seats.client_names[s] = ShellUi.Plain(row, "Name", "—", Center, new Vector2(420, 60), new Vector2(-40, 0), 28, ShellUi.Ink);
            seats.client_icons_local[s] = ShellUi.Label(row, "Local", "Multiplayer.Local", new Vector2(1f, 0.5f), new Vector2(180, 56), new Vector2(-100, 0), 22, ShellUi.Ink).Object;
            seats.client_icons_remote[s] = ShellUi.Label(row, "Remote", "Multiplayer.Remote", new Vector2(1f, 0.5f), new Vector2(180, 56), new Vector2(-100, 0), 22, ShellUi.Ink).Object;
        }
        var add = ShellUi.Button(hosting, "AddLocal", "Multiplayer.AddLocal", new Vector2(1f, 1f), new Vector2(200, 64), new Vector2(-120, -80), ShellUi.Good, seats.AddLocalPlayer, 24);
        ShellUi.Button(hosting, "RemoveLocal", "Multiplayer.RemoveLocal", new Vector2(1f, 1f), new Vector2(200, 64), new Vector2(-120, -160), ShellUi.Chip, seats.RemoveLocalPlayer, 24);
        seats.buttons_add_local = [add.Object];
        ShellUi.Button(hosting, "Play", "Multiplayer.Play", new Vector2(1f, 0f), new Vector2(200, 70), new Vector2(-120, 60), ShellUi.Accent, window.BackToMenu, 28);
        ShellUi.Button(hosting, "Stop", "Multiplayer.Stop", new Vector2(1f, 0f), new Vector2(200, 64), new Vector2(-120, 140), ShellUi.Bad, () => { window.StopServer(); window.UpdateWindowsState(); }, 24, ShellUi.Light);
        canvas.Add(new MyMultiplayerRearrangeClients());

        var popup = ShellUi.Panel("JoinPopup", canvas, new Vector2(0.5f, 0f), new Vector2(640, 70), new Vector2(0, 60), ShellUi.PanelDark);
        var popupText = ShellUi.Plain(popup, "Text", "", Center, new Vector2(620, 60), Vector2.Zero, 26, ShellUi.Light);
        popup.SetActive(false);
        canvas.Add(new MyMultiplayerConnectionsStateInfo { popup = popup, popup_text = popupText });

        window.visible_when_server = [hosting];
        window.hidden_when_server = [offline];
        window.client_window = BuildRemote(canvas, window);
        window.client_window.SetActive(false);
    }

    /// <summary>The remote control screen: a stick layout and a buttons layout, the host's game, and a leave button.</summary>
    static SceneObject BuildRemote(SceneObject canvas, MyMultiplayerWindow window)
    {
        var screen = ShellUi.Stretched("Remote", canvas);
        ShellUi.Fill(screen, ShellUi.Background, null, raycast: true);
        var controls = screen.Add(new MyMultiplayerControls());
        controls.host_scene_text = ShellUi.Plain(screen, "HostGame", "", new Vector2(0.5f, 1f), new Vector2(800, 60), new Vector2(0, -60), 34, ShellUi.Light);
        ShellUi.Button(screen, "Leave", "Multiplayer.Leave", new Vector2(0f, 1f), new Vector2(160, 60), new Vector2(100, -50), ShellUi.Bad, window.StopClient, 24, ShellUi.Light);

        // One big button (control 0), and a second button (control 1) for the layouts with a bomb or two sides.
        var buttons = ShellUi.Anchored("Buttons", screen, Center, new Vector2(1100, 500), new Vector2(0, -40));
        var main = MakeButton(buttons, controls, "Main", 0, 0, new Vector2(0.3f, 0.5f), 360);
        var second = MakeButton(buttons, controls, "Second", 1, 1, new Vector2(0.75f, 0.5f), 260);

        var stickGroup = ShellUi.Anchored("Stick", screen, Center, new Vector2(1100, 500), new Vector2(0, -40));
        var pad = ShellUi.Anchored("Pad", stickGroup, new Vector2(0.3f, 0.5f), new Vector2(320, 320), Vector2.Zero);
        ShellUi.Fill(pad, new Color(1, 1, 1, 0.25f), UISprites.Circle, raycast: true);
        var knob = ShellUi.Anchored("Knob", pad, Center, new Vector2(120, 120), Vector2.Zero);
        var knobImg = ShellUi.Fill(knob, Color.White, UISprites.Circle);
        var stick = pad.Add(new ControlStick { control_width = 130f, knob = knob.Rect(), player_id = 0, allow_multiplayer_transport = false });
        var stickColour = pad.Add(new MyMultiplayerControlStick { stick = stick, control_id = 0, controls = controls, characterColours = CharacterColours.Default, imgs = [knobImg], colours = [Color.White] });
        var stickButton = MakeButton(stickGroup, controls, "StickButton", 1, 0, new Vector2(0.75f, 0.5f), 260);

        controls.colours = [main, second, stickColour, stickButton];
        // The layouts with a stick show the stick and its button; every other layout shows the two buttons.
        static MyMultiplayerControls.NetworkControlType Group(GameControlType t, SceneObject o) => new() { type_id = (int)t, objects = [o] };
        controls.controls =
        [
            Group(GameControlType.CONTROL_BUTTON, buttons),
            Group(GameControlType.CONTROL_STICK, stickGroup),
            Group(GameControlType.CONTROL_STICK_AND_BUTTON, stickGroup),
            Group(GameControlType.CONTROL_BUTTONS_LEFT_RIGHT, buttons),
            Group(GameControlType.CONTROL_BUTTON_AND_BOMB, buttons),
            Group(GameControlType.CONTROL_OARS_AND_BOMB, buttons),
        ];
        stickGroup.SetActive(false);
        return screen;
    }

    static MyMultiplayerControlButton MakeButton(SceneObject parent, MyMultiplayerControls controls, string name, byte id, int slot, Vector2 anchor, float size)
    {
        var o = ShellUi.Anchored(name, parent, anchor, new Vector2(size, size), Vector2.Zero);
        var img = ShellUi.Fill(o, Color.White, UISprites.Circle, raycast: true);
        return o.Add(new MyMultiplayerControlButton { control_id = id, controls = controls, img = img, characterColours = CharacterColours.Default, button_slot = slot });
    }
}
