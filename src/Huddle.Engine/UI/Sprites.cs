using System.Numerics;

namespace Huddle.Engine;

/// <summary>The code-drawn pictures the UI needs: panels, round shapes, arrows and marks (drawn white, tinted by images).</summary>
public static class UISprites
{
    public static readonly Sprite White = new("ui/white", 4, 4, p => p.FillRect(new Rect(0, 0, 4, 4), Color.White));

    /// <summary>A rounded panel that nine-slices: its corners keep their radius at any size.</summary>
    public static readonly Sprite RoundedPanel = new("ui/rounded-panel", 64, 64,
        p => p.FillRoundedRect(new Rect(0, 0, 64, 64), 16, Color.White)) { Border = new Vector4(16, 16, 16, 16) };

    public static readonly Sprite Circle = new("ui/circle", 128, 128, p => p.FillCircle(new Vector2(64, 64), 63, Color.White));

    public static readonly Sprite Ring = new("ui/ring", 128, 128, p => p.StrokeCircle(new Vector2(64, 64), 58, 10, Color.White));

    /// <summary>An arrow pointing right.</summary>
    public static readonly Sprite Arrow = new("ui/arrow", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> head = [new(62, 32), new(30, 60), new(30, 4)];
        p.FillPolygon(head, Color.White);
        p.FillRect(new Rect(2, 22, 30, 20), Color.White);
    });

    public static readonly Sprite CheckMark = new("ui/check", 64, 64, p =>
    {
        p.Line(new Vector2(8, 34), new Vector2(26, 14), 9, Color.White);
        p.Line(new Vector2(24, 14), new Vector2(58, 52), 9, Color.White);
    });

    public static readonly Sprite Cross = new("ui/cross", 64, 64, p =>
    {
        p.Line(new Vector2(10, 10), new Vector2(54, 54), 9, Color.White);
        p.Line(new Vector2(10, 54), new Vector2(54, 10), 9, Color.White);
    });
}
