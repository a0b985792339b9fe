using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;

namespace Huddle.Game.Games.Runners2D.LaneRunner;

/// <summary>
/// A trigger on the lane runner's track: a damaging one is an obstacle, a safe one an arrow that moves a runner
/// standing on it by dir lanes when its player presses.
/// </summary>
public sealed class ARArrow : TrackZone
{
    public int dir = 1;
    public bool damage;
    /// <summary>Just before an obstacle: bots always take it, and sooner.</summary>
    public bool near_obstacle;
    public Image? graphics;
    public Color clr_normal = Color.White;
    public Color clr_highlighted = Color.White;
    public int ref_cnt;

    public override void OnActivated()
    {
        // A reused arrow starts unlit; runners that had it let go when it left.
        ref_cnt = 0;
        UpdateColor();
        base.OnActivated();
    }

    public override void OnBegin() => UpdateColor();

    public void HighlightArrow(bool on)
    {
        if (on) ref_cnt++;
        else ref_cnt--;
        UpdateColor();
    }

    public void UpdateColor()
    {
        if (graphics != null) graphics.Color = ref_cnt > 0 ? clr_highlighted : clr_normal;
    }
}

/// <summary>An obstacle's parts: a shelved copy is dressed as another look of the same build.</summary>
public sealed class ARObstacle : Component
{
    public ARArrow? arrow;
    public Image? arrow_image;
    public Image? shadow;
    public Image? block;

    /// <summary>The block's picture, colour and size (its shadow follows the size), and the arrow's direction and picture.</summary>
    public void Dress(Sprite? look, Color colour, System.Numerics.Vector2 size, int dir, Sprite? arrowLook)
    {
        if (arrow != null) arrow.dir = dir;
        if (arrow_image != null) arrow_image.Sprite = arrowLook;
        if (block != null)
        {
            block.Sprite = look;
            block.Color = colour;
            block.Object.Rect().SizeDelta = size;
        }
        if (shadow != null)
        {
            var r = shadow.Object.Rect();
            r.SizeDelta = new System.Numerics.Vector2(size.X + 6, 10);
            r.AnchoredPosition = new System.Numerics.Vector2(0, -size.Y / 2f + 2);
        }
    }
}
