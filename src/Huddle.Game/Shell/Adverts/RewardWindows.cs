/*
 * Builds in code the window that covers the screen while a rewarded video loads. Both templates
 * share Build and differ in name and in destroy_on_close, which BannerReward reads to choose
 * between restoring lives and raising an event, and between hiding and removing itself. The window
 * holds three faces, one for loading and two for errors, and BannerReward.ShowWnd shows at most
 * one of them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Adverts;

/// <summary>The rewarded-advert windows: the lives window that lives across scenes, and the one-use copy.</summary>
public static class RewardWindows
{
    /// <summary>The window every scene's LevelSelection makes once: a watched video restores the lives.</summary>
    public static readonly Template Lives = new("BannerRewardLives", () => Build(false));

    /// <summary>The window that ShowBannerAndExecute copies: it removes itself once the video is ready.</summary>
    public static readonly Template OneShot = new("BannerRewardOnce", () => Build(true));

    static SceneObject Build(bool destroyOnClose)
    {
        var root = ShellUi.Canvas(destroyOnClose ? "BannerRewardOnce" : "BannerRewardLives", ShellUi.PopupSortOrder + 50);
        ShellUi.Blocker(root, new Color(0, 0, 0, 0.55f));
        var reward = root.Add(new BannerReward { destroy_on_close = destroyOnClose });
        reward.wnd_loading = Face(root, "Loading", "Reward.Loading", ShellUi.PanelColor, ShellUi.Ink, spinner: true);
        reward.wnd_error_loading = Face(root, "ErrorLoad", "Reward.ErrorLoad", ShellUi.Bad, ShellUi.Light, spinner: false);
        reward.wnd_error_show = Face(root, "ErrorShow", "Reward.ErrorShow", ShellUi.Bad, ShellUi.Light, spinner: false);
        // Starts hidden, because activation mutes the sound and belongs to
        // BannerReward.ShowBanner. A search for its component must therefore include inactive
        // objects.
        root.SetActive(false);
        return root;
    }

    static SceneObject Face(SceneObject root, string name, string key, Color colour, Color ink, bool spinner)
    {
        var panel = ShellUi.Panel(name, root, new Vector2(0.5f, 0.5f), new Vector2(480, 220), Vector2.Zero, colour);
        ShellUi.Label(panel, "Text", key, new Vector2(0.5f, 1f), new Vector2(440, 70), new Vector2(0, -60), 30, ink);
        if (spinner)
        {
            var ring = ShellUi.Anchored("Spinner", panel, new Vector2(0.5f, 0f), new Vector2(70, 70), new Vector2(0, 70));
            ShellUi.Fill(ring, ShellUi.Accent, SpinnerSprite);
            // Unscaled, so the ring turns even when game time is stopped.
            ring.Add(new ObjectRotation { axis = Vector3.UnitZ, speed = -240f, unscaled_time = true });
        }
        panel.SetActive(false);
        return panel;
    }

    static readonly Sprite SpinnerSprite = new("shell/spinner", 64, 64, p =>
    {
        // Eight dots 45 degrees apart on a circle of radius 22, growing from radius 3 and alpha
        // 0.35 to 7.2 and 0.91, which makes the turning visible. 22 + 7.2 is under 32, so they fit
        // the 64-pixel sprite.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var c = new Vector2(32 + MathF.Cos(a) * 22, 32 + MathF.Sin(a) * 22);
            p.FillCircle(c, 3f + i * 0.6f, new Color(1, 1, 1, 0.35f + i * 0.08f));
        }
    });
}
