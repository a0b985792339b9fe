/*
 * Builds the contents of one island run as an object tree under a single root, from positions
 * written in the code and from IslandMap.Bought. Make needs the hero first, because enemies and
 * dig spots keep a reference to it, and then calls one small builder for each kind of content.
 * Coins come about in two ways: Make places some inside its tree, while the Coin and Loot
 * templates create parentless ones during play, which carry their own restart hook. Dig spots are
 * built with their chest and coin drop switched off and handed to IslandDigSpot.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>
/// What a run of the level holds and a restart puts back: the enemy camps, gold along the way, healing, bonus
/// pick-ups and the dig spots (the bought islands' ones only show once their island is bought).
/// </summary>
public static class IslandContentBuilder
{
    /// <summary>
    /// CoinGold, LootGold and DigCoinGold are the worth of one coin, while DigCoins is how many a
    /// dig spot throws out: 6 coins of 5 gold make 30 per spot.
    /// </summary>
    public const int CoinGold = 3, LootGold = 6, DigCoins = 6, DigCoinGold = 5, HeartHealth = 90;
    public const float DigRadius = 8f;

    static readonly Color Gold = Color.FromHex("#FFC83D"), GoldDark = Color.FromHex("#E0A021"), HeartRed = Color.FromHex("#E8434F"),
        Sand = Color.FromHex("#E2C98E"), Mark = Color.FromHex("#C8392F"), ChestWood = Color.FromHex("#8A5530");

    // The enemies' own, weaker weapons wear the combat kit's models.
    static readonly WeaponParams Club = new() { id = "club", type = 0, param_value = 9, distance = 14f, angle = 60f, weapon_template = CombatKit.Melee.GetDefaultObject()!.weapon_template };
    /// <summary>
    /// The id must exist in the ranged kit: a null lookup would throw inside the static initialiser
    /// and make the whole class unusable.
    /// </summary>
    static readonly WeaponParams Sling = new() { id = "sling", type = 1, param_value = 7, distance = 42f, angle = 30f, weapon_template = CombatKit.Ranged.GetObjectById("blaster")!.weapon_template };

    /// <summary>
    /// The lambda passes no parent, so coins from this template get the restart hook in CoinObject.
    /// Island3DDrop puts them under the level holder when it spawns them.
    /// </summary>
    public static readonly Template Coin = new("IslandCoin", () => CoinObject(null, Vector3.Zero, DigCoinGold));

    static Vector3 W(float x, float z) => new(x, 0f, z);

    /// <summary>
    /// The CombatKit.Bonuses list is read by position up to index 3, so reordering or shortening it
    /// changes or breaks the pick-ups placed here.
    /// </summary>
    public static SceneObject Make(Island3DPlayer hero)
    {
        var root = new SceneObject("Content");
        var h = hero.Transform;

        // Camps: each wakes as one when the hero comes near.
        Camp(root, h, (-85, -228, false), (-62, -216, false), (-100, -172, false));
        Camp(root, h, (30, -55, false), (78, -58, true), (82, 12, false), (38, 18, true));
        Camp(root, h, (-122, 68, false), (-92, 104, false));
        Camp(root, h, (220, 98, false), (252, 58, true), (256, 102, false));
        Camp(root, h, (318, 238, false), (346, 262, true));

        // Gold along the way and in the corners worth exploring.
        foreach (var (x, z) in new (float, float)[]
        {
            (-250, -168), (-232, -166), (-168, -182), (-150, -187), (-135, -191), (-62, -180), (-40, -150), (-20, -128), (0, -110),
            (50, -10), (62, 4), (20, -20), (-30, 40), (-50, 50), (-110, 110), (-132, 80), (-95, 70), (-120, 60),
            (150, 25), (165, 38), (230, 60), (212, 78), (250, 96), (275, 150), (290, 185), (-280, -185), (-300, -150),
            (-85, -240), (-45, -210), (120, -30),
        }) CoinObject(root, W(x, z), CoinGold);

        Heart(root, W(-60, -228));
        Heart(root, W(30, 5));
        Heart(root, W(-135, 100));
        Heart(root, W(205, 70));
        Heart(root, W(305, 245));

        // Both shield pick-ups receive the same kinds[1] instance, so anything stored on that
        // object is shared between them.
        var kinds = CombatKit.Bonuses();
        Pickup(root, W(-235, -125), kinds[2]);   // speed
        Pickup(root, W(70, -5), kinds[1]);       // shield
        Pickup(root, W(-100, 60), kinds[3]);     // a timed weapon
        Pickup(root, W(240, 110), kinds[1]);

        // These three spots get priority 2 and those on bought islands 3, so the marker arrow
        // prefers a bought treasure as soon as its marker is enabled. Among equals it takes the
        // marker enabled first.
        DigSpot(root, hero, W(-285, -145), 2);
        DigSpot(root, hero, W(92, -28), 2);
        DigSpot(root, hero, W(-128, 96), 2);

        // The bought islands: a treasure, gold and guards, shown once the island is bought.
        foreach (var bi in IslandMap.Bought)
        {
            var group = new SceneObject("Bought_" + bi.key, root);
            // The map is flat: the Y of isle.at is the world's z, which is why c.Y goes into the
            // second argument of W.
            var c = bi.isle.at;
            DigSpot(group, hero, W(c.X, c.Y), 3);
            for (int k = 0; k < 6; k++)
            {
                // Six coins stand 60 degrees apart on a circle of radius 22, well within the
                // island radii of 42 and 45. For k = 0 the coin is at c.X + 22, for k = 3 at c.X -
                // 22. At double worth the ring pays 6 * 6 = 36 gold.
                float a = k * MathF.Tau / 6;
                CoinObject(group, W(c.X + MathF.Cos(a) * 22f, c.Y + MathF.Sin(a) * 22f), CoinGold * 2);
            }
            // Guards are tied to the skull key, one with the club and one with the sling; the cove
            // has a treasure and coins but no camp.
            if (bi.key == IslandMap.SkullKey) Camp(group, h, (c.X - 20, c.Y + 18, false), (c.X + 22, c.Y - 10, true));
            // The switch sits on the root, outside the group it shows and hides, so that hiding
            // the group does not turn off the component that has to show it again.
            root.Add(new VisibleWhenKey { key = bi.key, objects = [group] });
        }
        return root;
    }

    /// <summary>
    /// Creates the members first and then gives them all the same array, so each enemy's group
    /// holds the whole camp, itself included. The second loop cannot be merged into the first,
    /// since the array would still have empty slots while it was handed out.
    /// </summary>
    static void Camp(SceneObject root, Transform hero, params (float x, float z, bool ranged)[] members)
    {
        var list = new IslandEnemy[members.Length];
        for (int i = 0; i < members.Length; i++) list[i] = Enemy(root, hero, W(members[i].x, members[i].z), members[i].ranged);
        foreach (var e in list) e.group = list;
    }

    /// <summary>
    /// The returned enemy has no group yet; Camp assigns it once all the members exist.
    /// </summary>
    static IslandEnemy Enemy(SceneObject root, Transform hero, Vector3 at, bool ranged)
    {
        var o = new SceneObject(ranged ? "EnemyRanged" : "Enemy", root);
        o.Transform.Position = at;
        // Turns the enemy to face the middle of the map, with yaw 0 looking along +z. At (-122,
        // 68) this is atan2(122, -68), about 119 degrees, which points to +x and -z, back towards
        // the origin.
        o.Transform.Rotation = Rotation.Yaw(MathF.Atan2(-at.X, -at.Z) * Mathx.Rad2Deg);
        // Locking X and Z keeps the capsule from tipping over when pushed, while yaw stays free
        // for turning.
        var rb = o.Add(new Body3D { Mass = 1f, Drag = 6f, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        // The centre is raised by half the height so that the object's own position is at the
        // feet, on the ground.
        var col = o.Add(new CapsuleCollider3D { Radius = IslandScene.CapsuleRadius, Height = IslandScene.CapsuleHeight, Center = new Vector3(0, IslandScene.CapsuleHeight / 2, 0), Friction = 0f });
        var holder = new SceneObject("Model", o);
        holder.Transform.LocalScale = new Vector3(IslandScene.ModelScale);
        // The drop callback writes the value onto the dropped object's Island3DDropItem, so the
        // bot's drop value decides what the coin pays; drops without that component are left
        // alone.
        var bot = o.Add(new Island3DBot
        {
            rb = rb, rb_collider = col, characters_list = CharacterKit.Shared.Characters, characters_holder = holder.Transform,
            speed = IslandScene.EnemySpeed, firetrace_template = CombatKit.Tracer, default_weapon = ranged ? Sling : Club,
            max_health = IslandScene.EnemyHealth, default_behaviour = Island3DBot.BotBehaviour.IDLE, cur_behavior = Island3DBot.BotBehaviour.IDLE,
            object_drop = Loot, custom_drop_value = LootGold,
            on_drop_value = (d, v) => { if (d.GetComponent<Island3DDropItem>() is { } item) item.gold_amount = v; },
        });
        var box = new SceneObject("MeleeBox", o);
        // The box reaches from the enemy's own position 12 units forward and 5 to either side,
        // because its centre is shifted by half its depth.
        box.Add(new BoxCollider3D { Size = new Vector3(10, 10, 12), Center = new Vector3(0, 5, 6), IsTrigger = true });
        box.Add(new CharacterMeleeHitBox { controller = bot });
        return o.Add(new IslandEnemy { bot = bot, hero = hero, wake_distance = IslandScene.EnemyWake });
    }

    /// <summary>
    /// Parentless like Coin, so loot left lying goes away on a restart.
    /// </summary>
    static readonly Template Loot = new("IslandLoot", () => CoinObject(null, Vector3.Zero, LootGold));

    /// <summary>A spinning coin that pays its gold to the hero walking into it; a restart takes left-over drops away.</summary>
    static SceneObject CoinObject(SceneObject? parent, Vector3 at, int gold)
    {
        var o = new SceneObject("Gold", parent);
        o.Transform.Position = at;
        o.Add(new SphereCollider3D { Radius = 4.5f, Center = new Vector3(0, 4, 0), IsTrigger = true });
        var item = o.Add(new Island3DDropItem { gold_amount = gold, pick_sound = [Synth.Chime] });
        // The id range 0 to 0 admits just the hero, whom Game3DIsland gives player id 0, so
        // enemies walking over a coin do not take it.
        var pick = o.Add(new Picker3DExecute { player_id_min = 0, player_id_max = 0 });
        pick.on_pick_targeted.Add(item.PickDropItem);
        var bob = new SceneObject("Bob", o);
        bob.Transform.LocalPosition = new Vector3(0, 3.5f, 0);
        RigParts.Piece(bob, "Coin", RigParts.Cylinder, Vector3.Zero, new Vector3(3.4f, 0.5f, 3.4f), RigParts.Plain(Gold), new Vector3(90, 0, 0));
        // The rim is narrower but slightly thicker than the coin, 0.6 against 0.5, so it stands
        // out on both faces instead of being hidden inside.
        RigParts.Piece(bob, "Rim", RigParts.Cylinder, Vector3.Zero, new Vector3(2.2f, 0.6f, 2.2f), RigParts.Plain(GoldDark), new Vector3(90, 0, 0));
        o.Add(new BonusBob3D { target = bob.Transform, height = 0.6f, turn_speed = 140f });
        // Coins placed by Make belong to the content tree and need no hook. Those made from a
        // template land outside it and must remove themselves, or they would carry over into the
        // next run.
        if (parent == null)
        {
            var restart = o.Add(new Game3DOnRestartExecute());
            restart.on_restart.Add(restart.DestroySelf);
        }
        return o;
    }

    /// <summary>
    /// The heart changes no health itself: its picker broadcasts the id "hp" with HeartHealth as
    /// the amount, and the pick handler merely removes the object. Renaming the id here alone would
    /// cut the link to whatever listens for it.
    /// </summary>
    static void Heart(SceneObject root, Vector3 at)
    {
        var o = new SceneObject("Heal", root);
        o.Transform.Position = at;
        o.Add(new SphereCollider3D { Radius = 5f, Center = new Vector3(0, 4, 0), IsTrigger = true });
        var pick = o.Add(new Picker3DExecute { player_id_min = 0, player_id_max = 0, broadcast_pick = true, broadcast_id = "hp", broadcast_param = HeartHealth });
        pick.on_pick.Add(() => Component.Destroy(o));
        var bob = new SceneObject("Bob", o);
        bob.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
        var m = RigParts.Plain(HeartRed);
        RigParts.Piece(bob, "L", RigParts.Sphere, new Vector3(-0.9f, 0.6f, 0), new Vector3(2.3f), m);
        RigParts.Piece(bob, "R", RigParts.Sphere, new Vector3(0.9f, 0.6f, 0), new Vector3(2.3f), m);
        RigParts.Piece(bob, "Tip", RigParts.Cone, new Vector3(0, -0.9f, 0), new Vector3(3.6f, 2.6f, 1.8f), m, new Vector3(180, 0, 0));
        o.Add(new BonusBob3D { target = bob.Transform, height = 0.8f, turn_speed = 90f });
    }

    /// <summary>
    /// All the behaviour comes from the bonus passed in; this adds the trigger box, 10 units high
    /// and standing on the ground, and a flat pad that marks the place.
    /// </summary>
    static void Pickup(SceneObject root, Vector3 at, Bonus3DBase kind)
    {
        var o = new SceneObject("Bonus", root);
        o.Transform.Position = at;
        o.Add(new BoxCollider3D { Size = new Vector3(7, 10, 7), Center = new Vector3(0, 5, 0), IsTrigger = true });
        o.Add(new Bonus3D { bonuses = [kind] });
        RigParts.Piece(o, "Pad", RigParts.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(8, 0.2f, 8), RigParts.Plain(Color.FromHex("#F4EBD0")));
    }

    /// <summary>
    /// Builds both states of the spot at once: mound and marker are visible from the start, chest
    /// and drop are inactive. IslandDigSpot gets references to all of them and to the trigger zone.
    /// </summary>
    static void DigSpot(SceneObject root, Island3DPlayer hero, Vector3 at, int priority)
    {
        var o = new SceneObject("DigSpot", root);
        o.Transform.Position = at;
        o.Add(new SphereCollider3D { Radius = DigRadius, Center = new Vector3(0, 3, 0), IsTrigger = true });
        // With execute_once off the zone is not used up by the hero's first visit, unlike a coin
        // or heart, which is gone after one pick.
        var zone = o.Add(new Picker3DExecute { player_id_min = 0, player_id_max = 0, execute_once = false });

        var mound = new SceneObject("Mound", o);
        RigParts.Piece(mound, "Sand", RigParts.Sphere, new Vector3(0, 0f, 0), new Vector3(11, 2.6f, 11), RigParts.Plain(Sand));
        RigParts.Piece(mound, "X1", RigParts.Box, new Vector3(0, 1.35f, 0), new Vector3(7, 0.3f, 1.2f), RigParts.Plain(Mark), new Vector3(0, 45, 0));
        RigParts.Piece(mound, "X2", RigParts.Box, new Vector3(0, 1.35f, 0), new Vector3(7, 0.3f, 1.2f), RigParts.Plain(Mark), new Vector3(0, -45, 0));

        var marker = new SceneObject("Marker", o);
        // The marker component sits on its own object, so switching that object off takes the spot
        // off the arrow's list without touching the rest of the spot.
        marker.Add(new IslandMarker { priority = priority });
        var sign = new SceneObject("Sign", marker);
        sign.Transform.LocalPosition = new Vector3(0, 12f, 0);
        RigParts.Piece(sign, "Gem", RigParts.Sphere, Vector3.Zero, new Vector3(2.4f, 3.4f, 2.4f), RigParts.Plain(Gold));
        marker.Add(new BonusBob3D { target = sign.Transform, height = 1f, turn_speed = 120f });

        var chestMove = new SceneObject("ChestRise", o);
        var chest = new SceneObject("Chest", chestMove);
        RigParts.Piece(chest, "Box", RigParts.Box, new Vector3(0, 2f, 0), new Vector3(7, 4, 5), RigParts.Plain(ChestWood));
        RigParts.Piece(chest, "Lid", RigParts.Box, new Vector3(0, 4.5f, -1.2f), new Vector3(7.2f, 1f, 5.2f), RigParts.Plain(ChestWood), new Vector3(-35, 0, 0));
        RigParts.Piece(chest, "Band", RigParts.Box, new Vector3(0, 2f, 2.55f), new Vector3(1.2f, 4.1f, 0.2f), RigParts.Plain(Gold));
        RigParts.Piece(chest, "Treasure", RigParts.Sphere, new Vector3(0, 4.2f, 0.2f), new Vector3(5.5f, 1.6f, 3.6f), RigParts.Plain(Gold));
        var start = new Vector3(0, -6f, 0);
        chest.Transform.LocalPosition = start;
        // The chest starts 6 units below ground and rises to 0 in 1.2 seconds, so it is at -3
        // after 0.6. A time of -1 keeps the mover idle until StartMoving, which also activates
        // this object.
        var mover = chestMove.Add(new Island3DMoveObject { obj = chest.Transform, start_position = start, target_position = Vector3.Zero, timeout = 1.2f, time = -1f });
        chestMove.SetActive(false);

        var drop = new SceneObject("Drop", o);
        drop.Add(new Island3DDrop { pos_min = new Vector3(-12, 0, -12), pos_max = new Vector3(12, 0, 12), objects = [Coin], count = DigCoins, clip_spawn = [Synth.Chime] });
        // Must stay off until the treasure is dug up: Island3DDrop spawns its coins and destroys
        // itself as soon as it begins.
        drop.SetActive(false);

        o.Add(new IslandDigSpot { hero = hero, zone = zone, mound = mound, marker = marker, drop = drop, chest = mover });
    }
}
