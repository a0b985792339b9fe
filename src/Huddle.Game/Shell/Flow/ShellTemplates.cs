/*
 * Builds the loading curtain as a template: a canvas whose root carries the SceneLoadingEffect
 * driver, with two looks as its children. Both looks start inactive; DoShow activates the chosen
 * one, and the driver's Tick then feeds it time. The root stays active here, and the driver's
 * OnBegin deactivates it while no look has been chosen.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Flow;

/// <summary>The loading curtain every scene's LevelSelection carries.</summary>
public static class ShellTemplates
{
    /// <summary>Side of the curtain picture at scale 1; 150 times it covers any 16:9 or 4:3 window, turned or not.</summary>
    const float CurtainPictureSize = 14f;

    /// <summary>
    /// Both doors share this picture, so it has an accent strip on each side: whichever edge faces
    /// the middle shows one.
    /// </summary>
    static readonly Sprite DoorPicture = new("shell/door", 64, 128, p =>
    {
        p.FillGradientRect(new Rect(0, 0, 64, 128), ShellUi.Background, ShellUi.BackgroundTop);
        p.FillRect(new Rect(0, 0, 4, 128), ShellUi.Accent);
        p.FillRect(new Rect(60, 0, 4, 128), ShellUi.Accent);
    });

    public static readonly Template Curtain = new("LoadingCurtain", BuildCurtain);

    static SceneObject BuildCurtain()
    {
        var root = ShellUi.Canvas("LoadingCurtain", ShellUi.CurtainSortOrder);
        var curtain = root.Add(new SceneLoadingEffect());
        ShellUi.Blocker(root, Color.Clear);

        // Look 0: a picture that grows and spins over the screen.
        var spin = ShellUi.Anchored("RotateFade", root, new Vector2(0.5f, 0.5f), new Vector2(CurtainPictureSize, CurtainPictureSize), Vector2.Zero);
        var img = spin.Add(new CurtainRing { back = ShellUi.PanelDark, ring = ShellUi.Accent, RaycastTarget = false });
        var rotate = spin.Add(new SceneLoadingEffectRotateFade { img = img, show_time = 1f });

        // Look 1: two doors slide shut and apart.
        var doorsObj = ShellUi.Stretched("Doors", root);
        var left = ShellUi.Stretched("Left", doorsObj);
        left.Rect().Set(new Vector2(0, 0), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ShellUi.Fill(left, Color.White, DoorPicture);
        var right = ShellUi.Stretched("Right", doorsObj);
        right.Rect().Set(new Vector2(0.5f, 0), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ShellUi.Fill(right, Color.White, DoorPicture);
        var doors = doorsObj.Add(new CurtainDoors { left = left.Rect(), right = right.Rect(), seconds = 0.8f });
        // The curtain waits for this show_time alone and does not read the doors' seconds. Keep it
        // at least as long: 1 against 0.8 leaves 0.2 spare before the end action runs.
        var anim = doorsObj.Add(new SceneLoadingEffectAnimation { animator = doors.Trigger, show_time = 1f });

        // The order is the effect_index given to DoShow: 0 spins, 1 slides the doors, and an index
        // out of range falls back to 0.
        curtain.effects = [rotate, anim];
        spin.SetActive(false);
        doorsObj.SetActive(false);
        return root;
    }
}
