using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Flow;

/// <summary>Build index 0: the preloader's bar, marker and percentage over the game's title, with its two timed steps.</summary>
public static class PreloaderScene
{
    public const string Name = "preloader";
    public const float BarWidth = 640f;
    public const float BarHeight = 28f;
    public const float MarkerSize = 44f;

    static readonly Sprite Backdrop = new("shell/backdrop", 8, 64, p => p.FillGradientRect(new Rect(0, 0, 8, 64), ShellUi.Background, ShellUi.BackgroundTop));

    public static void Build()
    {
        // This scene has no LevelSelection: its texts need the tables before they are made.
        LevelSelection.InitLocalizationOnce(LanguageHolder.Shipped);
        var canvas = ShellUi.Canvas("PreloaderCanvas");
        ShellUi.Fill(ShellUi.Stretched("Background", canvas), Color.White, Backdrop);

        var title = ShellUi.Plain(canvas, "Title", "Huddle", new Vector2(0.5f, 0.5f), new Vector2(900, 160), new Vector2(0, 120), 120, ShellUi.Light);
        title.Font = "DejaVu Sans";
        var bounce = title.Object.Add(new TitleBounce());

        var barBack = ShellUi.Panel("BarBack", canvas, new Vector2(0.5f, 0.5f), new Vector2(BarWidth + 12, BarHeight + 12), new Vector2(0, -60), ShellUi.PanelDark);
        barBack.GetComponent<Image>()!.RaycastTarget = false;
        var barFill = ShellUi.Anchored("BarFill", barBack, new Vector2(0.5f, 0.5f), new Vector2(BarWidth, BarHeight), Vector2.Zero);
        var fill = ShellUi.Fill(barFill, ShellUi.Accent);
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0f;

        // The marker rides on the bar's end: its anchors follow the shown value at the bar's top edge, so it is
        // moved down by half the bar to sit centred on the bar.
        var marker = UI.Create("Marker", barFill);
        marker.Rect().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -BarHeight / 2f), new Vector2(MarkerSize, MarkerSize));
        ShellUi.Fill(marker, ShellUi.Light, UISprites.Circle);

        var notZero = ShellUi.Anchored("Percent", canvas, new Vector2(0.5f, 0.5f), new Vector2(200, 50), new Vector2(0, -120));
        var pct = notZero.Add(new Text { FontSize = 36, Color = ShellUi.Light, RaycastTarget = false });
        notZero.SetActive(false);

        var hint = ShellUi.Label(canvas, "Ready", "Preloader.Ready", new Vector2(0.5f, 0f), new Vector2(900, 60), new Vector2(0, 90), 34, ShellUi.Accent);
        hint.Object.SetActive(false);

        var pre = canvas.Add(new Preloader
        {
            progress = fill,
            progressIndicator = marker.Rect(),
            progressTextValue = pct,
            progressNotZero = notZero,
        });
        pre.onLoadComplete.Add(() => hint.Object.SetActive(true));
        pre.onLoadComplete.Add(() => bounce.Kick());
        pre.onFinalComplete.Add(() => bounce.Kick());
    }
}

/// <summary>A title that bobs gently and jumps when kicked, on real time.</summary>
public sealed class TitleBounce : Component
{
    float kick;
    Vector3 basePos;
    bool hasBase;

    public void Kick() => kick = 1f;

    public override void Tick()
    {
        if (!hasBase) { basePos = Transform.LocalPosition; hasBase = true; }
        float t = (float)Time.UnscaledTime;
        kick = MathF.Max(0f, kick - Time.UnscaledDeltaTime * 2.5f);
        float jump = MathF.Sin(kick * MathF.PI) * 30f;
        Transform.LocalPosition = basePos + new Vector3(0, MathF.Sin(t * 2f) * 6f + jump, 0);
        float s = 1f + 0.08f * MathF.Sin(kick * MathF.PI);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
