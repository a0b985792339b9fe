/*
 * Builds the derby's whole object tree in code and wires the parts to each other. Build makes the
 * game object first, then the arena, walls and pickup area, then the layers that cars, exhaust,
 * meters and labels go into, and last the four seats and the clock. BuildCar gathers the pieces of
 * one car and adds the DerbiCar at the end, when everything it refers to exists. Pickups, labels
 * and sparks are given as templates with a maker method, for the spawner and the cars to
 * instantiate during play. Sizes are in canvas units and mostly follow from Arena, Wall and
 * CarSize.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Derby;

/// <summary>
/// The demolition derby's scene: a walled arena on a world-space canvas at 0.01 world units per canvas unit, a
/// car in each corner, relax points round the edge, and a pickup spawner over the open floor.
/// </summary>
public static class DerbyScene
{
    public const string Name = "game_derby";

    /// <summary>
    /// Build is handed over as a method and not run here, so it may use static fields that are
    /// initialised further down.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = DerbyIcon.Picture, group = GameGroups.Races, title_key = "Game.Derby", controls = GameControlType.CONTROL_STICK },
        Build, "derby", GameDerbi.ResetStatics);

    /// <summary>
    /// Inner floor between the walls, 10.8 by 5.6 world units. ArenaPicture has its size written
    /// out as numbers, so it must be changed along with this and Wall.
    /// </summary>
    public static readonly Vector2 Arena = new(1080f, 560f);
    /// <summary>The arena fills the screen's width at 720: shown from higher, its corners clear the seats' sticks.</summary>
    public const float ViewHeight = 900f;
    public const float Wall = 24f;
    /// <summary>
    /// The long side lies along local x, the direction DerbiCar drives in.
    /// </summary>
    public static readonly Vector2 CarSize = new(56f, 30f);
    /// <summary>
    /// Passed to DerbiCar as speed, before bonus multipliers and frame time.
    /// </summary>
    public const float Thrust = 330f;
    /// <summary>
    /// Passed to DerbiCar as man, in degrees per second.
    /// </summary>
    public const float TurnRate = 220f;
    /// <summary>
    /// The clock's first texts in Build, 01 and 30, spell out these 90 seconds and must be kept in
    /// step.
    /// </summary>
    public const int MatchSeconds = 90;

    static readonly Color Floor = Color.FromHex("#8A7A62");
    static readonly Color WallColour = Color.FromHex("#E8E1D0");

    public static void Build()
    {
        var game = new SceneObject("Derby").Add(new GameDerbi { total_time = MatchSeconds });
        var kit = game.BuildKit(Name, fanfare: true);

        var world = RaceScene.WorldCanvas("Arena", ViewHeight);
        ShellUi.Fill(ShellUi.Anchored("Floor", world, new Vector2(0.5f, 0.5f), Arena + new Vector2(2 * Wall, 2 * Wall), Vector2.Zero), Color.White, ArenaPicture);
        BuildWalls(world);
        // Leaves 900 by 420, which keeps pickup centres 90 from the side walls and 70 from the top
        // and bottom.
        var spawnArea = ShellUi.Anchored("Pickups", world, new Vector2(0.5f, 0.5f), Arena - new Vector2(180, 140), Vector2.Zero);
        var fallback = ShellUi.Anchored("DefaultPos", world, new Vector2(0.5f, 0.5f), new Vector2(4, 4), Vector2.Zero);
        // The spawner must sit on the area's own object, because it makes pickups as children and
        // each one reads its parent's rectangle for its bounds.
        spawnArea.Add(new DerbiBonusSpawner { bonus_template = new Template("DerbyPickup", MakePickup), default_pos = fallback.Transform });
        // Exhaust, cars, meters and labels get layers of their own, so a meter or puff is not a
        // child of its car and doesn't inherit its turning.
        var exhaust = ShellUi.Stretched("Exhaust", world);
        var cars = ShellUi.Stretched("Cars", world);
        var meters = ShellUi.Stretched("Meters", world);
        var mods = ShellUi.Stretched("Changes", world);
        // DerbiCar places its hit-point labels under this transform.
        game.hp_holder = mods.Transform;

        // Six points in two rows, at x of -430, 0 and 430 and y of -190 and 190. Bots drive to the
        // farthest of them between attacks.
        var relax = new List<Transform?>();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y += 2)
                relax.Add(ShellUi.Anchored("Relax" + x + y, world, new Vector2(0.5f, 0.5f), new Vector2(4, 4), new Vector2(x * (Arena.X * 0.5f - 110), y * (Arena.Y * 0.5f - 90))).Transform);
        game.ai_checkpoints = [.. relax];

        var field = ShellUi.Stretched("Field", kit.Canvas);
        // Indexed by the number of players, so it has five entries and entry 0 stays empty.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        var hpmod = new Template("DerbyChange", MakeChange);
        var spark = new Template("DerbySpark", MakeSpark);
        for (int seat = 0; seat < 4; seat++)
        {
            var car = BuildCar(cars, exhaust, meters, seat, hpmod, spark);
            // The seat number is the index into both arrays and the car's player_id, so the three
            // must agree.
            game.players[seat] = car;
            game.controls[seat] = CarArt.Stick(field, seat, out var zone);
            // Entry n lists what to hide with n players, namely the seats numbered n and up. With
            // 2 players that is the car, stick zone and meter of seats 2 and 3; seat 0 is in no
            // list.
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(car.Object); hidden[n]!.objects.Add(zone); hidden[n]!.objects.Add(car.hp_meter!.Object); }
        }
        game.hidden_when_players_count = hidden;

        var clock = ShellUi.Anchored("Timer", field, new Vector2(0.5f, 0f), new Vector2(150, 56), new Vector2(0, 36));
        ShellUi.Fill(clock, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        var min = ShellUi.Plain(clock, "Minutes", "01", new Vector2(0.5f, 0.5f), new Vector2(56, 50), new Vector2(-32, 0), 36, ShellUi.Light);
        ShellUi.Plain(clock, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(16, 50), Vector2.Zero, 36, ShellUi.Light);
        var sec = ShellUi.Plain(clock, "Seconds", "30", new Vector2(0.5f, 0.5f), new Vector2(56, 50), new Vector2(32, 0), 36, ShellUi.Light);
        game.timer_minutes = [min];
        game.timer_seconds = [sec];
    }

    static void BuildWalls(SceneObject world)
    {
        var walls = ShellUi.Stretched("Walls", world);
        // Centre lines half a wall outside the floor, at 552 and 292, so the inner faces lie
        // exactly on its edge at 540 and 280.
        float hx = Arena.X * 0.5f + Wall * 0.5f, hy = Arena.Y * 0.5f + Wall * 0.5f;
        // Walls are colliders only; what the player sees of them is painted in ArenaPicture.
        void Piece(string name, Vector2 at, Vector2 size, float angle)
        {
            var o = ShellUi.Anchored(name, walls, new Vector2(0.5f, 0.5f), size, at);
            o.Rect().RotationZ = angle;
            o.Add(new BoxCollider2D { Size = size, Friction = 0.1f, Bounciness = 0.3f });
        }
        // Lengthened by a wall at both ends so that the pieces overlap in the corners and leave no
        // gap.
        Piece("Top", new Vector2(0, hy), new Vector2(Arena.X + 2 * Wall, Wall), 0);
        Piece("Bottom", new Vector2(0, -hy), new Vector2(Arena.X + 2 * Wall, Wall), 0);
        Piece("Left", new Vector2(-hx, 0), new Vector2(Wall, Arena.Y + 2 * Wall), 0);
        Piece("Right", new Vector2(hx, 0), new Vector2(Wall, Arena.Y + 2 * Wall), 0);
        // Cut corners, so no car is pinned in a right angle.
        for (int k = 0; k < 4; k++)
        {
            // k runs through the corners as right-top, left-top, right-bottom, left-bottom. Where
            // the signs agree the bar is turned by -45 degrees, otherwise by 45, which lays it
            // across the corner.
            float sx = k % 2 == 0 ? 1 : -1, sy = k < 2 ? 1 : -1;
            Piece("Corner" + k, new Vector2(sx * (Arena.X * 0.5f - 40), sy * (Arena.Y * 0.5f - 40)), new Vector2(160, Wall), sx * sy > 0 ? -45f : 45f);
        }
    }

    static DerbiCar BuildCar(SceneObject cars, SceneObject exhaust, SceneObject meters, int seat, Template hpmod, Template spark)
    {
        var colour = SeatLayout.ColourOf(seat);
        // Seats 0 and 1 are at the top and 2 and 3 at the bottom, with even seats on the left.
        float sx = seat % 2 == 0 ? -1 : 1, sy = seat < 2 ? 1 : -1;
        // Works out to 370 and 170 from the centre, clear of the cut corners.
        var pos = new Vector2(sx * (Arena.X * 0.5f - 170), sy * (Arena.Y * 0.5f - 110));
        var o = ShellUi.Anchored("Car" + seat, cars, new Vector2(0.5f, 0.5f), CarSize, pos);
        // Faces the car toward the centre: seat 0 at (-370, 170) gets about -24.7 degrees. It is
        // set before DerbiCar is added, since that takes its start pose on creation.
        o.Rect().RotationZ = MathF.Atan2(-pos.Y, -pos.X) * Mathx.Rad2Deg;
        ShellUi.Fill(ShellUi.Anchored("Shadow", o, new Vector2(0.5f, 0.5f), CarSize + new Vector2(8, 8), Vector2.Zero), new Color(0.08f, 0.09f, 0.12f, 0.55f), CarArt.Shadow);
        var look = ShellUi.Fill(ShellUi.Anchored("Body", o, new Vector2(0.5f, 0.5f), CarSize + new Vector2(4, 4), Vector2.Zero), colour, CarArt.Car);
        // Has no picture, so an undamaged car shows just its body; it gives the hp setter
        // something to switch for the top band.
        var ship100 = ShellUi.Anchored("Fine", o, new Vector2(0.5f, 0.5f), CarSize, Vector2.Zero);
        var ship60 = Overlay(o, "Dented", Dents);
        var ship30 = Overlay(o, "Wrecked", Wreck);
        var ship0 = Overlay(o, "Burnt", Burnt);
        // Seen from above, so there is no gravity; drag is what slows a car that stops pushing.
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = 1.6f, AngularDrag = 5f });
        rb.Mass = 1f;
        // Three named parts: a light nose, a soft tail, the body between.
        Part(o, "front", new Vector2(10, CarSize.Y - 2), new Vector2(CarSize.X * 0.5f - 5, 0));
        // The parts meet end to end along the 56 units: back from -28 to -18, body to 18, front to
        // 28. The ends are 2 narrower, so a scrape along the side meets the body. BaseDamage tests
        // for the names "front" and "back", so renaming them changes the damage.
        Part(o, "body", new Vector2(CarSize.X - 20, CarSize.Y), Vector2.Zero);
        Part(o, "back", new Vector2(10, CarSize.Y - 2), new Vector2(-CarSize.X * 0.5f + 5, 0));
        var bubble = ShellUi.Anchored("Shield", o, new Vector2(0.5f, 0.5f), new Vector2(90, 90), Vector2.Zero);
        ShellUi.Fill(bubble, colour.WithAlpha(0.3f), UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Rim", bubble, new Vector2(0.5f, 0.5f), new Vector2(94, 94), Vector2.Zero), Color.White.WithAlpha(0.8f), UISprites.Ring);
        // Starts hidden; BonusProtection switches it on and off.
        bubble.SetActive(false);
        // Sits over the nose, centred 6 units ahead of it, and is shown only during the damage
        // bonus.
        var attacker = ShellUi.Anchored("Spikes", o, new Vector2(0.5f, 0.5f), new Vector2(22, CarSize.Y + 10), new Vector2(CarSize.X * 0.5f + 6, 0));
        ShellUi.Fill(attacker, Color.White, Spikes);
        attacker.SetActive(false);
        // With a rate of 0 it gives off nothing by itself; BonusHP plays it for one burst of 12.
        var heal = UiParticles.Build(ShellUi.Anchored("Heal", o, new Vector2(0.5f, 0.5f), new Vector2(4, 4), Vector2.Zero), null, 12, new UiParticles
        {
            start_colour = Color.FromHex("#5BE37D"), rate = 0f, burst_on_play = 12, lifetime = 0.7f, speed = 90f, size = 14f, end_size = 4f,
        });

        var meter = ShellUi.Anchored("Meter" + seat, meters, new Vector2(0.5f, 0.5f), new Vector2(70, 30), pos + new Vector2(0, 44));
        // The offset repeats the one in the starting position above, so the meter doesn't jump
        // when it begins to follow the car.
        meter.Add(new IconAbove { unturned = true, target = o.Transform, offset = new Vector2(0, 44) });
        ShellUi.Fill(ShellUi.Anchored("Back", meter, new Vector2(0.5f, 0f), new Vector2(64, 10), new Vector2(0, 2)), ShellUi.Ink.WithAlpha(0.8f));
        // Lies in the same place as the bar; DerbiHPMeter fills the two in opposite amounts, so
        // lost hit points show in red.
        var missing = ShellUi.Fill(ShellUi.Anchored("Missing", meter, new Vector2(0.5f, 0f), new Vector2(60, 6), new Vector2(0, 4)), Color.FromHex("#FF5A4D"));
        var bar = ShellUi.Fill(ShellUi.Anchored("Bar", meter, new Vector2(0.5f, 0f), new Vector2(60, 6), new Vector2(0, 4)), colour);
        bar.Fill = ImageFill.Horizontal;
        missing.Fill = ImageFill.Horizontal;
        var value = ShellUi.Plain(meter, "Value", "100", new Vector2(0.5f, 1f), new Vector2(60, 20), new Vector2(0, -6), 16, ShellUi.Light);
        var hpMeter = meter.Add(new DerbiHPMeter { bar = bar, text_image = missing, text_value = value });

        var emo = ShellUi.Anchored("Emotion" + seat, meters, new Vector2(0.5f, 0.5f), new Vector2(36, 36), pos + new Vector2(0, 76));
        // Starts fully transparent, so no blank square shows before the first emotion is set.
        var emotion = emo.Add(new EmotionIcon { icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f)) });
        emo.Add(new IconAbove { unturned = true, target = o.Transform, offset = new Vector2(0, 76) });

        var puffs = ShellUi.Anchored("Exhaust" + seat, exhaust, new Vector2(0.5f, 0.5f), new Vector2(4, 4), pos);
        // The emitter follows the car without turning, which is why DerbiCar.Tick works out the
        // puffs' offset and direction from the heading itself.
        puffs.Add(new IconAbove { unturned = true, target = o.Transform });
        var ps = UiParticles.Build(puffs, exhaust, 16, new UiParticles
        {
            start_colour = Color.FromHex("#C9CDD6").WithAlpha(0.7f), rate = 20f, lifetime = 0.5f, speed = 40f, size = 14f, end_size = 4f, spread = 40f,
        });

        // Added last so that its fields can be filled at once. The game isn't passed in; the car
        // looks it up in OnBegin.
        return o.Add(new DerbiCar
        {
            body = look, rb = rb, ps = ps, ship100 = ship100, ship60 = ship60, ship30 = ship30, ship0 = ship0,
            collision_effect = spark, player_id = seat, speed = Thrust, man = TurnRate, hp_meter = hpMeter,
            emotion_icon = emotion, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
            bonus_objs_bubble = bubble, bonus_objs_attacker = attacker, bonus_objs_hp = heal,
            audio_bonus_end = Synth.Click, audio_hp = Synth.Chime, audio_protection = Synth.Pop, audio_damage = Synth.Pop,
            audio_speedup = Synth.Whoosh, audio_dead = Synth.Explosion, hpmod_template = hpmod, sound_bounce = Synth.Hit,
        });
    }

    static void Part(SceneObject car, string name, Vector2 size, Vector2 at)
    {
        var p = ShellUi.Anchored(name, car, new Vector2(0.5f, 0.5f), size, at);
        // The collider is on a child object, so code that gets one from a contact has to search
        // its parents for the DerbiCar.
        p.Add(new BoxCollider2D { Size = size, Friction = 0.2f, Bounciness = 0.35f });
    }

    static SceneObject Overlay(SceneObject car, string name, Sprite look)
    {
        var o = ShellUi.Anchored(name, car, new Vector2(0.5f, 0.5f), CarSize + new Vector2(4, 4), Vector2.Zero);
        ShellUi.Fill(o, Color.White, look);
        // Hidden until the hp setter picks the look for the current band.
        o.SetActive(false);
        return o;
    }

    static SceneObject MakePickup()
    {
        var o = UI.Create("Pickup", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        ShellUi.Fill(o, Color.White, PickupPicture);
        // A trigger, so cars drive through it and the touch arrives in OnZoneEnter2D. The radius
        // is half of the 44-unit picture.
        var col = o.Add(new CircleCollider2D { Radius = 22f, IsTrigger = true });
        // Its place, turn and starting scale are left to DerbiBonus.Spawn, which the spawner calls
        // right after making it.
        o.Add(new DerbiBonus { bonus_collider = col, sound_pick = Synth.Chime });
        return o;
    }

    static SceneObject MakeChange()
    {
        var o = UI.Create("Change", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 30));
        var text = ShellUi.Plain(o, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(80, 30), Vector2.Zero, 24, Color.White);
        // One text serves as both fields, so the number and the fading colour land on the same
        // object. The speed of 60 is in canvas units, which makes a label climb about 60 over its
        // default 1 s.
        o.Add(new DerbiHPMod { graphics = text, text = text, speed = new Vector3(0, 60, 0) });
        return o;
    }

    static SceneObject MakeSpark()
    {
        var o = UI.Create("Spark", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4));
        // Gives off 8 particles for each Play and none otherwise, so DerbiCar can move a finished
        // spark and play it again.
        UiParticles.Build(o, null, 8, new UiParticles
        {
            start_colour = Color.FromHex("#FFE08A"), rate = 0f, burst_on_play = 8, lifetime = 0.35f, speed = 140f, size = 8f, end_size = 2f,
        });
        return o;
    }

    /// <summary>
    /// The size is Arena plus a wall on both sides: 1080 + 48 and 560 + 48. The wall colour fills
    /// it all and the floor is painted over, leaving a rim 24 wide.
    /// </summary>
    static readonly Sprite ArenaPicture = new("derby/arena", 1128, 608, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 1128, 608), 60, WallColour);
        p.FillRoundedRect(new Rect(Wall, Wall, 1128 - 2 * Wall, 608 - 2 * Wall), 50, Floor);
        // Scatters 14 faint stains by remainders and not by chance, so the floor looks the same
        // each time. For i = 4 the centre is (382, 154) and the radius 26.
        for (int i = 0; i < 14; i++)
            p.FillCircle(new Vector2(90 + i * 73 % 950, 80 + i * 131 % 450), 18 + i % 3 * 8, new Color(0, 0, 0, 0.08f));
        // Centred at half of 1128 by 608, so it moves if the picture's size changes.
        p.StrokeCircle(new Vector2(564, 304), 90, 6, new Color(1, 1, 1, 0.3f));
    });

    /// <summary>
    /// Painted on a clear ground so that the seat's colour shows through; the same holds for the
    /// wreck picture.
    /// </summary>
    static readonly Sprite Dents = new("derby/dents", 64, 32, p =>
    {
        p.Line(new Vector2(12, 8), new Vector2(22, 14), 2, new Color(0, 0, 0, 0.5f));
        p.Line(new Vector2(40, 24), new Vector2(50, 19), 2, new Color(0, 0, 0, 0.5f));
        p.FillCircle(new Vector2(30, 10), 3, new Color(0, 0, 0, 0.35f));
    });

    static readonly Sprite Wreck = new("derby/wreck", 64, 32, p =>
    {
        p.FillCircle(new Vector2(16, 12), 6, new Color(0.1f, 0.1f, 0.1f, 0.55f));
        p.FillCircle(new Vector2(46, 20), 7, new Color(0.1f, 0.1f, 0.1f, 0.55f));
        p.Line(new Vector2(8, 20), new Vector2(30, 6), 3, new Color(0, 0, 0, 0.6f));
        p.Line(new Vector2(34, 28), new Vector2(56, 10), 3, new Color(0, 0, 0, 0.6f));
    });

    /// <summary>
    /// Covers nearly the whole car, so a dead one looks dark whatever its seat colour.
    /// </summary>
    static readonly Sprite Burnt = new("derby/burnt", 64, 32, p =>
    {
        p.FillRoundedRect(new Rect(2, 4, 60, 24), 8, new Color(0.12f, 0.1f, 0.1f, 0.85f));
        p.FillCircle(new Vector2(32, 16), 6, new Color(1f, 0.5f, 0.1f, 0.7f));
    });

    static readonly Sprite Spikes = new("derby/spikes", 16, 32, p =>
    {
        // Four triangles, each 8 high, fill the height of 32. Their tips are at x = 16, which
        // points them forward along the car's heading.
        for (int k = 0; k < 4; k++)
        {
            ReadOnlySpan<Vector2> tri = [new(0, k * 8), new(16, k * 8 + 4), new(0, k * 8 + 8)];
            p.FillPolygon(tri, Color.FromHex("#D7DCE6"));
        }
    });

    static readonly Sprite PickupPicture = new("derby/pickup", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 32), 30, ShellUi.Ink);
        p.FillCircle(new Vector2(32, 32), 26, Color.FromHex("#FFD84A"));
        // The two white bars are 8 thick and 32 long and cross at the centre, making a plus sign.
        p.FillRect(new Rect(28, 16, 8, 32), Color.White);
        p.FillRect(new Rect(16, 28, 32, 8), Color.White);
    });
}
