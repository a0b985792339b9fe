using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.Widgets;

/// <summary>The shell's look: its colours and the factory of the canvases, panels, labels and buttons every screen is made of.</summary>
public static class ShellUi
{
    public static readonly Vector2 Reference = new(1280f, 720f);

    // Palette: a deep blue night with warm buttons.
    public static readonly Color Background = Color.FromHex("#1B2A4A");
    public static readonly Color BackgroundTop = Color.FromHex("#3B5BA5");
    public static readonly Color PanelColor = Color.FromHex("#F5F1E6");
    public static readonly Color PanelDark = Color.FromHex("#24345A");
    public static readonly Color Ink = Color.FromHex("#1E2433");
    public static readonly Color Light = Color.FromHex("#FFFFFF");
    public static readonly Color Accent = Color.FromHex("#FFB627");
    public static readonly Color Good = Color.FromHex("#3DBE55");
    public static readonly Color Bad = Color.FromHex("#E8413C");
    public static readonly Color Muted = Color.FromHex("#8A93A8");
    /// <summary>An unselected choice on a light panel.</summary>
    public static readonly Color Chip = Color.FromHex("#DED6C4");

    public const int CurtainSortOrder = 1000;
    public const int PopupSortOrder = 500;

    /// <summary>A root overlay canvas scaled from the reference resolution, halfway between matching width and height.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var o = UI.Create(name, parent);
        o.Add(new CanvasScaler { ReferenceResolution = Reference, MatchWidthOrHeight = 0.5f });
        o.Add(new Canvas { Mode = CanvasMode.Overlay, SortOrder = sortOrder });
        return o;
    }

    public static SceneObject Stretched(string name, SceneObject parent)
    {
        var o = UI.CreateStretched(name, parent);
        return o;
    }

    /// <summary>An object anchored at a point of its parent (0..1 on each axis) with a size and an offset.</summary>
    public static SceneObject Anchored(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = UI.Create(name, parent);
        o.Rect().Set(anchor, anchor, new Vector2(0.5f, 0.5f), offset, size);
        return o;
    }

    public static Image Fill(SceneObject o, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var img = o.Add(new Image { Color = color, Sprite = sprite });
        img.RaycastTarget = raycast;
        return img;
    }

    public static SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var o = Anchored(name, parent, anchor, size, offset);
        Fill(o, color, UISprites.RoundedPanel, raycast: true);
        return o;
    }

    /// <summary>A text that shows a localised key.</summary>
    public static Text Label(SceneObject parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 offset,
        float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = Anchored(name, parent, anchor, size, offset);
        var t = o.Add(new Text { FontSize = fontSize, Color = color, Alignment = align, RaycastTarget = false });
        if (key.Length > 0) o.Add(new LocalizedText { LocalizationKey = key });
        return t;
    }

    /// <summary>A text with a literal value (numbers, names).</summary>
    public static Text Plain(SceneObject parent, string name, string value, Vector2 anchor, Vector2 size, Vector2 offset,
        float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = Anchored(name, parent, anchor, size, offset);
        var t = o.Add(new Text { Value = value, FontSize = fontSize, Color = color, Alignment = align, RaycastTarget = false });
        t.Font = LocalizationManager.font.Length > 0 ? LocalizationManager.font : t.Font;
        return t;
    }

    /// <summary>A rounded button with a localised label that clicks with a sound.</summary>
    public static Button Button(SceneObject parent, string name, string labelKey, Vector2 anchor, Vector2 size, Vector2 offset,
        Color color, Action? onClick, float fontSize = 28f, Color? labelColor = null)
    {
        var o = Anchored(name, parent, anchor, size, offset);
        var img = Fill(o, color, UISprites.RoundedPanel, raycast: true);
        var b = o.Add(new Button { TargetGraphic = img });
        o.Add(new ButtonClickSound());
        if (onClick != null) b.OnClick.Add(onClick);
        if (labelKey.Length > 0)
            Label(o, "Label", labelKey, new Vector2(0.5f, 0.5f), size - new Vector2(16, 8), Vector2.Zero, fontSize, labelColor ?? Ink);
        return b;
    }

    /// <summary>A full-screen image that takes every pointer, so what lies below cannot be pressed.</summary>
    public static Image Blocker(SceneObject parent, Color color)
    {
        var o = Stretched("Blocker", parent);
        return Fill(o, color, null, raycast: true);
    }

    /// <summary>Shows or hides every live object of a group; missing and destroyed entries are skipped.</summary>
    public static void ShowGroup(IEnumerable<SceneObject?>? objs, bool show)
    {
        if (objs == null) return;
        foreach (var o in objs)
            if (o != null && o.IsAlive) o.SetActive(show);
    }
}
