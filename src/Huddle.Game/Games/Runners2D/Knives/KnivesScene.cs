/*
 * Builds the whole knife game in code: Build makes the ShooterGame, then the sea, deck, barrels,
 * throwers, seat buttons and score displays, and hands the game references to the parts it drives.
 * Helper methods each make one kind of piece, and knives and score popups are passed on as
 * templates. Motion comes from two animator controllers whose clips find child objects by name, so
 * object names and clip paths must change together. The sprites are painted from shapes by
 * callbacks and shared through static fields. KnifePopupFlight, at the end, moves and removes a
 * score popup.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Knives;

/// <summary>
/// The knife game's scene: a ship's deck across the middle of the 1280 × 720 screen with four lanes, the throwers at
/// its left end, three rolling barrels and a fourth that is lowered in later, each seat's button at its corner.
/// Deck positions are in the deck's own unscaled units; the pieces draw their heights times the breathing factor.
/// </summary>
public static class KnivesScene
{
    /// <summary>
    /// Serves both as the scene name in the game's declaration and as the name given to BuildKit,
    /// so the two cannot drift apart.
    /// </summary>
    public const string Name = "game_knives";

    /// <summary>This game as the catalogue and the scene list know it.</summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = KnivesIcon.Picture, group = GameGroups.Arena, title_key = "Game.Knives", controls = GameControlType.CONTROL_BUTTON, playableInTournament2x2 = true },
        Build, "knives", ShooterGame.ResetStatics);

    public const float DeckWidth = 800f;
    public const float DeckHeight = 360f;
    /// <summary>
    /// Half of DeckWidth, which puts the bounds marker on the deck's right edge, as deck positions
    /// are measured from its centre. Change the two together.
    /// </summary>
    public const float BoundsX = 400f;
    public const float KnifeStartOffset = 40f;
    // Slower than the class default: one swell of the deck (and one roll of a barrel to and fro) in about 4 s.
    public const float ShipSpeed = 1.5f;
    public const int TotalTime = 60;
    // Well above the class default of 5: a centre hit scores 5, so a bot's first throw used to end the match
    // before a newcomer had thrown once.
    public const int ScoreLimit = 80;
    /// <summary>One throw's swing, wind-up to recovery.</summary>
    public const float ThrowTime = 0.8f;
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);
    public static readonly Vector2 BarrelSize = new(84f, 124f);

    /// <summary>Start position and tilt frequency of each barrel; the last one is the extra barrel.</summary>
    public static readonly (Vector2 pos, float m)[] Barrels =
    [
        (new Vector2(-90f, 100f), 1f),
        (new Vector2(50f, -100f), -0.85f),
        (new Vector2(200f, 100f), 1.2f),
        (new Vector2(125f, 0f), 0.7f),
    ];

    /// <summary>
    /// Static fields are set in the order they are written, so these colours must stay above the
    /// sprites. KnifeSprites, for one, passes Steel by value while it is being built and would get
    /// an unset colour if it came first.
    /// </summary>
    static readonly Color SeaDeep = Color.FromHex("#14385C");
    static readonly Color SeaTop = Color.FromHex("#2F78A8");
    static readonly Color Hull = Color.FromHex("#6B3F22");
    static readonly Color Plank = Color.FromHex("#C08A55");
    static readonly Color PlankDark = Color.FromHex("#8E5E34");
    static readonly Color Wood = Color.FromHex("#9C6336");
    static readonly Color Hoop = Color.FromHex("#3D3F48");
    static readonly Color Steel = Color.FromHex("#D9E2EA");

    /// <summary>
    /// Sibling order is drawing order here, so the order of these steps matters: the sea lies under
    /// the deck, and on the deck the barrels, throwers, knives and popups follow one another, each
    /// over the last.
    /// </summary>
    public static void Build()
    {
        var game = new SceneObject("Knives").Add(new ShooterGame
        {
            ship_speed = ShipSpeed, total_time = TotalTime, score_limit = ScoreLimit, characterColours = CharacterColours.Default,
        });
        var kit = game.BuildKit(Name, fanfare: true);
        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(new GradientFill { bottom = SeaDeep, top = SeaTop, RaycastTarget = false });
        BuildWaves(field);

        var deck = ShellUi.Anchored("Deck", field, new Vector2(0.5f, 0.5f), new Vector2(DeckWidth, DeckHeight), new Vector2(0, 10));
        // The hull is 50 wider and 40 higher than the planks, so it shows as a rim of 25 at each
        // end and 20 along each side.
        var ship = ShellUi.Anchored("Ship", deck, new Vector2(0.5f, 0.5f), new Vector2(DeckWidth + 50, DeckHeight + 40), Vector2.Zero);
        ShellUi.Fill(ship, Hull, HullSprite);
        ShellUi.Fill(ShellUi.Anchored("Planks", ship, new Vector2(0.5f, 0.5f), new Vector2(DeckWidth, DeckHeight), Vector2.Zero), Color.White, DeckSprite);
        // The game gets the hull with its planks. The lane marks, coils and hatch are children of
        // the deck instead, so they do not inherit the ship's transform; each carries a
        // ShooterFloorObject.
        game.ship_object = ship.Rect();
        for (int lane = 0; lane < 4; lane++)
        {
            // Takes the height from the same function that places the throwers, so mark and
            // thrower stay in line if the lanes move.
            var y = ShooterGame.GetStartPos(lane).Y;
            var mark = ShellUi.Anchored("Lane" + lane, deck, new Vector2(0.5f, 0.5f), new Vector2(DeckWidth - 80, 6), new Vector2(10, y));
            ShellUi.Fill(mark, Color.White.WithAlpha(0.18f));
            mark.Add(new ShooterFloorObject());
        }
        foreach (var at in (Vector2[])[new(340, 150), new(340, -150), new(-330, 175), new(-330, -175)])
        {
            var coil = ShellUi.Anchored("Coil", deck, new Vector2(0.5f, 0.5f), new Vector2(40, 40), at);
            ShellUi.Fill(coil, Color.White, RopeCoil);
            coil.Add(new ShooterFloorObject());
        }
        // Has no fill and so draws nothing; its position is what the game receives.
        var marker = ShellUi.Anchored("Bounds", deck, new Vector2(0.5f, 0.5f), new Vector2(4, 4), new Vector2(BoundsX, 0));
        game.bounds_marker = marker.Rect();

        var barrels = ShellUi.Anchored("Barrels", deck, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The fourth entry of Barrels is left out here because BuildExtraBarrel makes it under a
        // root of its own, with the animator that drops it in.
        for (int i = 0; i < 3; i++) BuildBarrel(barrels, i);
        var extra = BuildExtraBarrel(deck, game);
        // The extra 15 matches the offset of a barrel's picture from its origin, so the hatch lies
        // straight below the picture of the extra barrel: 125 + 15 = 140.
        var hatch = ShellUi.Anchored("Hatch", deck, new Vector2(0.5f, 0.5f), new Vector2(70, 50), new Vector2(Barrels[3].pos.X + 15, -150));
        ShellUi.Fill(hatch, Color.White, HatchSprite);
        hatch.Add(new ShooterFloorObject());
        deck.Add(new ShooterSpawner { obj_not_spawned = hatch, obj_spawned = extra, clip_spawn = [Synth.Whoosh] });

        var throwers = ShellUi.Anchored("Throwers", deck, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var knives = ShellUi.Anchored("Knives", deck, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        game.level_holder = knives;
        var popups = ShellUi.Anchored("Popups", deck, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        game.scores_holder = popups;
        var icons = ShellUi.Stretched("Emotions", field);
        // The builders are passed as functions, and each returns an object without a parent.
        // level_holder and scores_holder above are the places on the deck set aside for the
        // copies.
        game.knife_template = new Template("Knife", BuildKnife);
        game.scores_template = new Template("ScorePopup", BuildPopup);

        // The index is the number of players, which is why there are five groups for four seats.
        // Group 0 is created but stays empty, since the loop below fills from 1.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        var seatScores = new List<SceneObject?>();
        for (int seat = 0; seat < 4; seat++)
        {
            var thrower = BuildThrower(throwers, icons, seat);
            game.players[seat] = thrower;
            var zone = BuildSeat(field, seat, out var push, out var scoreText, out var scoreHolder);
            thrower.scores_text = scoreText;
            game.controls[seat] = push;
            seatScores.Add(scoreHolder);
            // Seats count from 0, so with n players the seats n and up are unused. With 2 players,
            // seats 2 and 3 each put their thrower, button zone and score into group 2, six
            // objects in total; group 4 gets none.
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(thrower.Object); hidden[n]!.objects.Add(zone); hidden[n]!.objects.Add(scoreHolder); }
        }
        game.hidden_when_players_count = hidden;

        // The timer under the deck, and the team sums at the top in two against two.
        var timer = ShellUi.Anchored("Timer", field, new Vector2(0.5f, 0f), new Vector2(170, 64), new Vector2(0, 86));
        ShellUi.Fill(timer, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        // The starting texts are typed by hand to read 01:00, which matches a TotalTime of 60.
        game.timer_minutes = [ShellUi.Plain(timer, "Min", "01", new Vector2(0.5f, 0.5f), new Vector2(60, 54), new Vector2(-36, 0), 40, ShellUi.Light)];
        ShellUi.Plain(timer, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(20, 54), new Vector2(0, 2), 40, ShellUi.Light);
        game.timer_seconds = [ShellUi.Plain(timer, "Sec", "00", new Vector2(0.5f, 0.5f), new Vector2(60, 54), new Vector2(36, 0), 40, ShellUi.Light)];
        var teams = ShellUi.Anchored("TeamScores", field, new Vector2(0.5f, 1f), new Vector2(480, 64), new Vector2(0, -48));
        // The left sum wears the colour of seat 0 and the right one that of seat 1.
        game.scores_2vs2_left = TeamScore(teams, "Left", -180, SeatLayout.ColourOf(0));
        game.scores_2vs2_right = TeamScore(teams, "Right", 180, SeatLayout.ColourOf(1));
        // Starts hidden, as the team sums belong to two against two. In that mode they take the
        // place of the seat scores, which are listed as hidden just below.
        teams.SetActive(false);
        game.visible_when_2vs2 = [teams];
        game.hidden_when_2vs2 = seatScores.ToArray();
    }

    static Text TeamScore(SceneObject parent, string name, float x, Color colour)
    {
        var chip = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), new Vector2(110, 56), new Vector2(x, 0));
        ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
        return ShellUi.Plain(chip, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero, 40, ShellUi.Light);
    }

    static void BuildWaves(SceneObject field)
    {
        for (int i = 0; i < 7; i++)
        {
            // Even waves lie above the deck and odd ones below, with a small step in height so
            // that they do not form a straight row. Wave 0 is at y = 280, wave 1 at -266 and wave
            // 2 at 252. The ship reaches from -190 to 210 at rest, so they stay clear of it.
            var w = ShellUi.Anchored("Wave" + i, field, new Vector2(0.5f, 0.5f), new Vector2(180, 24),
                new Vector2(-560 + i * 190, (i % 2 == 0 ? 1 : -1) * (280 - (i % 3) * 14)));
            ShellUi.Fill(w, Color.White.WithAlpha(0.25f), WaveSprite);
        }
    }

    static ShooterBarrel BuildBarrel(SceneObject parent, int index)
    {
        var (p, m) = Barrels[index];
        // The object has no size and marks the barrel's position; the picture hangs 15 to its
        // right. The name matters: the drop clip finds the fourth barrel's picture as
        // "Barrel3/Img".
        var o = ShellUi.Anchored("Barrel" + index, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, p);
        var shadow = ShellUi.Anchored("Shadow", o, new Vector2(0.5f, 0.5f), new Vector2(BarrelSize.X + 10, 30), new Vector2(22, -BarrelSize.Y / 2f + 4));
        ShellUi.Fill(shadow, Color.Black.WithAlpha(0.25f), UISprites.Circle);
        var img = ShellUi.Fill(ShellUi.Anchored("Img", o, new Vector2(0.5f, 0.5f), BarrelSize, new Vector2(15, 0)), Color.White, BarrelFrames[0]);
        // The component gets the same position as the object, because it keeps its own pos. The
        // sprite array is shared by the barrels, so it must not be changed through one of them.
        return o.Add(new ShooterBarrel { pos = new Vector3(p, 0f), gravity_multiplier = m, sprites = BarrelFrames, barrel_img = img });
    }

    static SceneObject BuildExtraBarrel(SceneObject deck, ShooterGame game)
    {
        var root = ShellUi.Anchored("ExtraBarrel", deck, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var splash = ShellUi.Anchored("Splash", root, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Barrels[3].pos + new Vector2(15, 0));
        ShellUi.Fill(splash, Color.White.WithAlpha(0.7f), UISprites.Ring);
        // Scaled to nothing so that the ring stays unseen until the drop clip opens it.
        splash.Transform.LocalScale = Vector3.Zero;
        BuildBarrel(root, 3);
        // With a rate of 0 no dust comes out by itself; Play releases one burst of 14, called from
        // the spawn handler below.
        var dust = UiParticles.Build(splash, root, 14, new UiParticles
        {
            start_colour = Color.FromHex("#E8D3B0"), rate = 0f, burst_on_play = 14, lifetime = 0.6f, speed = 160f, size = 22f, end_size = 4f,
        });
        // Sits on the root because the clip's paths, "Barrel3/Img" and "Splash", are relative to
        // it.
        var anim = root.Add(new Animator { Controller = SpawnController });
        var spawn = root.Add(new ShooterBarrelAnimationSpawn { anim = anim });
        spawn.on_spawn.Add(() =>
        {
            dust.Play();
            SoundsManager.manager?.PlayOnce(Synth.Hit, 0.8f);
        });
        // Switched off last, once the pieces are joined; the deck's ShooterSpawner holds it as the
        // object to be spawned.
        root.SetActive(false);
        return root;
    }

    // The extra barrel drops in from above the deck, bounces, and a ring of dust spreads where it lands.
    static readonly AnimatorController SpawnController = MakeSpawnController();

    static AnimatorController MakeSpawnController()
    {
        // The picture falls from 420 to 0 in 0.35 s, bounces up to 18 and rests at 0.6 s. Event
        // times are shares of the clip, not seconds: 0.39 × 0.9 gives about 0.35 s, the moment of
        // landing. If the length or the landing key changes, the share must be worked out again.
        var clip = new AnimationClip("barrel_spawn", 0.9f, loop: false)
            .Position("Barrel3/Img", (0f, new Vector3(15, 420, 0)), (0.35f, new Vector3(15, 0, 0)), (0.5f, new Vector3(15, 18, 0)), (0.6f, new Vector3(15, 0, 0)))
            .Scale("Splash", (0f, Vector3.Zero), (0.35f, new Vector3(0.2f, 0.2f, 1)), (0.75f, new Vector3(1.4f, 1.4f, 1)), (0.9f, Vector3.Zero))
            .Event(0.39f, "DoSpawn");
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        // No transition joins the two states, so the drop has to be started by name.
        layer.AddState("idle");
        layer.AddState("barrel_spawn", clip);
        return c;
    }

    static ShooterPlayer BuildThrower(SceneObject parent, SceneObject icons, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        var start = ShooterGame.GetStartPos(seat);
        var o = ShellUi.Anchored("Thrower" + seat, parent, new Vector2(0.5f, 0.5f), new Vector2(70, 80), new Vector2(start.X, start.Y));
        var shadow = ShellUi.Anchored("Shadow", o, new Vector2(0.5f, 0.5f), new Vector2(60, 18), new Vector2(-4, -36));
        ShellUi.Fill(shadow, Color.Black.WithAlpha(0.25f), UISprites.Circle);
        var body = ShellUi.Anchored("Body", o, new Vector2(0.5f, 0.5f), new Vector2(70, 80), new Vector2(-10, 0));
        // The body sprite is painted white so that the seat's colour can tint it. The detail is a
        // second picture of the same size on top, drawn with a white tint to keep its own colours.
        ShellUi.Fill(body, colour, SailorBody);
        ShellUi.Fill(ShellUi.Anchored("Detail", body, new Vector2(0.5f, 0.5f), new Vector2(70, 80), Vector2.Zero), Color.White, SailorDetail);
        // The arm turns about its shoulder (the arm's left end) and holds the knife at its hand.
        var arm = UI.Create("Arm", o);
        arm.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-4, 8), new Vector2(34, 12));
        ShellUi.Fill(arm, Color.Lerp(colour, Color.Black, 0.2f), UISprites.RoundedPanel);
        // Anchored to the arm's right end as its child, so it swings with the hand without keys of
        // its own.
        var held = ShellUi.Anchored("Knife", arm, new Vector2(1f, 0.5f), new Vector2(48, 14), new Vector2(16, 0));
        var knifeImg = ShellUi.Fill(held, Color.White, KnifeSprites[0]);
        var tag = ShellUi.Anchored("Tag", o, new Vector2(0.5f, 0.5f), new Vector2(34, 22), new Vector2(-42, 24));
        ShellUi.Fill(tag, colour, UISprites.RoundedPanel);
        ShellUi.Plain(tag, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(34, 22), Vector2.Zero, 16, ShellUi.Light);

        // The icon lives in a holder above the deck's pieces, so that throwers and knives do not
        // cover it. As it is no child of the thrower, the Shooter3DChildObj gets the thrower as
        // target and an offset of 62 upwards.
        var emo = ShellUi.Anchored("Emotion" + seat, icons, new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero);
        // Fully transparent at first, so an empty icon does not show as a white square.
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        emo.Add(new Shooter3DChildObj { target = o, offset = new Vector3(-6, 62, 0) });

        // Must be on the thrower's own object, since the clips name its children "Arm" and "Body".
        var anim = o.Add(new Animator { Controller = ThrowController });
        var p = o.Add(new ShooterPlayer
        {
            anims = anim, player_id = seat, emotion_icon = emotion, emotion_happy = RunnerArt.HappySet, emotion_angry = RunnerArt.AngrySet,
            clip_fire = [Synth.Whoosh], knife_sprites = KnifeSprites, knife_img = knifeImg,
        });
        o.Add(new ShooterAnimationEvent { player = p });
        return p;
    }

    // Idle: the arm rests low and bobs. Throw: the arm swings back over the shoulder and whips forward; the knife
    // leaves at the forward point, and the trigger is cleared near the end so a press in the swing is not queued.
    static readonly AnimatorController ThrowController = MakeThrowController();

    static AnimatorController MakeThrowController()
    {
        // The first and last keys are equal, so the loop closes without a jerk.
        var idle = new AnimationClip("top_idle", 1.4f)
            .Rotation("Arm", (0f, new Vector3(0, 0, -30)), (0.7f, new Vector3(0, 0, -22)), (1.4f, new Vector3(0, 0, -30)))
            .Position("Body", (0f, new Vector3(-10, 0, 0)), (0.7f, new Vector3(-10, 2, 0)), (1.4f, new Vector3(-10, 0, 0)));
        // The swing winds up and recovers for ThrowTime, which is what paces every thrower (a bot throws as soon as
        // the swing allows); the knife still leaves at the same share of it.
        const float T = ThrowTime / 0.36f;
        // The key times are seconds, stretched by T = 0.8 / 0.36, about 2.22: the arm is back at
        // 0.31 s and forward at 0.49 s. The events are shares of the clip, so 0.6 falls at 0.48 s,
        // just about the forward point, and 0.85 at 0.68 s. Changing ThrowTime therefore moves
        // keys and events together.
        var fire = new AnimationClip("throw", ThrowTime, loop: false)
            .Rotation("Arm", (0f, new Vector3(0, 0, -30)), (0.14f * T, new Vector3(0, 0, 120)), (0.22f * T, new Vector3(0, 0, -10)), (ThrowTime, new Vector3(0, 0, -30)))
            .Position("Body", (0f, new Vector3(-10, 0, 0)), (0.14f * T, new Vector3(-16, 0, 0)), (0.22f * T, new Vector3(-4, 0, 0)), (ThrowTime, new Vector3(-10, 0, 0)))
            .Event(0.6f, "ThrowKnife")
            .Event(0.85f, "ResetTrigger");
        var c = new AnimatorController().Parameter("fire", AnimatorParameterKind.Trigger);
        var layer = c.AddLayer("Base");
        var top = layer.AddState("top_idle", idle);
        var thr = layer.AddState("throw", fire);
        top.To("throw").When("fire");
        // An exit time of 1 lets the whole swing play out before the arm returns to idle, so
        // ThrowTime is the shortest gap between two throws.
        thr.To("top_idle").AfterExitTime(1f);
        return c;
    }

    static SceneObject BuildKnife()
    {
        var o = UI.Create("Knife", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var shadow = ShellUi.Anchored("Shadow", o, new Vector2(0.5f, 0.5f), new Vector2(44, 8), new Vector2(-18, -26));
        ShellUi.Fill(shadow, Color.Black.WithAlpha(0.25f), UISprites.Circle);
        // The picture is 60 long and centred 18 behind the origin, so the tip lies 12 ahead of the
        // knife's position and the handle's end 48 behind it.
        var img = ShellUi.Fill(ShellUi.Anchored("Img", o, new Vector2(0.5f, 0.5f), new Vector2(60, 16), new Vector2(-18, 0)), Color.White, KnifeSprites[0]);
        o.Add(new ShooterKnife { shadow = shadow, knife_img = img, clip_hit = Synth.Hit, start_offset = new Vector3(KnifeStartOffset, 8, 0) });
        return o;
    }

    static SceneObject BuildPopup()
    {
        var o = UI.Create("ScorePopup", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 50));
        var text = o.Add(new Text { FontSize = 40, Color = Color.Yellow, Alignment = TextAlign.MiddleCenter, RaycastTarget = false });
        o.Add(new ShooterScoresPopup { text = text });
        // Gives the popup its flight and its end; without it the copy would not be told to rise or
        // be destroyed here.
        o.Add(new KnifePopupFlight());
        return o;
    }

    static SceneObject BuildSeat(SceneObject field, int seat, out ControlPush push, out Text score, out SceneObject scoreHolder)
    {
        var colour = SeatLayout.ColourOf(seat);
        // The score is not put inside this zone but returned beside it, because two against two
        // hides the scores while the buttons must stay.
        var zone = SeatButtons.Build(field, seat, ButtonSize, ButtonInset, "Knives.Throw", 30, out push);
        // The seat's points above or below its button, beside the deck; bots' seats show them too.
        scoreHolder = SeatLayout.Anchored("Score" + seat, field, seat, new Vector2(90, 90), ButtonInset + new Vector2(0, 150f));
        ShellUi.Fill(scoreHolder, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.Circle);
        score = ShellUi.Plain(scoreHolder, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(80, 70), Vector2.Zero, 52, colour);
        return zone;
    }

    /// <summary>36 roll pictures of a barrel lying across the lanes, 10 degrees of roll each: the staves run round it.</summary>
    public static readonly Sprite[] BarrelFrames = MakeBarrelFrames();

    static Sprite[] MakeBarrelFrames()
    {
        var frames = new Sprite[36];
        for (int f = 0; f < 36; f++)
        {
            // Declared inside the loop so that each paint callback keeps its own angle. A callback
            // that read f itself would see 36 in each frame if it ran after the loop.
            float roll = f * 10f * Mathx.Deg2Rad;
            frames[f] = new Sprite("knives/barrel" + f, 84, 124, p =>
            {
                p.FillRoundedRect(new Rect(4, 2, 76, 120), 26, Wood);
                // Staves: lines round the barrel, seen on its near side only.
                for (int s = 0; s < 10; s++)
                {
                    // Ten staves stand 36 degrees apart, and a positive cosine means the near
                    // side. In frame 0 the staves 0, 1 and 2 are drawn at about y = 62, 95 and
                    // 115, crowding towards the edge as on a round body; stave 3, at 108 degrees,
                    // is skipped.
                    float a = roll + s * MathF.PI / 5f;
                    if (MathF.Cos(a) <= 0f) continue;
                    float y = 62f + 56f * MathF.Sin(a);
                    p.Line(new Vector2(8, y), new Vector2(76, y), 2, PlankDark);
                }
                // A painted star marks the turn.
                float ma = roll;
                // The staves look the same again after 36 degrees, so this mark is what tells the
                // turns apart. Its radius shrinks as it rolls away: 9 at the middle, 5.5 at 60
                // degrees.
                if (MathF.Cos(ma) > 0f) p.FillCircle(new Vector2(42, 62 + 48 * MathF.Sin(ma)), 7 * MathF.Cos(ma) + 2, Color.FromHex("#E8413C"));
                p.FillRect(new Rect(14, 2, 7, 120), Hoop);
                p.FillRect(new Rect(63, 2, 7, 120), Hoop);
                p.FillRect(new Rect(37, 2, 10, 120), Color.Black.WithAlpha(0.08f));
                p.StrokeRoundedRect(new Rect(4, 2, 76, 120), 26, 3, Color.FromHex("#4A2A14"));
                // The middle line that scores 5.
                p.FillRect(new Rect(4, 60, 76, 4), Color.White.WithAlpha(0.55f));
            });
        }
        return frames;
    }

    /// <summary>
    /// The knife points right, the way it is thrown: handle from 0 to 22, guard to 26, then the
    /// blade with its tip at 60. The looks differ in two colours, so the shape stays the same when
    /// a sprite is swapped.
    /// </summary>
    static Sprite Knife(string name, Color blade, Color handle) => new(name, 60, 16, p =>
    {
        p.FillRoundedRect(new Rect(0, 4, 22, 8), 3, handle);
        p.FillRect(new Rect(22, 2, 4, 12), Hoop);
        p.FillPolygon([new Vector2(26, 4), new Vector2(50, 4), new Vector2(60, 8), new Vector2(50, 12), new Vector2(26, 12)], blade);
        p.Line(new Vector2(28, 9), new Vector2(52, 9), 1, Color.White.WithAlpha(0.7f));
    });

    /// <summary>The knife looks: the usual one first, then the rare ones.</summary>
    public static readonly Sprite[] KnifeSprites =
    [
        Knife("knives/knife", Steel, Color.FromHex("#5A3A22")),
        Knife("knives/gold", Color.FromHex("#F3C54A"), Color.FromHex("#2A2238")),
        Knife("knives/ruby", Color.FromHex("#F08A8A"), Color.FromHex("#F5F1E6")),
    ];

    static readonly Sprite SailorBody = new("knives/sailor", 70, 80, p =>
    {
        p.FillRoundedRect(new Rect(16, 6, 36, 46), 14, Color.White);
        p.FillCircle(new Vector2(36, 60), 15, Color.White);
    });

    /// <summary>
    /// Uses the same 70 × 80 canvas as SailorBody so that the two line up when stacked. The eye and
    /// mouth sit right of the face's centre, which turns the sailor towards the barrels.
    /// </summary>
    static readonly Sprite SailorDetail = new("knives/sailor-detail", 70, 80, p =>
    {
        var ink = Color.FromHex("#1E2433");
        var skin = Color.FromHex("#F6D2B5");
        for (int i = 0; i < 3; i++) p.FillRect(new Rect(17, 14 + i * 12, 34, 5), Color.White.WithAlpha(0.75f));
        p.FillCircle(new Vector2(38, 60), 12, skin);
        p.StrokeCircle(new Vector2(38, 60), 12, 2, ink);
        p.FillCircle(new Vector2(43, 62), 2, ink);
        p.Line(new Vector2(40, 55), new Vector2(47, 55), 2, ink);
        // A bandana knotted at the back.
        p.FillRoundedRect(new Rect(24, 66, 28, 8), 4, Color.FromHex("#E8413C"));
        p.Line(new Vector2(25, 69), new Vector2(17, 63), 3, Color.FromHex("#E8413C"));
    });

    /// <summary>
    /// Painted white to take the hull colour as a tint. The border of 44 is wider than the corner
    /// radius of 40, so the round corners keep their shape when the sprite is stretched to the
    /// ship's size.
    /// </summary>
    static readonly Sprite HullSprite = new("knives/hull", 160, 96, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 160, 96), 40, Color.White);
        p.StrokeRoundedRect(new Rect(3, 3, 154, 90), 38, 3, new Color(0, 0, 0, 0.3f));
    }) { Border = new Vector4(44, 44, 44, 44) };

    static readonly Sprite DeckSprite = new("knives/deck", 256, 128, p =>
    {
        p.FillRect(new Rect(0, 0, 256, 128), Plank);
        for (int i = 0; i < 8; i++)
        {
            p.Line(new Vector2(0, i * 16), new Vector2(256, i * 16), 2, PlankDark);
            // Shifts the plank joint from row to row so that the joints do not line up: 0, 97,
            // 194, then 291 - 256 = 35. The nail sits 40 further on and wraps the same way, so in
            // row 5 a joint at 229 gives a nail at 13.
            float x = (i * 97) % 256;
            p.Line(new Vector2(x, i * 16), new Vector2(x, i * 16 + 16), 2, PlankDark);
            p.FillCircle(new Vector2((x + 40) % 256, i * 16 + 8), 1.5f, PlankDark);
        }
    });

    static readonly Sprite HatchSprite = new("knives/hatch", 70, 50, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 70, 50), 6, Color.FromHex("#5A3A22"));
        for (int i = 0; i < 4; i++) p.Line(new Vector2(8 + i * 18, 4), new Vector2(8 + i * 18, 46), 3, Color.FromHex("#3B2414"));
        p.StrokeRoundedRect(new Rect(2, 2, 66, 46), 5, 3, Hoop);
    });

    static readonly Sprite RopeCoil = new("knives/coil", 40, 40, p =>
    {
        var rope = Color.FromHex("#E3C58F");
        // Draws three rings, with radii 17, 12 and 7; the next would be 2, which ends the loop.
        for (int r = 17; r > 3; r -= 5) p.StrokeCircle(new Vector2(20, 20), r, 3, rope);
    });

    static readonly Sprite WaveSprite = new("knives/wave", 180, 24, p =>
    {
        // This loop draws the rising strokes and the next one the falling strokes. Four periods of
        // 45 fill the width of 180, and the line ends at the height where it began.
        for (int i = 0; i < 4; i++)
            p.Line(new Vector2(i * 45, 8), new Vector2(i * 45 + 22, 18), 4, Color.White);
        for (int i = 0; i < 4; i++)
            p.Line(new Vector2(i * 45 + 22, 18), new Vector2(i * 45 + 45, 8), 4, Color.White);
    });
}

/// <summary>A score popup's own life: it rises a little over its hit and goes after a second.</summary>
public sealed class KnifePopupFlight : Component
{
    public override void OnBegin()
    {
        var popup = Object.GetComponent<ShooterScoresPopup>();
        // The goal is measured from where the popup stands as it begins, so it must be placed
        // before that. Without a ShooterScoresPopup it stays where it is, but it is still
        // destroyed after 1.2 s.
        popup?.FlyTo(Transform.Position + new Vector3(0, 50, 0), 0.2f, 0.6f);
        Destroy(Object, 1.2f);
    }
}
