using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Shell.Menu;

/// <summary>
/// Screens are laid out for the left hand; these components mirror them while the stored right-handed flag
/// is set. Each listens to the flag while active, and those with a state apply a change exactly once.
/// </summary>
/// <summary>
/// A mirroring component with a state: it follows the flag while active and applies each change once.
/// </summary>
public abstract class RSideStateSwitcher : Component
{
    public bool cur_state;

    public override void OnActivated()
    {
        PlayerData.on_side_changed += RefreshState;
        RefreshState();
    }

    public override void OnDeactivated() => PlayerData.on_side_changed -= RefreshState;

    public void RefreshState()
    {
        bool flag = PlayerData.rside.value;
        if (flag == cur_state) return;
        cur_state = flag;
        Apply(flag);
    }

    protected abstract void Apply(bool flag);
}

public sealed class RSideExecuteActions : RSideStateSwitcher
{
    public readonly EventList on_rside = new();
    public readonly EventList on_lside = new();

    protected override void Apply(bool flag)
    {
        if (flag) on_rside.Invoke();
        else on_lside.Invoke();
    }
}

/// <summary>Shows one of two object groups by the right-handed flag, on every refresh.</summary>
public sealed class RSideObjSwitcher : Component
{
    public SceneObject?[] rside_objects = [];
    public SceneObject?[] lside_objects = [];

    public override void OnActivated()
    {
        PlayerData.on_side_changed += RefreshObjects;
        RefreshObjects();
    }

    public override void OnDeactivated() => PlayerData.on_side_changed -= RefreshObjects;

    public void RefreshObjects()
    {
        bool flag = PlayerData.rside.value;
        LevelSelection.ShowGroup(rside_objects, flag);
        LevelSelection.ShowGroup(lside_objects, !flag);
    }
}

/// <summary>Exchanges pairs of rectangles (pivot, anchors, position, rotation, scale) when the flag changes.</summary>
public sealed class RSideSwapRects : RSideStateSwitcher
{
    public sealed class SwapGroup
    {
        public RectTransform? a;
        public RectTransform? b;
    }

    public SwapGroup[] swap_groups = [];

    protected override void Apply(bool flag)
    {
        Log.Info("Switching: side swaps {0}", flag);
        foreach (var g in swap_groups)
            if (g?.a != null && g.b != null) SwapRects(g.a, g.b);
    }

    public static void SwapRects(RectTransform a, RectTransform b)
    {
        (a.Pivot, b.Pivot) = (b.Pivot, a.Pivot);
        (a.AnchorMin, b.AnchorMin) = (b.AnchorMin, a.AnchorMin);
        (a.AnchorMax, b.AnchorMax) = (b.AnchorMax, a.AnchorMax);
        (a.AnchoredPosition, b.AnchoredPosition) = (b.AnchoredPosition, a.AnchoredPosition);
        (a.LocalRotation, b.LocalRotation) = (b.LocalRotation, a.LocalRotation);
        (a.LocalScale, b.LocalScale) = (b.LocalScale, a.LocalScale);
    }
}

/// <summary>Exchanges pairs of transforms (position, rotation, scale); already applied when created.</summary>
public sealed class RSideSwapTransforms : RSideStateSwitcher
{
    public sealed class SwapGroup
    {
        public Transform? a;
        public Transform? b;
    }

    public SwapGroup[] swap_groups = [];

    public override void OnCreate() => RefreshState();

    protected override void Apply(bool flag)
    {
        Log.Info("Switching: side swaps {0}", flag);
        foreach (var g in swap_groups)
            if (g?.a != null && g.b != null) SwapTransforms(g.a, g.b);
    }

    public static void SwapTransforms(Transform a, Transform b)
    {
        (a.LocalPosition, b.LocalPosition) = (b.LocalPosition, a.LocalPosition);
        (a.LocalRotation, b.LocalRotation) = (b.LocalRotation, a.LocalRotation);
        (a.LocalScale, b.LocalScale) = (b.LocalScale, a.LocalScale);
    }
}

/// <summary>Gives a text its right-hand alignment while the flag is set.</summary>
public sealed class RSideTextAligment : RSideStateSwitcher
{
    public Text? text;
    public TextAlign aligment_left = TextAlign.MiddleLeft;
    public TextAlign aligment_right = TextAlign.MiddleRight;

    protected override void Apply(bool flag)
    {
        if (text != null) text.Alignment = flag ? aligment_right : aligment_left;
    }
}
