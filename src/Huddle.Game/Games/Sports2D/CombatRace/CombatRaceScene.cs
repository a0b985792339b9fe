/*
 * Builds the combat race on top of the shared race scene. Build has RaceScene make the track and
 * the cars, creates the templates for explosion, bullet and mine, arms each car with its bonus
 * looks and those templates, and finally lays the boxes across the track. The sprites at the end
 * are drawn in code and shared by the pieces above them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.CombatRace;

/// <summary>
/// The combat race: the race's tracks, laps and end, with rows of bonus boxes between the gates. Shots, mines and
/// explosions live on the track's level layer, in world units like the cars.
/// </summary>
public static class CombatRaceScene
{
    public const string Name = "game_combatrace";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = CombatRaceIcon.Picture, group = GameGroups.Races, title_key = "Game.CombatRace", controls = GameControlType.CONTROL_STICK },
        Build, "combatrace", GameRace.ResetStatics);

    public static readonly Vector2 BoxSize = new(40f, 40f);
    public const float BulletRadius = 10f;
    public const float MineRadius = 14f;
    /// <summary>Mines are laid this far behind the car's centre (canvas units), clear of its own body.</summary>
    public const float MineBack = 50f;

    static readonly Color Flash = Color.FromHex("#FFB23E");
    static readonly Color Crate = Color.FromHex("#E0A040");

    public static void Build() => Build(TrackLayout.All[Rand.Index(TrackLayout.All.Length)]);

    public static void Build(TrackLayout track)
    {
        // The race comes first because arming needs its cars and level. The explosion template is
        // made before the bullet and the mine, which both carry it.
        var race = RaceScene.BuildRace(Name, "CombatRace", track, seat => new DMRaceCars());
        var explosion = new Template("CombatExplosion", MakeExplosion);
        var bullet = new Template("CombatBullet", () => MakeBullet(explosion));
        var mine = new Template("CombatMine", () => MakeMine(explosion));
        // The type test also passes over empty player slots.
        foreach (var car in race.Game.players)
            if (car is DMRaceCars dm) Arm(dm, race.Level, bullet, mine);
        PlaceBoxes(race.Level, track);
    }

    /// <summary>Rows of boxes across the track halfway between the gates: three, two, three, two.</summary>
    static void PlaceBoxes(SceneObject level, TrackLayout track)
    {
        var boxes = ShellUi.Stretched("Boxes", level);
        // Offsets as fractions of the track's width, measured from its middle line, so the rows
        // fit a track of any width.
        float[][] rows = [[-0.28f, 0f, 0.28f], [-0.15f, 0.15f]];
        for (int r = 0; r < 4; r++)
        {
            // An eighth of the points is half a quarter, which lands midway when four gates divide
            // the track evenly. On a track of 80 points the row lies 10 points past its gate.
            int i = track.GatePoint(r) + track.Count / 8;
            foreach (float k in rows[r % 2])
                MakeBox(boxes, "Box" + r + "_" + k, track.Point(i) + track.Left(i) * (track.Width * k));
        }
    }

    static void MakeBox(SceneObject parent, string name, Vector2 pos)
    {
        var o = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), BoxSize, pos);
        var img = ShellUi.Fill(o, Color.White, BoxPicture);
        // The question mark is an object of its own, so DMBonus can handle it apart from the
        // crate.
        var mark = ShellUi.Anchored("Mark", o, new Vector2(0.5f, 0.5f), BoxSize, Vector2.Zero);
        ShellUi.Fill(mark, Color.White, MarkPicture);
        o.Add(new BoxCollider2D { Size = BoxSize, IsTrigger = true });
        o.Add(new DMBonus { img = img, mark_quest = mark, clip_picked = Synth.Pop, clip_spawned = Synth.Click });
    }

    /// <summary>The bonus looks each car carries: shield bubble, growing mine, fire zone and aiming wedge, muzzle flash.</summary>
    static void Arm(DMRaceCars car, SceneObject level, Template bullet, Template mine)
    {
        // Everything built here is a child of the car and so moves and turns with it. The pieces
        // that show a bonus start switched off.
        var o = car.Object;
        var colour = SeatLayout.ColourOf(car.player_id);
        // The wedge picture is stretched to each size: 200 x 400 opens 45 degrees to either side,
        // while the aiming wedge of 260 x 110 opens only about 12.
        var zone = Pivoted("FireZone", o, new Vector2(200, 400));
        ShellUi.Fill(zone, colour.WithAlpha(0.16f), ZonePicture);
        var aim = Pivoted("Aiming", o, new Vector2(260, 110));
        ShellUi.Fill(aim, Color.FromHex("#FF4D3D").WithAlpha(0.45f), ZonePicture);
        zone.SetActive(false);
        aim.SetActive(false);
        var bubble = ShellUi.Anchored("Shield", o, new Vector2(0.5f, 0.5f), new Vector2(92, 92), Vector2.Zero);
        ShellUi.Fill(bubble, colour.WithAlpha(0.3f), UISprites.Circle);
        // A child of the bubble, so switching the bubble off hides the rim as well.
        ShellUi.Fill(ShellUi.Anchored("Rim", bubble, new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero), Color.White.WithAlpha(0.8f), UISprites.Ring);
        bubble.SetActive(false);
        // Uses the size and picture of the mine template and sits at MineBack, so the mine on the
        // car looks the same as one lying on the track.
        var bomb = ShellUi.Anchored("Mine", o, new Vector2(0.5f, 0.5f), new Vector2(MineRadius * 2, MineRadius * 2), new Vector2(-MineBack, 0));
        ShellUi.Fill(bomb, Color.White, MinePicture);
        bomb.SetActive(false);
        var muzzle = ShellUi.Anchored("Muzzle", o, new Vector2(0.5f, 0.5f), new Vector2(4, 4), new Vector2(34, 0));
        // The rate of 0 means no steady stream; particles come only in bursts of 10 when the
        // effect is played.
        var fx = UiParticles.Build(muzzle, null, 10, new UiParticles
        {
            start_colour = Flash, rate = 0f, burst_on_play = 10, lifetime = 0.3f, speed = 160f, size = 14f, end_size = 3f, direction = 0f, spread = 50f,
        });
        // Shots and mines belong to this layer; as children of the car they would be dragged along
        // with it.
        car.level_holder = level;
        car.defence_bubble = bubble;
        car.bomb_holder = bomb;
        car.fire_zone = zone.Transform;
        car.fire_zone_aiming = aim.Transform;
        car.bullet_template = bullet;
        car.bomb_template = mine;
        car.fire_effect = fx;
        car.fire_sound = Synth.Whoosh;
        car.color_boost = Color.FromHex("#3D7BFF");
    }

    /// <summary>A piece turned round the car's centre: its pivot is its left middle.</summary>
    static SceneObject Pivoted(string name, SceneObject parent, Vector2 size)
    {
        var o = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        // Replaces the centred placement made just above. With the pivot at the left middle and no
        // offset, the tip stays on the car's centre while the piece turns.
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, size);
        return o;
    }

    static SceneObject MakeBullet(Template explosion)
    {
        var o = UI.Create("Bullet", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BulletRadius * 2, BulletRadius * 2));
        ShellUi.Fill(o, Color.White, BulletPicture);
        // The collider has the radius of the picture and is a trigger, so it reports contact
        // without pushing the cars.
        o.Add(new CircleCollider2D { Radius = BulletRadius, IsTrigger = true });
        o.Add(new DMBullet { explosion_template = explosion, explosion_sound = Synth.Explosion });
        return o;
    }

    static SceneObject MakeMine(Template explosion)
    {
        var o = UI.Create("Mine", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MineRadius * 2, MineRadius * 2));
        ShellUi.Fill(o, Color.White, MinePicture);
        // Takes its radius from MineRadius like the picture, so the mine's reach is what the
        // player sees.
        o.Add(new CircleCollider2D { Radius = MineRadius, IsTrigger = true });
        o.Add(new DMBomb { explosion_template = explosion, explosion_sound = Synth.Explosion });
        return o;
    }

    static SceneObject MakeExplosion()
    {
        var o = UI.Create("Explosion", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        var flash = ShellUi.Fill(o, Flash, UISprites.Circle);
        UiParticles.Build(o, null, 16, new UiParticles
        {
            start_colour = Color.FromHex("#FFE08A"), rate = 0f, burst_on_play = 16, lifetime = 0.6f, speed = 150f, size = 16f, end_size = 4f,
        });
        o.Add(new Blast { flash = flash });
        return o;
    }

    static readonly Sprite BoxPicture = new("combatrace/box", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(2, 2, 60, 60), 8, ShellUi.Ink);
        p.FillRoundedRect(new Rect(5, 5, 54, 54), 6, Crate);
        p.StrokeRoundedRect(new Rect(9, 9, 46, 46), 4, 3, Color.FromHex("#A86A1E"));
    });

    static readonly Sprite MarkPicture = new("combatrace/mark", 64, 64, p =>
        p.Text("?", new Rect(0, 0, 64, 64), 44, Color.White));

    static readonly Sprite ZonePicture = new("combatrace/zone", 64, 64, p =>
    {
        // The tip at the left middle matches the pivot set by Pivoted, so the wedge opens forwards
        // from the car.
        ReadOnlySpan<Vector2> wedge = [new(0, 32), new(64, 0), new(64, 64)];
        p.FillPolygon(wedge, Color.White);
    });

    static readonly Sprite BulletPicture = new("combatrace/bullet", 32, 32, p =>
    {
        p.FillCircle(new Vector2(16, 16), 15, Color.FromHex("#FF4D3D"));
        p.FillCircle(new Vector2(16, 16), 8, Color.FromHex("#FFE08A"));
    });

    static readonly Sprite MinePicture = new("combatrace/mine", 32, 32, p =>
    {
        // Eight spikes, 45 degrees apart, reach 15 pixels from the centre and so stay inside the
        // 32-pixel drawing. The body drawn over them has a radius of 10, leaving 5 pixels of each
        // showing.
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            p.Line(new Vector2(16, 16), new Vector2(16 + MathF.Cos(a) * 15, 16 + MathF.Sin(a) * 15), 3, ShellUi.Ink);
        }
        p.FillCircle(new Vector2(16, 16), 10, ShellUi.Ink);
        p.FillCircle(new Vector2(16, 16), 4, Color.FromHex("#FF4D3D"));
    });
}
