/*
 * Drives popup windows, the advert overlay and the exit dialog frame by frame on a headless host.
 * A window raises show when opening starts and showed when it ends, then hide when closing starts
 * and hidden when it ends. The tests record these names in one list, so both order and repeats are
 * checked. Frame counts are chosen to land inside or after an animation, so a change to animation
 * length affects them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.Shell;

public class PopupTests
{
    /// <summary>
    /// The object is switched off only after the listeners are attached, so each test starts from a
    /// closed window with an empty event list.
    /// </summary>
    static (PopupWindow popup, List<string> events) Make()
    {
        var o = new SceneObject("popup");
        var p = o.Add(new PopupWindow());
        var events = new List<string>();
        p.on_show.Add(() => events.Add("show"));
        p.on_showed.Add(() => events.Add("showed"));
        p.on_hide.Add(() => events.Add("hide"));
        p.on_hidden.Add(() => events.Add("hidden"));
        o.SetActive(false);
        return (p, events);
    }

    [Fact]
    public void ShowingAnimatesOnRealTimeWhilePausedWithAnOvershoot()
    {
        using var host = GameHost.New();
        var (p, events) = Make();
        // With game time stopped, the animation can only move forward on real time.
        Time.TimeScale = 0f;
        p.Show();
        float peak = 0f;
        // After 29 frames the window is still opening, and two more finish it. The scale has to
        // pass 1 on the way, peaking between 1.15 and 1.2, and then end at exactly 1.
        for (int i = 0; i < 29; i++)
        {
            host.Step();
            peak = MathF.Max(peak, p.Transform.LocalScale.X);
        }
        Assert.Equal(["show"], events);
        host.Step(2);
        Assert.Equal(["show", "showed"], events);
        Assert.InRange(peak, 1.15f, 1.2f);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
        Assert.True(p.IsOpen);
    }

    [Fact]
    public void HidingShrinksDeactivatesAndRunsTheOneShotFollowUpOnlyForTheLastChain()
    {
        using var host = GameHost.New();
        var (p, events) = Make();
        var (target, targetEvents) = Make();
        var other = new SceneObject("params").Add(new PopupWindowParams());
        int ran = 0;
        other.on_hide.Add(() => ran++);
        p.Show();
        host.Step(40);
        p.HideWindowAndExecute(other);
        // The second call replaces the follow-up of the first: hide is raised twice but hidden
        // once, other never runs, and target opens instead.
        p.HideWindowAndShow(target);
        // No frame has run since the calls, so asking twice must not have moved the scale yet.
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
        host.Step(20);
        Assert.False(p.Object.ActiveSelf);
        Assert.Equal(0, ran);
        Assert.Equal(["show", "showed", "hide", "hide", "hidden"], events);
        Assert.Equal(["show"], targetEvents);
    }

    [Fact]
    public void ShowIfHiddenLeavesAnOpenOrShowingWindowAlone()
    {
        using var host = GameHost.New();
        var (p, events) = Make();
        p.Show();
        host.Step(5);
        // Five frames in, the window is still opening; the later call finds it fully open. Neither
        // may restart the animation or raise show again.
        p.ShowIfHidden();
        host.Step(40);
        p.ShowIfHidden();
        Assert.Equal(["show", "showed"], events);
        p.Show();  // a plain Show on an open window replays from the smallest scale
        Assert.Equal(p.min_scale, p.Transform.LocalScale.X, 5);
        Assert.Equal("show", events[^1]);
    }

    [Fact]
    public void AShowWhileHidingReversesTheClose()
    {
        using var host = GameHost.New();
        var (p, events) = Make();
        p.Show();
        host.Step(40);
        p.HideWindow();
        host.Step(5);
        // The close is only five frames old. Turning it round must also cancel its end, or hidden
        // would still be raised on an open window.
        p.ShowIfHidden();
        host.Step(40);
        Assert.True(p.IsOpen);
        Assert.DoesNotContain("hidden", events);
    }

    [Fact]
    public void TheAdvertOverlayShowsForAFewSecondsAndTheExitDialogConfirms()
    {
        using var host = GameHost.New();
        new SceneObject("ls").Add(new LevelSelection());
        host.Step(5);
        var overlay = AdvertOverlay.Instance!;
        for (int i = 0; i < 3; i++) MyCustomBanner.ShowBanner();
        Assert.True(overlay.AdvertShowing);
        host.Step(60);
        Assert.True(overlay.AdvertShowing);
        overlay.CloseAdvert();
        Assert.False(overlay.AdvertShowing);
        Assert.True(AdsConfig.TryShowQuitInterface());
        Assert.True(overlay.ExitDialogShowing);
        // Cancelling leaves the app running, and the dialog can then be asked for again and
        // confirmed.
        overlay.CancelExit();
        Assert.False(host.App.QuitRequested);
        AdsConfig.TryShowQuitInterface();
        overlay.ConfirmExit();
        Assert.True(host.App.QuitRequested);
    }

    [Fact]
    public void A_fast_triple_click_on_a_closing_windows_button_never_reaches_the_button_under_it()
    {
        using var host = GameHost.New();
        var canvas = Huddle.Game.Shell.Widgets.ShellUi.Canvas("Canvas");
        var centre = new Vector2(0.5f, 0.5f);
        var clicks = new List<string>();
        Huddle.Game.Shell.Widgets.ShellUi.Button(canvas, "Card", "", centre, new Vector2(300, 200), Vector2.Zero, Color.White, () => clicks.Add("card"));
        var root = Huddle.Game.Shell.Widgets.ShellUi.Stretched("Window", canvas);
        Huddle.Game.Shell.Widgets.ShellUi.Blocker(root, new Color(0, 0, 0, 0.5f));
        var window = root.Add(new PopupWindow());
        // Take and Card share the same centre, so one screen point hits Take while the window is
        // up and Card once it is gone.
        var take = Huddle.Game.Shell.Widgets.ShellUi.Button(root, "Take", "", centre, new Vector2(200, 60), Vector2.Zero, Color.White, () => { clicks.Add("take"); window.HideWindow(); });
        window.Show();
        host.Step(40);
        // The point is read after 40 frames, when the window has finished opening and its scale no
        // longer shifts positions.
        var at = take.Object.Rect().LocalToScreen(Vector2.Zero);
        // Press and release fall in separate frames, so the input system sees both. thenFrames
        // counts from the release and sets the gap to the next click.
        void Click(int thenFrames)
        {
            host.Input.PointerDown(0, at); host.Step();
            host.Input.PointerUp(0); host.Step(thenFrames);
        }
        // A fast triple click: the first two reach the window, which is gone just before the third.
        Click(8);
        Click(20);
        Assert.False(root.ActiveSelf);
        Click(1);
        // Distinct is used because the second click may or may not reach Take again; what matters
        // is that Card is absent.
        Assert.Equal(["take"], clicks.Distinct());
        // The guard is short: after 20 more frames a click at the same point must reach Card.
        host.Step(20);
        Click(1);
        Assert.Equal("card", clicks[^1]);
    }
}
