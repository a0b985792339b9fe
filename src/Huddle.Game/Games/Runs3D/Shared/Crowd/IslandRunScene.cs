using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.Shared.Crowd;

/// <summary>
/// The scene both crowd runs share: the controller with the shell's kit (counter, pause, win and fail screens),
/// the sun, the camera rig the run moves along z, the holder of the finish and the guards, and a stick per seat.
/// </summary>
public static class IslandRunScene
{
    /// <summary>The camera sits behind and above the run position and looks down the track.</summary>
    public const float CameraHeight = 52f, CameraBack = 26f, CameraPitch = 30f;

    public sealed class Built
    {
        public GameKit Shell = null!;
        public SceneObject Root = null!;
        public SceneObject Level = null!;
        public SceneObject Hud = null!;
        public ControlStick[] Sticks = [];
    }

    public static Built Build(string name, Game3DIslandRunner game, int sticks)
    {
        LevelSelection.InitLocalizationOnce(LanguageHolder.Shipped);
        var b = new Built();
        b.Root = new SceneObject(name);
        b.Level = new SceneObject("Level", b.Root);
        // The traps' bursts and the battle's hits are kept and played again: a crowd runs into traps by the dozen.
        IslandRunLook.Shared.ReserveBursts(b.Level.Add(new EffectPool3D()));
        b.Root.Add(new Game3DScene { _level_holder = b.Level.Transform, _colour_good = Color.FromHex("#FFD23F") });
        b.Root.Add(game);
        b.Shell = GameKit.Build(name, game.Restart, game.UnPause);
        b.Shell.Win.on_win.Add(() => b.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        game.level_holder = b.Level;
        game.winScreen = b.Shell.Win;
        game.counterStartGame = b.Shell.Countdown.Object;
        game.startSpawnTime = IslandRunLook.L;
        game.maxPlayerOffset = 60f;
        game.battleClips = [Synth.Hit, Synth.Pop, Synth.Click];
        game.endlevelHolder = new SceneObject("EndLevel", b.Level);
        var delay = new SceneObject("DelayRestart", b.Root);
        game.delayRestart = delay.Add(new DoActionOnEvent { timeout = 4f, unscaledtime = true });

        var sun = new SceneObject("Sun", b.Root);
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.58f, 0.6f, 0.68f);

        var rig = new SceneObject("RunCamera", b.Root);
        var camObj = new SceneObject("Main Camera", rig) { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0f, CameraHeight, -CameraBack);
        camObj.Transform.LocalRotation = Rotation.Euler(CameraPitch, 0f, 0f);
        camObj.Add(new Camera { FieldOfView = 50f, BackgroundColor = IslandRunLook.Sky, FarClip = 1200f });
        camObj.Add(new CameraShake { forceMultiplier = new Vector3(0.5f), waveMultiplier = 5f, timeout = 0.4f });
        camObj.Add(new IslandRunCameraFit());
        game.raceCamera = rig.Transform;

        b.Hud = ShellUi.Stretched("IslandHud", b.Shell.Canvas);
        b.Sticks = new ControlStick[sticks];
        for (int seat = 0; seat < sticks; seat++) b.Sticks[seat] = Stick(b.Hud, seat, sticks == 1);
        if (sticks == 1) game.controls = b.Sticks[0];

        var music = new SceneObject("Music", b.Root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.35f, Output = Shell.Sound.GameAudio.MusicGroup });
        return b;
    }

    /// <summary>
    /// A seat's stick in its corner. A lone stick stands at the left edge, higher up, where the track has narrowed
    /// to the sand beside it: the crowd runs down the middle, and the near end of the track fills the bottom.
    /// </summary>
    static ControlStick Stick(SceneObject hud, int seat, bool alone)
    {
        var colour = SeatLayout.ColourOf(seat);
        bool right = seat % 2 == 1, top = seat >= 2;
        var anchor = new Vector2(right ? 1 : 0, top ? 1 : 0);
        var offset = alone ? new Vector2(100, 370) : new Vector2(right ? -120 : 120, top ? -190 : 190);
        var zone = ShellUi.Anchored("Stick" + seat, hud, anchor, new Vector2(150, 150), offset);
        var wheel = ShellUi.Anchored("Base", zone, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        ShellUi.Fill(wheel, Color.FromHex("#1E2433").WithAlpha(0.4f), UISprites.Circle, raycast: true);
        ShellUi.Fill(ShellUi.Anchored("Ring", wheel, new Vector2(0.5f, 0.5f), new Vector2(162, 162), Vector2.Zero), colour.WithAlpha(0.9f), UISprites.Ring);
        var knob = ShellUi.Anchored("Knob", wheel, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero);
        ShellUi.Fill(knob, colour, UISprites.Circle);
        ShellUi.Plain(wheel, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0f), new Vector2(190, 26), new Vector2(0, -16), 18, ShellUi.Light);
        return zone.Add(new ControlStick { player_id = seat, knob = knob.Rect(), wheel_obj = wheel, control_width = 46f });
    }

    /// <summary>A chip with a figure and a number: how many runners a crowd has.</summary>
    public static IslandRunCount Count(SceneObject hud, string name, Vector2 anchor, Vector2 offset, Color colour)
    {
        var chip = ShellUi.Anchored(name, hud, anchor, new Vector2(150, 56), offset);
        ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
        var text = ShellUi.Plain(chip, "Text", "1", new Vector2(0.5f, 0.5f), new Vector2(140, 50), Vector2.Zero, 34, ShellUi.Light);
        return chip.Add(new IslandRunCount { text = text });
    }
}

/// <summary>Shows a number on its text, written only when it changes.</summary>
public sealed class IslandRunCount : Component
{
    public Text? text;
    public string format = "{0}";
    int shown = int.MinValue, shownOf = int.MinValue;

    public void Set(int value, int of = -1)
    {
        if (value == shown && of == shownOf) return;
        shown = value;
        shownOf = of;
        if (text != null) text.Value = of >= 0 ? Log.Format("{0} / {1}", [value, of]) : Log.Format(format, [value]);
    }
}

/// <summary>Keeps the whole width of the track in view on a narrow screen by pulling the camera back.</summary>
public sealed class IslandRunCameraFit : Component
{
    public float half_width = IslandRunLook.Half + 10f;
    public float look_ahead = 85f;
    /// <summary>After the finish line the camera glides this far on, to the battle ground past the camera's last stop.</summary>
    public float finish_shift = 150f, shift_speed = 90f;
    float shift;

    public override void LateTick()
    {
        var cam = GetComponent<Camera>();
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        float tan = MathF.Tan((cam?.FieldOfView ?? 50f) * 0.5f * Mathx.Deg2Rad);
        // The width in view at the look point: pull back until the track fits.
        float needed = half_width / (tan * aspect);
        float back = MathF.Max(0f, needed - look_ahead);
        var game = Game3DIslandRunner.Instance;
        if (game != null && game.isFinished) shift = MathF.Min(finish_shift, shift + shift_speed * Time.UnscaledDeltaTime);
        else shift = 0f;
        Transform.LocalPosition = new Vector3(0f, IslandRunScene.CameraHeight + back * 0.5f, -IslandRunScene.CameraBack - back + shift);
    }
}
