/*
 * Lays out four seat zones on a 2D canvas and counts button presses in them until a seat reaches
 * the target. Build creates the KitTestGame first, since the kit is built from it, then fills its
 * per-seat arrays, which the match callbacks and Tick read by seat index. OnRestart resets the
 * round and freezes it; Tick then adds points while the match is running, and UpdateScores draws
 * them and ends the round.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Dev.KitTest;

/// <summary>
/// A four-seat tapping match that exercises the game kit: every press of a seat's button scores one, the
/// first to the target wins. Not in the catalogue; tests and the window test play it.
/// </summary>
public static class KitTestScene
{
    public const string Name = "kit_test";
    public const int Target = 10;

    public static void Build()
    {
        var game = new KitTestGame();
        var kit = game.BuildKit(Name);
        var field = ShellUi.Stretched("Field", kit.Canvas);
        ShellUi.Fill(field, Color.FromHex("#22314F"));
        field.Add(game);
        for (int seat = 0; seat < 4; seat++)
        {
            var colour = SeatLayout.ColourOf(seat);
            var zone = SeatLayout.Anchored("Seat" + seat, field, seat, new Vector2(300, 220), new Vector2(170, 130));
            ShellUi.Fill(zone, colour.WithAlpha(0.25f), UISprites.RoundedPanel);
            var score = ShellUi.Plain(zone, "Score", "0", new Vector2(0.5f, 1f), new Vector2(200, 70), new Vector2(0, -45), 56, ShellUi.Light);
            var btnObj = ShellUi.Anchored("Button", zone, new Vector2(0.5f, 0f), new Vector2(120, 120), new Vector2(0, 75));
            var img = ShellUi.Fill(btnObj, colour, UISprites.Circle, raycast: true);
            var push = btnObj.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
            ShellUi.Plain(btnObj, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0.5f), new Vector2(120, 40), Vector2.Zero, 20, ShellUi.Ink);
            game.controls[seat] = push;
            game.texts[seat] = score;
            game.zones[seat] = zone;
        }
    }
}

/// <summary>The controller of the tapping match, on the 2D frame's seats and score-limit end rule.</summary>
public sealed class KitTestGame : Match2D
{
    public readonly ControlPush?[] controls = new ControlPush?[4];
    public readonly Text?[] texts = new Text?[4];
    public readonly SceneObject?[] zones = new SceneObject?[4];
    public readonly int[] scores = new int[4];
    readonly bool[] wasPressed = new bool[4];
    readonly float[] botWait = new float[4];
    bool ended;

    protected override void OnMatchBegin()
    {
        // Seats from Playing upwards take no part: Tick does not reach them, so their whole zone
        // is hidden and their score stays 0.
        for (int seat = Playing; seat < 4; seat++) zones[seat]?.SetActive(false);
        ForSeats(null, seat => controls[seat]?.Object.SetActive(false));
    }

    protected override void OnRestart()
    {
        Array.Clear(scores);
        Array.Clear(wasPressed);
        // Each wait needs a fresh draw here, because a wait left at 0 would score on the first
        // running tick.
        for (int i = 0; i < 4; i++) botWait[i] = NextBotWait(i);
        ended = false;
        // Must follow the clearing of scores, or the old totals would meet the limit and end the
        // new round at once.
        UpdateScores();
        Freeze();
    }

    /// <summary>
    /// Spreads a base wait by 0.6 to 1.4, so 0.55 gives about 0.33 to 0.77 seconds between a bot's
    /// presses.
    /// </summary>
    float NextBotWait(int seat) => Setup.Pick(seat, 0.55f, 0.35f, 0.22f) * Rand.Float(0.6f, 1.4f);

    public override void Tick()
    {
        if (!Running || ended) return;
        for (int seat = 0; seat < Playing; seat++)
        {
            bool scored;
            if (IsBot(seat))
            {
                botWait[seat] -= Time.DeltaTime;
                scored = botWait[seat] <= 0f;
                if (scored) botWait[seat] = NextBotWait(seat);
            }
            else
            {
                bool p = controls[seat]?.pressed ?? false;
                // Only the change from up to down scores, so holding the button gives one point. A
                // missing control counts as up.
                scored = p && !wasPressed[seat];
                wasPressed[seat] = p;
            }
            if (scored) scores[seat]++;
        }
        UpdateScores();
    }

    void UpdateScores()
    {
        for (int seat = 0; seat < 4; seat++) texts[seat]?.SetNumber("{0}", scores[seat]);
        if (ended || !ReachedLimit(scores, KitTestScene.Target)) return;
        // Set before End, so later ticks stop counting and End is called once per round.
        ended = true;
        End(ScoreLimit(scores));
    }
}
