/*
 * Turns the shared raft race scene into an arena fight by adding spawn points, a waypoint graph,
 * cannons, pirates, pickups and HUD panels. Game declares Build, which calls BuildBattle; that
 * runs RaftRaceScene.Build first, because the level, track info, ships, cameras and HUD root come
 * from its result. Side arms a raft and returns a RaftBattleSide, which Hud completes, and
 * Game3DRaftBattle receives the sides and pirate targets to apply the rules in play. Spawns,
 * waypoints and pickups are all placed by fractional index along the ring, so changing its points
 * moves them together.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Water3D.Battle;

/// <summary>
/// The raft battle: two rafts with cannons on a ring of water round an island, two pirate rafts roaming it and
/// bonuses floating on it. A sunk raft loses a life and comes back where it is safest; the last raft afloat wins,
/// or the one with more points when the clock runs out.
/// </summary>
public static class RaftBattleScene
{
    public const string Name = "game_raft_battle";
    /// <summary>
    /// Pirates take their spawns from index 2 of an eight-entry table, so more than 6 would index
    /// past its end, and pirateStarts in BuildBattle lists its two points by hand. Lives sets how
    /// many hearts Hud makes: they start at 30 and stand 40 apart, so a fourth would land at 150,
    /// on top of the star at 250 - 92 = 158.
    /// </summary>
    public const int Seconds = 120, Lives = 3, Pirates = 2;
    public const int RaftHP = 3, PirateHP = 2;
    /// <summary>The pirates' push: this engine's forces are per frame, so about 8 u/s on a raft of 14.</summary>
    public const float PirateSpeed = 4400f;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = RaftBattleIcon.Picture, group = GameGroups.Races, title_key = "Game.RaftBattle", controls = GameControlType.CONTROL_BUTTON },
        Build, "raftbattle");

    /// <summary>A wide ring of water round the island, a little egg-shaped so the far side hides behind it.</summary>
    public static Vector3[] Ring()
    {
        var pts = new Vector3[12];
        for (int i = 0; i < pts.Length; i++)
        {
            // Point 0 is (0, 0, 60.48), since the cosine is 1 and 56 * 1.08 = 60.48; point 3 is
            // (66, 0, 0) and point 6 is (0, 0, -51.52), from 56 * 0.92. The order runs from +Z
            // toward +X, which sets the ring's forward direction and so the yaw that Pose returns.
            float a = i * 2f * MathF.PI / pts.Length;
            pts[i] = new Vector3(MathF.Sin(a) * 66f, 0f, MathF.Cos(a) * 56f * (1f + 0.08f * MathF.Cos(a)));
        }
        return pts;
    }

    /// <summary>
    /// Ring stops at 330 degrees without repeating its first point, and Looped joins the ends.
    /// HalfWidth leaves room for the sideways offsets used below, at most 8 for spawns and 12 for
    /// waypoints.
    /// </summary>
    public static readonly RaftRaceLayout Layout = new()
    {
        Name = Name, Points = Ring(), HalfWidth = 24f, Looped = true, Laps = 1, Seconds = Seconds,
        StartIndex = 0f, LineIndex = 0f, Arena = true,
    };

    /// <summary>
    /// Spawn points along the ring: the two rafts start opposite each other, the pirates between them. Every other
    /// point faces against the ring: a raft turns wide, so rafts set off the same way round would chase each other
    /// round the island for the whole match and never meet.
    /// </summary>
    static readonly float[] SpawnAt = [0f, 6f, 3f, 9f, 1.5f, 7.5f, 4.5f, 10.5f];
    /// <summary>
    /// Offset from the centre line along the track normal, paired by index with SpawnAt, so the two
    /// arrays must keep the same length and order.
    /// </summary>
    static readonly float[] SpawnSide = [0f, 0f, 6f, -6f, -8f, 8f, 8f, -8f];
    /// <summary>
    /// Takes the index into SpawnAt, not the position on the ring: spawn 1 lies at ring position 6
    /// and still faces back because 1 is odd.
    /// </summary>
    static bool FacesBack(int spawn) => spawn % 2 == 1;

    public sealed class Built
    {
        public RaftRaceScene.Built Race = null!;
        public Game3DRaftBattle Battle = null!;
        public SR3DRespawner Respawner = null!;
        public Waypoints3D Waypoints = null!;
        public SR3DAIBattlePirate[] Pirates = [];
    }

    /// <summary>
    /// Drops the result so that the method fits the declaration, while BuildBattle hands the built
    /// parts to a caller that wants them.
    /// </summary>
    public static void Build() => BuildBattle();

    public static Built BuildBattle()
    {
        var race = RaftRaceScene.Build(Layout);
        var built = new Built { Race = race };
        var level = race.Level;
        var info = race.Info;
        race.Root.Add(new SR3DDmgRecieversManager());

        var spawns = new SceneObject("Spawns", level);
        var points = new Transform[SpawnAt.Length];
        for (int i = 0; i < SpawnAt.Length; i++)
        {
            var s = new SceneObject("Spawn" + i, spawns);
            points[i] = s.Transform;
            var (at, yaw) = Pose(info, SpawnAt[i], SpawnSide[i]);
            s.Transform.Position = at;
            // Near ring position 0 forward is about +X, a yaw of 90, and near position 6 it is
            // about -90. Spawn 1 adds 180 and also faces about 90, so rafts leaving spawns 0 and 1
            // go round opposite ways and meet on the +X side.
            s.Transform.Rotation = Rotation.Yaw(FacesBack(i) ? yaw + 180f : yaw);
        }
        var respawner = spawns.Add(new SR3DRespawner { blockSpawnRadius = 40f });
        built.Respawner = respawner;
        built.Waypoints = Waypoints(level, info);

        // The battle is added with empty sides and pirates. Its OnBegin subscribes to the deaths,
        // lives and flights found in those arrays, so both must be filled before it runs, or a
        // sunk raft would go unnoticed.
        var battle = race.Root.Add(new Game3DRaftBattle
        {
            game = race.Game, respawner = respawner, lives = Lives, explosion = BattleLook.Explosion, clipSunk = Synth.Explosion,
        });
        built.Battle = battle;

        var sides = new RaftBattleSide[2];
        // Both sides are made before the next loop because each raft's steering needs the other
        // raft's transform as its main target.
        for (int t = 0; t < 2; t++) sides[t] = Side(race, t, respawner);
        for (int t = 0; t < 2; t++)
        {
            var s = sides[t];
            // Setting ship here matters beyond steering: SR3DAIBattle looks for a cannon itself
            // when ship is null, and that would replace the null given for a person's raft and let
            // the steering fire for them.
            s.ship.Object.Add(new SR3DAIBattle
            {
                ship = s.ship, mainTarget = sides[1 - t].ship.Transform, waypoints = built.Waypoints, game = race.Game,
                // Only a bot gunner fires from the bot's steering; a person fires with the button.
                shipDmg = race.Game.IsBot(t) ? s.cannon : null,
            });
            Hud(race, s);
        }
        battle.sides = sides;

        var pirates = new SR3DAIBattlePirate[Pirates];
        var pirateTargets = new SR3DDestroyableObject[Pirates];
        for (int i = 0; i < Pirates; i++)
        {
            pirates[i] = Pirate(level, race.Game, points[2 + i], built.Waypoints, [sides[0].ship.Transform, sides[1].ship.Transform], i);
            pirateTargets[i] = pirates[i].GetComponent<SR3DDestroyableObject>()!;
        }
        built.Pirates = pirates;
        battle.pirates = pirateTargets;
        // Same order as pirates, since Restart pairs them by index. These are the spawn markers,
        // not the pirates' own transforms, so they still hold the starting pose after the pirates
        // have roamed.
        battle.pirateStarts = [points[2], points[3]];
        // Set last because the targets do not exist when the respawner is made; both rafts and the
        // pirates count as obstacles.
        respawner.spawnObstacles = [sides[0].target, sides[1].target, .. pirateTargets];

        Pickups(level, info);
        return built;
    }

    /// <summary>
    /// The yaw comes from a second centre point 0.05 of an index ahead, with Atan2(X, Z) giving 0
    /// toward +Z and 90 toward +X. The sideways offset is added to the position alone, so the
    /// heading stays that of the centre line.
    /// </summary>
    static (Vector3 at, float yaw) Pose(SR3DRaceTrackInfo info, float f, float side)
    {
        var c = info.GetTrackCenterPoint(f);
        var d = info.GetTrackCenterPoint(f + 0.05f) - c;
        return (c + info.GetNormal(f) * side, MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg);
    }

    /// <summary>The graph over the water: the centre line and both sides of it, linked where a raft sees through.</summary>
    static Waypoints3D Waypoints(SceneObject level, SR3DRaceTrackInfo info)
    {
        var o = new SceneObject("Waypoints", level);
        var pts = new List<Vector3>();
        // The small margin keeps rounding from adding a step at cnt, which on a closed ring is
        // position 0 again. A cnt of 12 gives 24 steps of three points, 72 in all.
        for (float f = 0f; f < info.cnt - 1e-3f; f += 0.5f)
            for (int s = -1; s <= 1; s++)
                pts.Add(info.GetTrackCenterPoint(f) + info.GetNormal(f) * (s * 12f));
        for (int i = 0; i < pts.Count; i++) pts[i] = new Vector3(pts[i].X, 0f, pts[i].Z);
        // The mask limits sight tests to the track's layer, and SR3DAIBattle reuses it for its own
        // raycasts, so rafts and pickups on other layers do not block the view.
        return o.Add(new Waypoints3D { waypoints = [.. pts], useCustomLayersMask = true, layersMask = 1 << RaftRaceScene.TrackLayer, generate_mesh = true });
    }

    /// <summary>
    /// Looks through direct children and returns the first with that name, or null. Side relies on
    /// a Deck being there, because the cannon model is put on it.
    /// </summary>
    static SceneObject? Child(SceneObject o, string name)
    {
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (o.Transform.GetChild(i).Object.Name == name) return o.Transform.GetChild(i).Object;
        return null;
    }

    static RaftBattleSide Side(RaftRaceScene.Built race, int t, SR3DRespawner respawner)
    {
        var ship = race.Ships[t];
        var o = ship.Object;
        ship.spawner = respawner;
        // Still water: the race's current would carry one raft and stem the other.
        ship.defaultForce = Vector3.Zero;
        ship.useAdditionalForwardForce = true;
        ship.additionalForwardForceFactor = 0.25f;
        var deck = Child(o, "Deck");
        // RaftHP goes to both maxHP and the bars, so the indicators match the health they show.
        var target = o.Add(new SR3DDestroyableObject
        {
            rb = ship.rb, maxHP = RaftHP, bboxSize = new Vector2(2.8f, 3.6f), scoresPerHit = 1, scoresPerDeath = 2,
            damageIndicators = BattleLook.HpBars(o, RaftHP),
        });
        var cannon = Cannon(o, deck!, ship.rb, target, 70f, 3f);
        var points = cannon.Object.Add(new SR3DShipScoresCounter { clipCoins = Synth.Pop });
        // Both counters have the same type, so the deaths get an object of their own and a lookup
        // on the cannon cannot return them instead of the points. This one counts up: the battle
        // adds 1 per sinking, and the lower count wins a tie on points.
        var deaths = new SceneObject("LivesLost", o).Add(new SR3DShipScoresCounter());
        var cam = race.Cameras[t].Object;
        var follow = cam.GetComponent<SR3DCameraFollow>();
        // The island's bank is near on the ring: a camera pulled in front of it stays lower than on the river.
        if (follow != null) follow.trackGroundHeight = 13f;
        // The battle brings the raft back on this flight's onEndMove, so the length of the flight
        // is also the time the raft is out of play.
        var flight = cam.Add(new SR3DCameraRespawn { ship = ship, raftFollow = follow, timeout = 1.6f, startTimeout = 1.2f, flyHeight = 60f });
        return new RaftBattleSide
        {
            team = t, ship = ship, target = target, cannon = cannon, points = points, deaths = deaths, flight = flight,
            follow = follow, deck = deck, hull = Child(o, "Hull"),
        };
    }

    /// <summary>
    /// The model goes on the deck, but the firing object hangs from the raft itself, so hiding the
    /// deck of a sunk raft leaves the points counter on it active. The muzzle ends up at (0, 1.8,
    /// 4.2) from the raft's origin, ahead of a pirate hull whose bow is at 3.2.
    /// </summary>
    static SR3DShipDamageReciever Cannon(SceneObject raft, SceneObject deck, Body3D? rb, SR3DDestroyableObject self, float distance, float timeout)
    {
        BattleLook.CannonModel(deck);
        var c = new SceneObject("Cannon", raft);
        c.Transform.LocalPosition = new Vector3(0, 1.2f, 2.4f);
        var muzzle = new SceneObject("Muzzle", c);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.6f, 1.8f);
        return c.Add(new SR3DShipDamageReciever
        {
            bulletTemplate = BattleLook.Bomb, fireClip = Synth.Whoosh, emitterHolder = muzzle.Transform, fireDistance = distance,
            fireTimeout = timeout, fireFallBackForce = 600f, damageReciever = self, rb = rb,
        });
    }

    static SR3DAIBattlePirate Pirate(SceneObject level, Game3DCommon game, Transform at, Waypoints3D waypoints, Transform[] targets, int index)
    {
        var o = new SceneObject("Pirate" + index, level);
        o.Transform.Position = at.Position;
        o.Transform.Rotation = at.Rotation;
        // With gravity off, height locked and tilt locked, the body can slide on the water plane
        // and turn about Y, which is the one rotation MoveShip writes. Rocking is left to the deck
        // below it.
        var body = o.Add(new Body3D { Mass = RaftRaceScene.RaftMass, Drag = RaftRaceScene.RaftDrag, AngularDrag = RaftRaceScene.RaftAngularDrag, UseGravity = false, LockRotation = Axes.X | Axes.Z, LockPosition = Axes.Y });
        var hull = new SceneObject("Hull", o);
        hull.Add(new BoxCollider3D { Size = new Vector3(4.6f, 1.6f, 6.4f), Center = new Vector3(0, 0.3f, 0), Friction = 0f, Bounciness = 0.2f });
        var deck = new SceneObject("Deck", o);
        deck.Add(new SR3DSlideOnWater { ship_length = 3f, ship_width = 2f, wind_scale = 0.35f, scale = 5f, lerp_value = 0.2f });
        RaftRaceScene.RaftModel(deck, BattleLook.PirateFlag);
        var seat = new SceneObject("Rower", deck);
        seat.Transform.LocalPosition = new Vector3(0f, 0.55f + RaftRaceScene.SeatDrop, -0.6f);
        seat.Transform.LocalScale = new Vector3(RaftRaceScene.RowerScale);
        var chars = CharacterKit.Shared.Characters;
        // A missing character falls back to the default one. The index -1 matches no seat, as the
        // player rafts use 0 and 1.
        var preview = seat.Add(new CustomCharacterPreview
        {
            character = chars.GetObject(index + 1) ?? chars.GetDefaultObject(), hat = CharacterKit.Shared.Hats.GetObject(index + 2),
            color_cloth = BattleLook.PirateCloth, color_body = Color.FromHex("#E0B08A"), color_hair = Color.FromHex("#2B1D14"),
            update_mode = AnimatorUpdateMode.Normal, player_index = -1,
        });
        var target = o.Add(new SR3DDestroyableObject
        {
            rb = body, maxHP = PirateHP, bboxSize = new Vector2(2.8f, 3.6f), scoresPerHit = 1, scoresPerDeath = 2,
            damageIndicators = BattleLook.HpBars(o, PirateHP),
        });
        var cannon = Cannon(o, deck, body, target, 60f, 4f);
        // The cannon's damage is not set here: OnBegin picks 0, 1 or 2 by skill when bots play,
        // and at 0 the pirate roams without firing. MoveShip scales speed by frame time, so 4400
        // gives about 73 per frame at 60 frames a second.
        return o.Add(new SR3DAIBattlePirate
        {
            rb = body, player = preview, speed = PirateSpeed, waypoints = waypoints, cannon = cannon, mainTargets = targets,
            raftController = RowerAnimations.Controller, game = game,
        });
    }

    /// <summary>Four pickups on the ring: fire, speed, shield and fire again, each back 12 s after it is taken.</summary>
    static void Pickups(SceneObject level, SR3DRaceTrackInfo info)
    {
        var root = new SceneObject("Bonuses", level);
        // The same ring positions as spawns 4 to 7, but on the centre line while those spawns lie
        // 8 to the side. A hull 4.6 wide reaches 2.3 sideways, and 2.3 + 4.5 of pickup radius is
        // 6.8, so a raft coming back there does not take the bonus at once.
        float[] at = [1.5f, 4.5f, 7.5f, 10.5f];
        for (int i = 0; i < at.Length; i++)
        {
            int kind = i % 3;
            var (pos, _) = Pose(info, at[i], 0f);
            var o = new SceneObject("Bonus" + i, root);
            o.Transform.Position = pos;
            var look = BattleLook.PickupModel(o, kind);
            // The same kind chose the model above, so the cases must stay in step with
            // PickupModel; the last case takes kind 2.
            SR3DBattleBonusBase bonus = kind switch
            {
                0 => o.Add(new SR3DBattleBonusFire { bonusObject = BattleLook.FireAura }),
                1 => o.Add(new SR3DBattleBonusSpeedup { speedupObject = BattleLook.SpeedAura }),
                _ => o.Add(new SR3DBattleBonusShield { shieldObject = BattleLook.ShieldBubble }),
            };
            var pickup = o.Add(new SR3DBattlePickup { bonus = bonus, look = look, clipPicked = Synth.Chime });
            var zone = new SceneObject("Zone", o);
            // As a trigger it lets rafts pass through, and the bots' bank raycast ignores
            // triggers.
            zone.Add(new SphereCollider3D { Radius = 4.5f, IsTrigger = true, Layer = RaftRaceScene.GateLayer });
            zone.Add(new SR3DTriggerExecute()).onTrigger = pickup.Take;
        }
    }

    /// <summary>A raft's corner of the HUD: hearts and points at the top, the fire button with its reload mark below.</summary>
    static void Hud(RaftRaceScene.Built race, RaftBattleSide s)
    {
        var hud = race.Hud;
        int t = s.team;
        var colour = SeatLayout.ColourOf(t);
        // Team 0 is centred at a quarter of the width and team 1 at three quarters.
        float cx = 0.25f + 0.5f * t;
        var panel = ShellUi.Anchored("Battle" + t, hud, new Vector2(cx, 1f), new Vector2(250, 52), new Vector2(0, -40));
        ShellUi.Fill(panel, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        var icons = new SceneObject?[Lives];
        for (int i = 0; i < Lives; i++)
        {
            var h = ShellUi.Anchored("Heart" + i, panel, new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(30 + i * 40, 0));
            ShellUi.Fill(h, ShellUi.Bad, GameKit.Heart);
            icons[i] = h;
        }
        var star = ShellUi.Anchored("Star", panel, new Vector2(1f, 0.5f), new Vector2(30, 30), new Vector2(-92, 0));
        ShellUi.Fill(star, colour, UISprites.Circle);
        s.points.counterText = ShellUi.Plain(panel, "Points", "0", new Vector2(1f, 0.5f), new Vector2(70, 44), new Vector2(-42, 0), 32, ShellUi.Light);
        var pop = ShellUi.Anchored("Popup", panel, new Vector2(1f, 0f), new Vector2(90, 44), new Vector2(-42, -30));
        var popText = ShellUi.Plain(pop, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(90, 44), Vector2.Zero, 34, ShellUi.Accent);
        s.points.counterPopup = pop.Add(new SR3DPopupScores { text = popText, defaultColor = ShellUi.Accent, speed = 0.9f });
        // More than a display: the battle puts a raft out on this counter's onNoIconsLeft, so the
        // hearts, fed by the deaths counter, decide when the lives are gone.
        s.lives = hud.Add(new SR3DBattleLivesCounter { icons = icons, counter = s.deaths, clipChange = Synth.Hit });

        var fire = ShellUi.Anchored("Fire" + t, hud, new Vector2(cx, 0f), new Vector2(112, 112), new Vector2(0, 96));
        // This image takes the raycast so that presses reach the button.
        var img = ShellUi.Fill(fire, ShellUi.Ink.WithAlpha(0.85f), UISprites.Circle, raycast: true);
        var ball = ShellUi.Anchored("Ball", fire, new Vector2(0.5f, 0.5f), new Vector2(54, 54), Vector2.Zero);
        ShellUi.Fill(ball, colour, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Ring", fire, new Vector2(0.5f, 0.5f), new Vector2(112, 112), Vector2.Zero), colour, UISprites.Ring);
        ShellUi.Plain(fire, "Keys", SeatLayout.KeyHint(t, stick: true), new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
        s.fire = fire.Add(new SR3DFireButton { player_id = t, image = img, color_normal = ShellUi.Ink.WithAlpha(0.85f), color_pressed = Color.Lerp(colour, Color.White, 0.4f) });
        var pivot = ShellUi.Anchored("Reload", fire, new Vector2(0.5f, 0.5f), new Vector2(112, 112), Vector2.Zero);
        var dot = ShellUi.Anchored("Dot", pivot, new Vector2(0.5f, 1f), new Vector2(22, 22), new Vector2(0, -6));
        var dotImg = ShellUi.Fill(dot, ShellUi.Light, UISprites.Circle);
        var reload = pivot.Add(new SR3DReloadIndicator { reloadIcon = dotImg });
        // Hidden until there is a reload to show; the cannon's onFired then calls the indicator's
        // Init.
        pivot.SetActive(false);
        s.cannon.onFired.Add(reload.Init);
        // A bot's button is still built and wired, then hidden; the battle's Tick skips bot teams,
        // whose shots come from SR3DAIBattle.
        if (race.Game.IsBot(t)) fire.SetActive(false);
    }
}

/// <summary>The card picture: a raft with a cannon lobbing a bomb at a pirate raft.</summary>
public static class RaftBattleIcon
{
    public static readonly Sprite Picture = new("games/raftbattle-icon", 64, 64, p =>
    {
        // Y grows downward and later shapes cover earlier ones, so the sky-to-edge fill comes
        // first. The left mast runs from 22 to 34 and so stands on the raft, whose top is at 34.
        p.FillRect(new Rect(0, 0, 64, 64), Color.FromHex("#3E9AD6"));
        p.FillRect(new Rect(0, 52, 64, 12), Color.FromHex("#2F7FB8"));
        p.FillRect(new Rect(6, 34, 18, 9), Color.FromHex("#A8743F"));
        p.FillRect(new Rect(18, 30, 8, 4), Color.FromHex("#1E2433"));
        p.FillRect(new Rect(9, 22, 2, 12), Color.FromHex("#7A4F26"));
        p.FillRect(new Rect(11, 22, 7, 5), Color.FromHex("#E8413C"));
        p.FillRect(new Rect(40, 36, 18, 9), Color.FromHex("#7A4F26"));
        p.FillRect(new Rect(53, 22, 2, 14), Color.FromHex("#1E2433"));
        p.FillRect(new Rect(45, 22, 8, 6), Color.FromHex("#1E2433"));
        p.FillCircle(new Vector2(49, 25), 1.5f, Color.White);
        // Two strokes make the bomb's path, up from the cannon to (33, 16) and down toward the
        // pirate, and the bomb is drawn after them to cover the end.
        p.Line(new Vector2(27, 31), new Vector2(33, 16), 1.5f, Color.White);
        p.Line(new Vector2(33, 16), new Vector2(40, 26), 1.5f, Color.White);
        p.FillCircle(new Vector2(41, 29), 4, Color.FromHex("#1E2433"));
        p.FillCircle(new Vector2(43, 27), 1.5f, Color.FromHex("#FFB627"));
    });
}
