using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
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

        // One panel: the three ways to host along the top, and below them the hosts found or the seats.
        var panel = ShellUi.Panel("Panel", canvas, Center, new Vector2(1000, 530), new Vector2(0, -15), ShellUi.PanelColor);
        var seats = panel.Add(new MyMultiplayerWindowClientsList { control_window = window });
        seats.server_buttons = new MyMultiplayerWindowServerButton?[3];
        for (int n = 1; n <= 3; n++)
            seats.server_buttons[n - 1] = ServerButton(panel, n, new Vector2(-325 + (n - 1) * 325, -75));

        // Not hosting: the hosts found on the network.
        var offline = ShellUi.Anchored("Offline", panel, new Vector2(0.5f, 0f), new Vector2(1000, 380), new Vector2(0, 190));
        ShellUi.Label(offline, "FoundTitle", "Multiplayer.Found", new Vector2(0.5f, 1f), new Vector2(600, 44), new Vector2(0, -30), 26, ShellUi.Ink);
        var list = ShellUi.Anchored("Servers", offline, new Vector2(0.5f, 1f), new Vector2(600, 220), new Vector2(0, -170));
        list.Add(new VerticalLayoutGroup { Spacing = 10f });
        window.servers_list_holder = list;
        window.servers_list_item_template = parent =>
        {
            var b = ShellUi.Button(parent, "Server", "", Center, new Vector2(600, 60), Vector2.Zero, ShellUi.Good, null);
            b.FocusStart = 2; // a host found is the first thing keys reach, before the host cards
            var t = ShellUi.Plain(b.Object, "Text", "", Center, new Vector2(580, 52), Vector2.Zero, 26, ShellUi.Light);
            return b.Object.Add(new MyMultiplayerServerListItem { btn = b, text = t });
        };
        ShellUi.Button(offline, "Search", "Multiplayer.Search", new Vector2(1f, 0f), new Vector2(240, 64), new Vector2(-150, 52), ShellUi.PanelDark, window.FindServers, 24, ShellUi.Light);

        // Hosting: the seat list, the local seats, and the way on to the games.
        var hosting = ShellUi.Anchored("Hosting", panel, new Vector2(0.5f, 0f), new Vector2(1000, 380), new Vector2(0, 190));
        seats.client_names = new MyMultiplayerWindowClientsList.NamesGroup?[4];
        seats.client_icons_local = new SceneObject?[4];
        seats.client_icons_remote = new SceneObject?[4];
        for (int s = 0; s < 4; s++)
        {
            var row = ShellUi.Panel("Seat" + s, hosting, new Vector2(0f, 1f), new Vector2(640, 62), new Vector2(345, -45 - s * 72), ShellUi.Chip);
            row.GetComponent<Image>()!.Color = CharacterColours.Default.GetClothColorAtIndex(PlayerData.GetColourIndexByOffset(s));
            var name = ShellUi.Plain(row, "Name", "—", new Vector2(0f, 0.5f), new Vector2(400, 54), new Vector2(225, 0), 28, ShellUi.Ink, TextAlign.MiddleLeft);
            seats.client_names[s] = new MyMultiplayerWindowClientsList.NamesGroup { names = [name] };
            seats.client_icons_local[s] = ShellUi.Label(row, "Local", "Multiplayer.Local", new Vector2(1f, 0.5f), new Vector2(190, 54), new Vector2(-105, 0), 22, ShellUi.Ink).Object;
            seats.client_icons_remote[s] = ShellUi.Label(row, "Remote", "Multiplayer.Remote", new Vector2(1f, 0.5f), new Vector2(190, 54), new Vector2(-105, 0), 22, ShellUi.Ink).Object;
        }
        var add = ShellUi.Button(hosting, "AddLocal", "Multiplayer.AddLocal", new Vector2(1f, 1f), new Vector2(270, 60), new Vector2(-160, -45), ShellUi.Good, seats.AddLocalPlayer, 24);
        ShellUi.Button(hosting, "RemoveLocal", "Multiplayer.RemoveLocal", new Vector2(1f, 1f), new Vector2(270, 60), new Vector2(-160, -117), ShellUi.Chip, seats.RemoveLocalPlayer, 24);
        seats.buttons_add_local = [add.Object];
        ShellUi.Button(hosting, "Play", "Multiplayer.Play", new Vector2(1f, 0f), new Vector2(270, 70), new Vector2(-160, 55), ShellUi.Accent, window.BackToMenu, 28);

        // How many seats are held: remotes can join while one is free.
        var hint = ShellUi.Label(hosting, "Hint", "Multiplayer.JoinHint", new Vector2(0f, 0f), new Vector2(640, 44), new Vector2(345, 28), 20, ShellUi.Ink);
        var full = ShellUi.Label(hosting, "Full", "Multiplayer.Full", new Vector2(0f, 0f), new Vector2(640, 44), new Vector2(345, 28), 20, ShellUi.Ink);
        var counts = hosting.Add(new VisibleWhenNetworkPlayersCount());
        counts.objects_groups = new VisibleWhenNetworkPlayersCount.ObjectsGroup[5];
        for (int c = 0; c <= 4; c++)
        {
            var g = counts.objects_groups[c] = new VisibleWhenNetworkPlayersCount.ObjectsGroup { players_count = c };
            bool isFull = c == MyMultiplayerNetworkManager.max_clients_count;
            g.execute_when_count.Add(() => { hint.Object.SetActive(!isFull); full.Object.SetActive(isFull); });
        }
        canvas.Add(new MyMultiplayerRearrangeClients());

        // What went wrong with the network, in words, under the panel.
        window.status_text = ShellUi.Plain(canvas, "Status", "", new Vector2(0.5f, 0f), new Vector2(1100, 56), new Vector2(0, 44), 22, ShellUi.Accent);
        window.status_text.Object.SetActive(false);

        EnsureNotices();

        window.visible_when_server = [hosting];
        window.hidden_when_server = [offline];
        window.client_window = BuildRemote(canvas, window);
        window.client_window.SetActive(false);
    }

    /// <summary>
    /// One way to host, as a card: pressed, it is chosen and starts hosting with its local seats. While it is the
    /// running one its cover lifts and shows "Hosting" with the stop button; the chosen card has a bright frame.
    /// </summary>
    static MyMultiplayerWindowServerButton ServerButton(SceneObject panel, int locals, Vector2 offset)
    {
        var size = new Vector2(300, 110);
        var card = ShellUi.Anchored("Host" + locals, panel, new Vector2(0.5f, 1f), size + new Vector2(10, 10), offset);
        var frame = ShellUi.Anchored("Selected", card, Center, size + new Vector2(10, 10), Vector2.Zero);
        ShellUi.Fill(frame, ShellUi.PanelDark, UISprites.RoundedPanel);
        var running = ShellUi.Panel("Running", card, Center, size, Vector2.Zero, ShellUi.Accent);
        ShellUi.Label(running, "Label", "Multiplayer.Hosting" + locals, new Vector2(0.5f, 1f), new Vector2(290, 44), new Vector2(0, -26), 22, ShellUi.Ink);
        var button = card.Add(new MyMultiplayerWindowServerButton
        {
            local_players_count = locals,
            // A card stands for its count of local seats. The first also holds a host without one (every local
            // seat removed), so a stop button always shows while hosting; the last holds three or more.
            min_local_id = locals == 1 ? -1 : locals - 1,
            max_local_id = locals == 3 ? 5 : locals - 1,
            state_selected = frame,
        });
        var stop = ShellUi.Button(running, "Stop", "Multiplayer.Stop", new Vector2(0.5f, 0f), new Vector2(220, 46), new Vector2(0, 32), ShellUi.Bad, null, 20, ShellUi.Light);
        var main = ShellUi.Button(card, "Start", "Multiplayer.Host" + locals, Center, size, Vector2.Zero, ShellUi.Chip, null, 24);
        if (locals == 1) main.FocusStart = 1;
        // Greyed but opaque while another card hosts, so the running face below stays covered.
        main.DisabledColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        main.OnClick.Add(button.OnClickSelect);
        main.OnClick.Add(button.OnClickStart);
        // The pressed face hides: keys and pads carry on from the face that takes its place.
        main.OnClick.Add(() => MoveFocus(main.Object, stop.Object));
        stop.OnClick.Add(button.OnClickStop);
        stop.OnClick.Add(() => MoveFocus(stop.Object, main.Object));
        button.btn_main = main;
        button.state_inactive = main.Object;
        // The running face shows only with its cover lifted, so keys never reach a stop button under it.
        main.Object.Add(new HidesWhileShown { target = running });
        frame.SetActive(false);
        return button;
    }

    static void MoveFocus(SceneObject from, SceneObject to)
    {
        var ui = UISystem.Current;
        // A key or pad press shows the ring (a pointer hides it), and it pressed the focused face.
        if (ui != null && ui.FocusVisible && !from.ActiveInHierarchy && to.ActiveInHierarchy) ui.Focus(to);
    }

    static SceneObject? notices;

    /// <summary>
    /// The join and leave notices live on a canvas of their own that stays across scenes, so the host hears of a
    /// remote that drops in the middle of a game as well as in this window.
    /// </summary>
    public static void EnsureNotices()
    {
        if (Runtime.Current is not { } rt || notices is { IsAlive: true } && rt.Roots.Contains(notices)) return;
        notices = ShellUi.Canvas("NetNotices", ShellUi.PopupSortOrder + 10);
        SceneObject.KeepAcrossScenes(notices);
        notices.Add(new MyMultiplayerConnectionsStateInfo { popup_template = JoinPopup });
    }

    /// <summary>A join or leave notice at the foot of the screen, in the seat's colour, closed by itself or its cross.</summary>
    static MyMultiplayerConnectionInfoPopup JoinPopup(SceneObject parent)
    {
        var o = ShellUi.Anchored("JoinPopup", parent, new Vector2(0.5f, 0f), new Vector2(700, 64), new Vector2(0, 44));
        ShellUi.Fill(o, ShellUi.PanelDark, UISprites.RoundedPanel, raycast: true);
        var badge = ShellUi.Anchored("Seat", o, new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(34, 0));
        ShellUi.Fill(badge, Color.White, UISprites.Circle);
        var paint = badge.Add(new PColourClrsSwitcher { characterColours = CharacterColours.Default });
        var text = ShellUi.Plain(o, "Text", "", Center, new Vector2(560, 56), Vector2.Zero, 26, ShellUi.Light);
        var window = o.Add(new PopupWindow());
        var popup = o.Add(new MyMultiplayerConnectionInfoPopup { title = text, window = window, colours = [paint] });
        var close = ShellUi.Button(o, "Close", "", new Vector2(1f, 0.5f), new Vector2(48, 48), new Vector2(-34, 0), new Color(0, 0, 0, 0.25f), popup.ClosePopup);
        ShellUi.Fill(ShellUi.Anchored("Cross", close.Object, Center, new Vector2(28, 28), Vector2.Zero), ShellUi.Light, UISprites.Cross);
        window.on_hidden.Add(popup.DestroySelf);
        return popup;
    }

    /// <summary>The remote control screen: a stick layout and a buttons layout, the host's game, and a leave button.</summary>
    static SceneObject BuildRemote(SceneObject canvas, MyMultiplayerWindow window)
    {
        var screen = ShellUi.Stretched("Remote", canvas);
        ShellUi.Fill(screen, ShellUi.Background, null, raycast: true);
        var controls = screen.Add(new MyMultiplayerControls());
        controls.host_scene_text = ShellUi.Plain(screen, "HostGame", "", new Vector2(0.5f, 1f), new Vector2(800, 60), new Vector2(0, -60), 34, ShellUi.Light);
        ShellUi.Button(screen, "Leave", "Multiplayer.Leave", new Vector2(0f, 1f), new Vector2(160, 60), new Vector2(100, -50), ShellUi.Bad, window.StopClient, 24, ShellUi.Light);
        // The back key leaves as the Leave button does; losing the window's focus does not.
        screen.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss, reset_cast = false }).on_back.Add(window.StopClient);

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

/// <summary>Shows its target exactly while its own object is hidden.</summary>
sealed class HidesWhileShown : Component
{
    public SceneObject? target;
    public override void OnActivated() => target?.SetActive(false);
    // Only its own hiding counts: a parent that hides (or the scene going) leaves the target as it is.
    public override void OnDeactivated()
    {
        if (target != null && target.IsAlive && Object.Parent is { ActiveInHierarchy: true }) target.SetActive(true);
    }
}
