using Huddle.Engine;

namespace Huddle.Game.Shell.Widgets;

/// <summary>A vertical gradient behind a screen.</summary>
public sealed class GradientFill : Graphic
{
    public Color bottom, top;

    public override void Paint(in UIPaintContext ctx, Rect local) => ctx.Painter.FillGradientRect(ctx.Map(local), bottom, top);
}
