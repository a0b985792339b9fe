/*
 * Builds a small scaled canvas whose panel stacks a title, a score, a bar and a button in a
 * vertical layout. Build passes the score text, bar fill and button to a ShowcaseCounter on the
 * panel. From then on the counter alone drives them: its Tick raises the value and writes it out,
 * and button clicks add to the same value.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Dev.Showcase;

/// <summary>The showcase's overlay: a panel with a title, a counting score, a fill bar and a button, so a screenshot shows the UI.</summary>
public static class ShowcaseUI
{
    public static void Build()
    {
        var canvas = UI.Create("ShowcaseCanvas", null);
        canvas.Add(new Canvas { SortOrder = 10 });
        canvas.Add(new CanvasScaler { ReferenceResolution = new(1280, 720), MatchWidthOrHeight = 0.5f });

        var panel = UI.Create("Panel", canvas, new Vector2(360, 250));
        panel.Rect().Set(new(1, 0), new(1, 0), new(1, 0), new(-24, 24), new(360, 250));
        panel.Add(new Image { Sprite = UISprites.RoundedPanel, Color = new Color(0.1f, 0.12f, 0.2f, 0.85f) });
        panel.Add(new VerticalLayoutGroup { Padding = Padding.All(16), Spacing = 12, ControlChildWidth = true, ChildForceExpandWidth = true });

        var title = UI.Create("Title", panel, new Vector2(0, 40));
        title.Add(new Text { Value = "Huddle", FontSize = 34, Color = Color.White, Alignment = TextAlign.MiddleLeft });

        var score = UI.Create("Score", panel, new Vector2(0, 30));
        var scoreText = score.Add(new Text { FontSize = 24, Color = Color.Yellow, Alignment = TextAlign.MiddleLeft });

        var bar = UI.Create("Bar", panel, new Vector2(0, 24));
        bar.Add(new Image { Color = new Color(1, 1, 1, 0.2f) });
        var fill = UI.CreateStretched("Fill", bar);
        var fillImage = fill.Add(new Image { Color = new Color(0.3f, 0.85f, 0.4f), Fill = ImageFill.Horizontal });

        var buttonObj = UI.Create("Button", panel, new Vector2(0, 56));
        buttonObj.Add(new Image { Sprite = UISprites.RoundedPanel, Color = new Color(0.95f, 0.45f, 0.2f) });
        var button = buttonObj.Add(new Button());
        var label = UI.CreateStretched("Label", buttonObj);
        label.Add(new Text { Value = "Play", FontSize = 28, Color = Color.White, RaycastTarget = false });

        // Added last because it needs the three widgets made above.
        panel.Add(new ShowcaseCounter { score = scoreText, fill = fillImage, button = button });
    }
}

/// <summary>Counts the showcase's score up on real time and fills the bar; the button adds a bonus.</summary>
public sealed class ShowcaseCounter : Component
{
    public Text? score;
    public Image? fill;
    public Button? button;
    float value;

    /// <summary>
    /// The bonus goes into the running value, so the next Tick shows it: a third of the bar.
    /// </summary>
    public override void OnBegin() => button?.OnClick.Add(() => value += 1000);

    public override void Tick()
    {
        // Unscaled time keeps the score climbing at 250 a second even when game time is slowed or
        // stopped.
        value += Time.UnscaledDeltaTime * 250f;
        score?.SetNumber("Score {0:#,##0}", (int)value);
        // The bar refills every 3000 points, or 12 seconds without clicks. A value of 4250 leaves
        // 1250, a fill of about 0.42.
        if (fill != null) fill.FillAmount = value % 3000f / 3000f;
    }
}
