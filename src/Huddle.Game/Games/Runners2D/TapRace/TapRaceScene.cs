using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.TapRace;

/// <summary>
/// The tap race's scene: four lanes across the middle of the screen, each seat's tap button at its corner.
/// All sizes are canvas units of the 1280 × 720 reference screen.
/// </summary>
public static class TapRaceScene
{
    public const string Name = "game_taprace";

    /// <summary>This game as the catalogue and the scene list know it.</summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = TapRaceIcon.Picture, group = GameGroups.Quick, title_key = "Game.TapRace", controls = GameControlType.CONTROL_BUTTON },
        Build, "taprace");

    // Track and lanes.
    /// <summary>Narrow enough that the lanes and their seat tags clear the corner buttons at 16:9.</summary>
    public const float TrackWidth = 820f;
    public const float LaneHeight = 100f;
    public const float LaneGap = 10f;
    public const float StartX = -380f;
    public const float FinishX = 390f;
    // A tap's speed and how fast it dies away: about 21 units a tap, so a normal bot needs some 10 s.
    public const float TapSpeed = 300f;
    public const float TapDamping = 2400f;
    public const float RunnerSize = 74f;
    public const float StrideLength = 22f;
    // Seat buttons at the corners.
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);
    /// <summary>Lanes from the top: the top seats above, so the playing lanes stay together at every count.</summary>
    public static readonly int[] LaneOrder = [3, 1, 0, 2];

    static readonly Color Grass = Color.FromHex("#2E7D4F");
    static readonly Color GrassTop = Color.FromHex("#4FA66A");
    static readonly Color TrackColour = Color.FromHex("#C8643B");
    static readonly Color LaneLine = Color.FromHex("#F3E9DC");
    static readonly Color Dust = Color.FromHex("#E8C9A0");

    static float LaneY(int seat)
    {
        int row = Array.IndexOf(LaneOrder, seat);
        float top = 1.5f * (LaneHeight + LaneGap);
        return top - row * (LaneHeight + LaneGap);
    }

    public static void Build()
    {
        var game = new SceneObject("TapRace").Add(new GameTapRace());
        var kit = game.BuildKit(Name);
        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(new GradientFill { bottom = Grass, top = GrassTop, RaycastTarget = false });
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));

        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();

        var track = ShellUi.Stretched("Track", field);
        // One track bed per players count, around just the lanes in play; the others are hidden at start.
        for (int count = 1; count <= 4; count++)
        {
            var bed = BuildBed(track, count);
            for (int n = 0; n <= 4; n++)
                if (n != count) hidden[n]!.objects.Add(bed);
        }
        for (int seat = 0; seat < 4; seat++)
        {
            var lane = BuildLane(track, seat, out var runner);
            game.runners[seat] = runner;
            runner.match = game;
            var zone = BuildButton(field, seat, out var push);
            game.controls[seat] = push;
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(lane); hidden[n]!.objects.Add(zone); }
        }
        game.hidden_when_players_count = hidden;

        game.finished_screen = SeatScreens.Build(kit.Overlay, "FinishedScreen", "TapRace.Finished",
            seat => new Vector2(FinishX - 150f, LaneY(seat)), new Vector2(300, 76), 30);
    }

    /// <summary>The rows of LaneOrder that the first count seats use; they always lie together.</summary>
    public static (int first, int last) RowsInPlay(int count)
    {
        int first = LaneOrder.Length, last = -1;
        for (int seat = 0; seat < count; seat++)
        {
            int row = Array.IndexOf(LaneOrder, seat);
            first = Math.Min(first, row);
            last = Math.Max(last, row);
        }
        return (first, last);
    }

    static SceneObject BuildBed(SceneObject track, int count)
    {
        var (first, last) = RowsInPlay(count);
        float top = LaneY(LaneOrder[first]) + LaneHeight / 2f + LaneGap;
        float bottom = LaneY(LaneOrder[last]) - LaneHeight / 2f - LaneGap;
        var bed = ShellUi.Anchored("Bed" + count, track, new Vector2(0.5f, 0.5f), new Vector2(TrackWidth + 40, top - bottom), new Vector2(0, (top + bottom) / 2f));
        ShellUi.Fill(bed, TrackColour, UISprites.RoundedPanel);
        return bed;
    }

    static SceneObject BuildLane(SceneObject track, int seat, out TapRaceRunner runner)
    {
        var colour = SeatLayout.ColourOf(seat);
        var lane = ShellUi.Anchored("Lane" + seat, track, new Vector2(0.5f, 0.5f), new Vector2(TrackWidth, LaneHeight), new Vector2(0, LaneY(seat)));
        ShellUi.Fill(lane, Color.Lerp(TrackColour, colour, 0.25f));
        ShellUi.Fill(ShellUi.Anchored("EdgeTop", lane, new Vector2(0.5f, 1f), new Vector2(TrackWidth, 4), Vector2.Zero), LaneLine);
        ShellUi.Fill(ShellUi.Anchored("Start", lane, new Vector2(0.5f, 0.5f), new Vector2(6, LaneHeight), new Vector2(StartX + RunnerSize * 0.5f, 0)), LaneLine);
        ShellUi.Fill(ShellUi.Anchored("Finish", lane, new Vector2(0.5f, 0.5f), new Vector2(24, LaneHeight), new Vector2(FinishX, 0)), Color.White, Chequer);
        var tag = ShellUi.Anchored("Tag", lane, new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(-14, 0));
        ShellUi.Fill(tag, colour, UISprites.Circle);
        ShellUi.Plain(tag, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(56, 40), Vector2.Zero, 24, ShellUi.Light);

        var body = ShellUi.Anchored("Runner" + seat, lane, new Vector2(0.5f, 0.5f), new Vector2(RunnerSize, RunnerSize), new Vector2(StartX, 4));
        var look = ShellUi.Fill(body, colour, RunnerFrames[0]);
        // Ahead of the runner inside its own lane, so the lane above never covers it.
        var emo = ShellUi.Anchored("Emotion", body, new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(50, 18));
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        var dust = UiParticles.Build(body, lane, 14, new UiParticles
        {
            start_colour = Dust, rate = 24f, lifetime = 0.45f, speed = 70f, size = 18f, end_size = 6f,
            direction = 170f, spread = 50f, emit_offset = new Vector2(-RunnerSize * 0.35f, -RunnerSize * 0.4f),
        });
        runner = body.Add(new TapRaceRunner
        {
            speed = TapSpeed, damping_speed = TapDamping, win_x = FinishX, ps = dust, emotion_icon = emotion,
            emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
        });
        body.Add(new TapRaceRunnerLook { runner = runner, look = look, frames = RunnerFrames, stride = StrideLength });
        return lane;
    }

    static SceneObject BuildButton(SceneObject field, int seat, out ControlPush push)
    {
        var zone = SeatButtons.Build(field, seat, ButtonSize, ButtonInset, "TapRace.Tap", 34, out push);
        return zone;
    }

    static readonly Sprite Chequer = new("taprace/chequer", 24, 96, p =>
    {
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 2; x++)
                p.FillRect(new Rect(x * 12, y * 12, 12, 12), (x + y) % 2 == 0 ? Color.White : Color.FromHex("#1E2433"));
    });

    static Sprite Runner(string name, float swing) => new(name, 64, 64, p =>
    {
        var ink = Color.FromHex("#1E2433");
        var hip = new Vector2(30, 24);
        var neck = new Vector2(34, 42);
        // Legs and arms swing opposite ways; the body leans into the run.
        p.Line(hip, hip + new Vector2(10 * swing, -18), 7, ink);
        p.Line(hip, hip + new Vector2(-10 * swing, -18), 7, ink);
        p.Line(neck, neck + new Vector2(-12 * swing, -12), 6, ink);
        p.Line(neck, neck + new Vector2(12 * swing, -10), 6, ink);
        p.Line(hip, neck, 14, Color.White);
        p.FillCircle(new Vector2(37, 51), 10, Color.White);
        p.StrokeCircle(new Vector2(37, 51), 10, 2, ink);
        p.FillCircle(new Vector2(41, 53), 2, ink);
    });

    static readonly Sprite[] RunnerFrames = [Runner("taprace/run_a", 1f), Runner("taprace/run_b", -1f)];
}

/// <summary>The runner's stride pictures and its sounds: a patter on each tap, a chime over the line.</summary>
public sealed class TapRaceRunnerLook : Component
{
    public TapRaceRunner? runner;
    public Image? look;
    public Sprite[] frames = [];
    public float stride = 20f;
    public AudioClip? tap_clip = Synth.Click;
    public AudioClip? finish_clip = Synth.Chime;
    float lastSpeed;
    bool wasRacing = true;

    public override void LateTick()
    {
        if (runner == null) return;
        float x = Transform.LocalPosition.X;
        if (look != null && frames.Length > 0)
            look.Sprite = frames[(int)MathF.Abs(MathF.Floor(x / stride)) % frames.Length];
        if (runner.cur_speed > lastSpeed + 0.5f) SoundsManager.manager?.PlayOnce(tap_clip, 0.25f);
        if (wasRacing && !runner.Enabled && x > runner.win_x) SoundsManager.manager?.PlayOnce(finish_clip);
        wasRacing = runner.Enabled;
        lastSpeed = runner.cur_speed;
    }
}
