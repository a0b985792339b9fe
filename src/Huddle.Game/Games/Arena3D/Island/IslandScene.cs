/*
 * Assembles the island level as one object tree and wires its pieces together. Build makes the
 * game component and shell kit first, then the lights, terrain, hero, HUD, exit, win and fail
 * screens, buy popup, content template and camera. The helpers share no state of their own: they
 * receive the kit, hero or game as arguments and connect them through events and public fields.
 * During play, control enters through trigger zones: the pier's finishes the level, and a buy
 * sign's opens the popup. Whether an island is owned is read from PlayerData under its key, which
 * the sign, gate and bridge all follow.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>
/// The island adventure for one player: a chain of islands on open water, bridged, with camps of enemies to fight
/// through, gold to pick up and dig for, healing on the way, two islands that are bought for gold, and a harbour
/// that ends the level. The enemy bot's distances suit characters about ten units tall, so the models are scaled
/// by <see cref="ModelScale"/> and the map is sized to match.
/// </summary>
public static class IslandScene
{
    /// <summary>
    /// Used both for the declared scene and for the kit's name in Build, so the two cannot drift
    /// apart.
    /// </summary>
    public const string Name = "game_island";
    public const float ModelScale = IslandHero.ModelScale;
    /// <summary>Enemies: 3400 at their 1.5 speed factor is about 17 u/s, slower than the hero, so running away works.</summary>
    public const float EnemySpeed = 3400f, EnemyHealth = 70f, EnemyWake = 75f;
    /// <summary>The water is blocked by invisible boxes on a grid of this cell size wherever no ground is.</summary>
    public const float Cell = 5f, BlockerHeight = 8f, WaterLevel = -1.6f;
    /// <summary>
    /// Forwarded from IslandHero, so the hero's size is set in one place.
    /// </summary>
    public const float CapsuleRadius = IslandHero.CapsuleRadius, CapsuleHeight = IslandHero.CapsuleHeight;
    /// <summary>The map's extent on x and z (the water blockers fill it; the edge is water too).</summary>
    public static readonly Vector2 MapMin = new(-470, -300), MapMax = new(420, 330);

    /// <summary>
    /// Build is only handed over here as a delegate; nothing of the level exists until it is
    /// invoked. All four playable flags are off because the level has a single seat.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo
        {
            scene = Name, button = IslandIcon.Picture, group = GameGroups.Arena, title_key = "Game.Island", controls = GameControlType.CONTROL_STICK,
            playableWithBots = false, playableInMultiplayer = false, playableInTournament = false, playableInBotTournament = false,
        },
        Build, "island", IslandMarker.ResetStatics);

    /// <summary>
    /// The order matters. The game comes before the kit, whose menu takes its Restart and Resume;
    /// the hero comes before the HUD, popup and content, which hold references to it; the scenery
    /// is merged only when all of its pieces are in place.
    /// </summary>
    public static void Build()
    {
        var level3d = new SceneObject("IslandLevel");
        // Carries the world itself (ground, hero, signs, spawned content), while level3d above it
        // also holds the sun, music, camera and controlling components.
        var level = new SceneObject("Level", level3d);
        var game = level3d.Add(new Game3DIsland());
        var kit = GameKit.Build(Name, game.Restart, game.Resume);
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));

        var sun = new SceneObject("Sun", level3d);
        sun.Transform.EulerAngles = new Vector3(52, -35, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.55f, 0.6f, 0.68f);

        level.Add(new EffectPool3D());
        var scene = level3d.Add(new Game3DScene { _level_holder = level.Transform, _colour_good = Color.FromHex("#FFD23F") });
        var music = new SceneObject("Music", level3d).Add(new Game3DBattleMusic { time_fade_in = 1f, time_fade_out = 1.5f });

        var scenery = new SceneObject("Scenery", level);
        // What goes under scenery is merged at the end of this method, so it must not need
        // switching on or off later. Gates, signs and the bought bridges are therefore built under
        // level instead.
        IslandTerrain.Build(scenery, level);
        // The nodes cover the bought islands and their bridges too, whether or not they are open
        // yet.
        var graph = new SceneObject("Waypoints", level).Add(new Waypoints3D { generate_mesh = true, nodes = IslandTerrain.GraphNodes() });
        scene._waypoints = graph;

        // Map positions are Vector2 with the world's z in Y, hence HeroStart.Y in the third
        // component.
        var hero = IslandHero.Make(level, new Vector3(IslandMap.HeroStart.X, 0, IslandMap.HeroStart.Y), 45f);
        // Links the aim stick, the fire button and the gold counter to the hero itself; only the
        // move stick is still left to connect, below.
        var hud = BuildHud(kit, hero, music.Object);
        game.player = hero;
        // Nobody at the hero's seat (benchmarks): the hero plays itself.
        if (MatchSession.Current.Setup.IsBot(0)) level3d.Add(new IslandAutoHero { hero = hero });
        else game.controls = hud.move;
        game.countdown = kit.Countdown.Object;

        // The level's end: the harbour's pier.
        var exit = IslandTerrain.ExitPier(level, IslandMap.Exit);
        // Every run's arrival ends it (the level finishes once a run by itself): a zone that fired once for good
        // left the pier dead after a finish and a restart.
        var exitZone = exit.Add(new Picker3DExecute { player_id_min = 0, player_id_max = 0, execute_once = false });
        // FinishLevel leads on to the gold popup and win screen that BuildOutcome connects, so
        // BuildOutcome has to run before the hero can reach the pier.
        exitZone.on_pick.Add(() => game.FinishLevel(true));
        new SceneObject("Marker", exit).Add(new IslandMarker { priority = 1 });

        BuildOutcome(kit, game);
        BuildBuyPopup(kit, level, hero);

        var content = level3d.Add(new IslandContent { parent = level.Transform });
        // Only the recipe is stored here. IslandContent.Rebuild instantiates it on the scene's
        // restart event, after destroying the previous copy, so dead enemies and taken gold come
        // back while terrain and hero stay.
        content.content = new Template("IslandContent", () => IslandContentBuilder.Make(hero));

        var rig = new SceneObject("CameraRig", level3d);
        // The pitch belongs with the follow offset below: 112 up for 86 back is a slope of about
        // 52.5 degrees, close to the 52 here. Change one and the other has to follow, or the hero
        // drifts from the middle of the view.
        rig.Transform.EulerAngles = new Vector3(52, 45, 0);
        rig.Add(new CameraFollow3D { target = hero.Transform, offset = new Vector3(0, 112, -86), rotation_speed = 0f });
        // The camera is a child of the rig so that the shake works on the camera's object while
        // the follow moves the rig, and neither overwrites the other.
        var cam = new SceneObject("Main Camera", rig) { Tag = Camera.MainCameraTag };
        cam.Add(new Camera { FieldOfView = 50f, BackgroundColor = Color.FromHex("#9AD4EE"), FarClip = 1400f });
        cam.Add(new CameraShake { forceMultiplier = new Vector3(0.6f), waveMultiplier = 5f, timeout = 0.4f });

        // Comes last, because a piece added to scenery afterwards would miss the merge.
        StaticMerge.Combine(scenery);
    }

    // The HUD.

    sealed record Hud(ControlStick move, ControlStick aim);

    /// <summary>
    /// Builds the controls and writes them into the hero (scores_value, lookat_control,
    /// fire_control), so the hero must already exist. The battle counter object is passed through
    /// to the objective arrow.
    /// </summary>
    static Hud BuildHud(GameKit kit, Island3DPlayer hero, SceneObject battleCounter)
    {
        var hud = ShellUi.Stretched("IslandHud", kit.Canvas);

        var counter = ShellUi.Anchored("Gold", hud, new Vector2(0, 1), new Vector2(210, 70), new Vector2(125, -50));
        ShellUi.Fill(counter, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Coin", counter, new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(38, 0)), ShellUi.Accent, UISprites.Circle);
        var goldText = ShellUi.Plain(counter, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(130, 60), new Vector2(28, 0), 40, ShellUi.Light);
        // A factory for the flying coins that the counter shows. Their image ignores raycasts, so
        // a coin crossing a button or stick does not take the touch meant for it.
        var coinFx = new Template("IslandCoinFx", () =>
        {
            var c = UI.Create("Coin", null, new Vector2(40, 40));
            c.Add(new Image { Sprite = UISprites.Circle, Color = ShellUi.Accent, RaycastTarget = false });
            c.Add(new EffectCoins { speed = 1600f, clip_start = null });
            return c;
        });
        var scores = counter.Add(new IslandScoresValue { text = goldText, effect_coins_template = coinFx, effect_holder = counter.Transform });
        // The flash ends by writing its normal colour to the text, so that colour has to equal the
        // one goldText was created with.
        counter.Add(new IslandGoldFlash { text = goldText, normal = ShellUi.Light });
        hero.scores_value = scores;

        var move = HudStick.Make(hud, "MoveStick", new Vector2(0, 0), new Vector2(150, 160), 0, SeatLayout.KeysOf(0, stick: true), ShellUi.Good);
        var aim = HudStick.Make(hud, "AimStick", new Vector2(1, 0), new Vector2(-150, 160), -1, "← ↑ → ↓", ShellUi.Bad);
        aim.allow_multiplayer_transport = false;
        // Sits on the stick's own object: when the melee weapon hides the stick, this component is
        // deactivated with it, and its OnDeactivated releases a stick that is still held.
        aim.Object.Add(new IslandAimKeys { stick = aim });
        hero.lookat_control = aim;

        var fire = ShellUi.Anchored("Fire", hud, new Vector2(1, 0), new Vector2(110, 110), new Vector2(-310, 90));
        var fireImg = ShellUi.Fill(fire, ShellUi.Bad.WithAlpha(0.85f), UISprites.Circle, raycast: true);
        ShellUi.Label(fire, "Label", "Island.Fire", new Vector2(0.5f, 0.5f), new Vector2(100, 40), new Vector2(0, 6), 22, ShellUi.Light);
        ShellUi.Plain(fire, "Keys", SeatLayout.KeysOf(0, stick: false), new Vector2(0.5f, 0f), new Vector2(160, 24), new Vector2(0, -14), 16, ShellUi.Light);
        // The normal colour repeats the image's starting colour, so the button does not change its
        // look before the first press.
        hero.fire_control = fire.Add(new ControlPush { player_id = 0, image = fireImg, color_normal = ShellUi.Bad.WithAlpha(0.85f), color_pressed = ShellUi.Accent });

        // Both weapon buttons take the same spot. That works because the switcher below shows one
        // and hides the other for each weapon type.
        var toMelee = WeaponButton(hud, "BtnMelee", "Island.Melee", new Vector2(-310, 230), hero.SwitchWeaponToMelee);
        var toRifle = WeaponButton(hud, "BtnRifle", "Island.Rifle", new Vector2(-310, 230), hero.SwitchWeaponToRifle);
        // Q presses whichever of the two buttons is active, so the keys depend on the switcher's
        // table having exactly one of them visible.
        hud.Add(new IslandWeaponKeys { hero = hero, to_melee = toMelee, to_rifle = toRifle });
        // Each row is a full statement for its weapon type, listing what to hide as well as what
        // to show; leaving an object out of a row would let it keep the state of the previous
        // weapon. With type 0 in hand, the button to the rifle shows and the aim stick goes away.
        hud.Add(new IslandWeaponControlsSwitcher
        {
            player = hero,
            visible_when_wpn_type =
            [
                new() { wpn_type = 0, visible = [toRifle.Object], hidden = [toMelee.Object, aim.Object] },
                new() { wpn_type = 1, visible = [toMelee.Object, aim.Object], hidden = [toRifle.Object] },
                new() { wpn_type = 2, visible = [toMelee.Object, aim.Object], hidden = [toRifle.Object] },
            ],
        });

        // The objective arrow rides at the hero's feet.
        var follow = new SceneObject("ArrowFollow", hero.Object.Parent);
        // The follower hangs beside the hero, not under it, so the arrow does not inherit the
        // hero's turning and can point its own way.
        follow.Add(new Follow3DObject { target = hero.Transform, offset = new Vector3(0, 0.4f, 0) });
        // The arrow's parts lie 12.5 and 17 units ahead on z, so turning this pivot swings them in
        // a circle around the hero.
        var pivot = new SceneObject("ArrowPivot", follow);
        var arrow = new SceneObject("Arrow", pivot);
        // The cone is tipped by 90 degrees to point along z. Its scale is applied before that
        // turn, so 4.5 becomes the length and 0.6 the thickness off the ground.
        RigParts.Piece(arrow, "Head", RigParts.Cone, new Vector3(0, 0.2f, 17f), new Vector3(5f, 4.5f, 0.6f), new Material("arrow", Color.FromHex("#FFD23F")), new Vector3(90, 0, 0));
        RigParts.Piece(arrow, "Tail", RigParts.Box, new Vector3(0, 0.2f, 12.5f), new Vector3(1.8f, 0.4f, 4.5f), new Material("arrow_tail", Color.FromHex("#FFB627")));
        pivot.Add(new Island3DMarkerArrow { arrow = arrow, battle_counter_obj = battleCounter });
        return new Hud(move, aim);
    }

    /// <summary>
    /// Both buttons carry the same Q hint, since that key toggles between them. The button is
    /// returned so IslandWeaponKeys can invoke its click.
    /// </summary>
    static Button WeaponButton(SceneObject hud, string name, string key, Vector2 offset, Action click)
    {
        var b = ShellUi.Button(hud, name, key, new Vector2(1, 0), new Vector2(150, 56), offset, ShellUi.PanelDark.WithAlpha(0.9f), click, 22, ShellUi.Light);
        ShellUi.Plain(b.Object, "Keys", "Q", new Vector2(1, 1), new Vector2(30, 24), new Vector2(-12, -10), 16, ShellUi.Accent);
        return b;
    }

    // Fail and finish on the scene's win screen.

    static void BuildOutcome(GameKit kit, Game3DIsland game)
    {
        var root = kit.Win.Object;
        var fail = Banner(root, "IslandFail", "Island.Fail", ShellUi.Bad);
        // The kit's own fail screen is switched off before its reference is replaced; afterwards
        // nothing here could reach it to hide it.
        kit.Win.fail_screen?.SetActive(false);
        kit.Win.fail_screen = fail;
        var done = Banner(root, "IslandDone", "Island.Finished", ShellUi.Good);
        kit.Win.win_states = [done];

        // The game is given a plain object to switch on. Activating it runs
        // IslandFailScreen.OnActivated, which calls ShowFail on the win screen, so it has to start
        // inactive.
        var failTrigger = new SceneObject("LevelFail", kit.Overlay);
        failTrigger.Add(new IslandFailScreen { win = kit.Win });
        failTrigger.SetActive(false);
        game.level_fail = failTrigger;

        // The gold of the run, offered above the finish banner; taking it opens the restart menu.
        var goldRoot = ShellUi.Panel("IslandGold", root, new Vector2(0.5f, 0.5f), new Vector2(440, 270), new Vector2(0, -40), ShellUi.PanelColor);
        // The window and the popup share goldRoot, which stays inactive until the level is
        // finished.
        var popup = goldRoot.Add(new GoldRecievedPopup { window = goldRoot.Add(new PopupWindow { play_show_sound = true }) });
        ShellUi.Label(goldRoot, "Title", "Island.Collected", new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0, -40), 30, ShellUi.Ink);
        ShellUi.Fill(ShellUi.Anchored("Coin", goldRoot, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(-60, 10)), ShellUi.Accent, UISprites.Circle);
        popup.text_value = ShellUi.Plain(goldRoot, "Amount", "x0", new Vector2(0.5f, 0.5f), new Vector2(160, 64), new Vector2(40, 10), 44, ShellUi.Ink);
        ShellUi.Button(goldRoot, "BtnTake", "Game.Take", new Vector2(0.5f, 0f), new Vector2(220, 60), new Vector2(0, 50), ShellUi.Good, popup.DoRecieveGold, 26, ShellUi.Light);
        // The restart menu waits for the gold to be taken. Without this link the player would be
        // left on the finish banner with no way on.
        popup.on_recieve_gold.Add(() => kit.Win.ShowRestartMenuDelayed(0.4f));
        goldRoot.SetActive(false);
        game.level_finished = popup;
        game.on_finished.Add(() => kit.Win.ShowWinner(0, false));
    }

    /// <summary>
    /// Banners start hidden and are shown by the win screen. At 200 above the centre and 110 high
    /// they cover 145 to 255, while the gold panel's top edge is at 95, so both fit on the screen
    /// together.
    /// </summary>
    static SceneObject Banner(SceneObject root, string name, string key, Color colour)
    {
        var b = ShellUi.Anchored(name, root, new Vector2(0.5f, 0.5f), new Vector2(600, 110), new Vector2(0, 200));
        ShellUi.Fill(b, colour, UISprites.RoundedPanel);
        ShellUi.Label(b, "Text", key, new Vector2(0.5f, 0.5f), new Vector2(580, 100), Vector2.Zero, 50, ShellUi.Light);
        b.SetActive(false);
        return b;
    }

    // Buying islands: a sign at each closed bridge opens the popup while the hero stands by it.

    static void BuildBuyPopup(GameKit kit, SceneObject level, Island3DPlayer hero)
    {
        // One popup serves every sign: the zone handlers below fill in the key and the price
        // before showing it. The full-screen window holds the blocker, and the panel inside it
        // does the showing and hiding.
        var window = ShellUi.Stretched("BuyIsland", kit.Overlay);
        ShellUi.Blocker(window, new Color(0, 0, 0, 0.45f));
        var panel = ShellUi.Panel("Panel", window, new Vector2(0.5f, 0.5f), new Vector2(480, 320), Vector2.Zero, ShellUi.PanelColor);
        var pw = panel.Add(new PopupWindow { play_show_sound = true });
        var buy = panel.Add(new Game3DBuyIslandPopup());
        ShellUi.Label(panel, "Title", "Island.BuyTitle", new Vector2(0.5f, 1f), new Vector2(440, 56), new Vector2(0, -46), 32, ShellUi.Ink);
        ShellUi.Label(panel, "Hint", "Island.BuyHint", new Vector2(0.5f, 1f), new Vector2(440, 40), new Vector2(0, -96), 20, ShellUi.Muted);
        ShellUi.Fill(ShellUi.Anchored("Coin", panel, new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(-50, 10)), ShellUi.Accent, UISprites.Circle);
        buy.cost_text = ShellUi.Plain(panel, "Cost", "0", new Vector2(0.5f, 0.5f), new Vector2(140, 60), new Vector2(40, 10), 44, ShellUi.Ink);
        // The lambda reads buy and pw at the click, and the key and price come from the sign that
        // opened the popup last.
        ShellUi.Button(panel, "BtnBuy", "Island.Buy", new Vector2(0.5f, 0f), new Vector2(190, 64), new Vector2(-105, 52), ShellUi.Good, () => buy.CheckAndBuy(pw), 26, ShellUi.Light);
        ShellUi.Button(panel, "BtnClose", "Island.Later", new Vector2(0.5f, 0f), new Vector2(190, 64), new Vector2(105, 52), ShellUi.Accent, pw.HideWindow, 26);
        var back = panel.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss });
        back.on_back.Add(pw.HideWindow);
        // Hiding the panel must also switch off the outer window, or its full-screen blocker would
        // stay over the game and take the touches. The Later button and the back key both get here
        // through HideWindow.
        pw.on_hide.Add(() => window.SetActive(false));
        window.SetActive(false);

        foreach (var bi in IslandMap.Bought)
        {
            var sign = IslandTerrain.BuySign(level, bi);
            // The zone keeps firing, so a player who chose Later, or lacked the gold, can come
            // back to the same sign.
            var zone = sign.Add(new Picker3DExecute { player_id_min = 0, player_id_max = 0, execute_once = false });
            var isle = bi;
            zone.on_pick.Add(() =>
            {
                // A stored value above zero means the island is already owned, so there is nothing
                // to sell.
                if (PlayerData.GetInt(isle.key, 0) > 0) return;
                buy.SetIslandId(isle.key);
                buy.SetIslandCost(isle.cost);
                // The outer window goes on before Show, because the panel is its child and stays
                // inactive while the window is off.
                window.SetActive(true);
                pw.Show();
            });
            // The key watchers live on an object of their own. On the sign or the gate they would
            // be switched off together with the thing they hide.
            var keys = new SceneObject("Keys_" + bi.key, level);
            // Gate and bridge hang on the same key in opposite senses, so the blocker leaves as
            // the bridge appears.
            keys.Add(new HiddenWhenKey { key = bi.key, objects = [sign, IslandTerrain.Gate(level, bi)] });
            keys.Add(new VisibleWhenKey { key = bi.key, objects = [IslandTerrain.BridgeModel(level, bi.bridge, "Bridge_" + bi.key)] });
        }
    }
}
