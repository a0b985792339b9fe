/*
 * Builds the two pieces the feature screens share, a popup window and a scrolling list, and
 * returns the objects a caller goes on to fill. A window comes back switched off, so its contents
 * can be added before it is shown through the returned PopupWindow. Scroll returns its content
 * object, and items belong under that, not under the view that masks them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta;

/// <summary>Windows and lists in the shell's look, for the feature screens.</summary>
public static class MetaUi
{
    /// <summary>
    /// Anchors are fractions of the parent, so this is its middle; 1 on the Y axis is the top edge,
    /// which is why titles use negative offsets.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A window over a dimmed screen with a title and a close button; the back key closes it.</summary>
    public static (SceneObject root, SceneObject panel, PopupWindow window) Window(SceneObject canvas, string name, string titleKey, Vector2 size, bool closable = true)
    {
        var root = ShellUi.Stretched(name, canvas);
        ShellUi.Blocker(root, new Color(0, 0, 0, 0.5f));
        var panel = ShellUi.Panel("Window", root, Center, size, Vector2.Zero, ShellUi.PanelColor);
        var window = root.Add(new PopupWindow { window = panel.Transform, play_show_sound = true });
        // An empty key leaves the title out. The width keeps 100 units free on each side, so a
        // 900-wide window gets a 700-wide title clear of the corner button.
        if (titleKey.Length > 0)
            ShellUi.Label(panel, "Title", titleKey, new Vector2(0.5f, 1f), new Vector2(size.X - 200, 56), new Vector2(0, -40), 32, ShellUi.Ink);
        // With closable false, the caller must supply its own control that calls HideWindow.
        if (closable)
        {
            var close = ShellUi.Button(panel, "Close", "", new Vector2(1f, 1f), new Vector2(52, 52), new Vector2(-38, -38), ShellUi.Chip, window.HideWindow);
            ShellUi.Fill(ShellUi.Anchored("X", close.Object, Center, new Vector2(28, 28), Vector2.Zero), ShellUi.Ink, UISprites.Cross);
            var back = root.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss });
            back.on_back.Add(window.HideWindow);
        }
        // Components that callers add to the root afterwards join an inactive object.
        root.SetActive(false);
        return (root, panel, window);
    }

    /// <summary>A masked scroll view and its content, laid out along one axis and growing with its items.</summary>
    public static (ScrollRect scroll, SceneObject content) Scroll(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, bool horizontal, float spacing)
    {
        var view = ShellUi.Anchored(name, parent, anchor, size, offset);
        ShellUi.Fill(view, new Color(0, 0, 0, 0.06f), UISprites.RoundedPanel, raycast: true);
        view.Add(new Mask());
        var content = UI.Create("Content", view);
        if (horizontal)
        {
            // Pinned to the left edge at full height with the pivot on that edge, so added width
            // extends to the right and the first item stays in place.
            content.Rect().Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.X, 0));
            content.Add(new HorizontalLayoutGroup { Spacing = spacing, FitWidth = true, ChildAlignment = TextAlign.MiddleLeft, Padding = new Padding(10, 10, 10, 10) });
        }
        else
        {
            // The same idea turned: full width, pinned to the top, growing downwards.
            content.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, size.Y));
            content.Add(new VerticalLayoutGroup { Spacing = spacing, FitHeight = true, ChildAlignment = TextAlign.UpperCenter, Padding = new Padding(8, 8, 8, 8) });
        }
        var scroll = view.Add(new ScrollRect { Content = content.Rect(), Viewport = view.Rect(), Horizontal = horizontal, Vertical = !horizontal });
        return (scroll, content);
    }
}
