/*
 * Draws what the SDK asks for, a timed full-screen advert or an exit dialog, on one canvas built
 * in code. Ensure instantiates the template, OnCreate subscribes to the SDK's static events, and
 * those events open the two panels. Tick counts an open advert down and CloseAdvert ends it,
 * called by the timer or by the button. Whether rewardedComplete is set separates the two kinds of
 * advert: a plain one can be closed at once, while a rewarded one must run out and then reports
 * completion.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Adverts;

/// <summary>
/// What the advertising stand-in shows: a full-screen advert for a few real seconds that the player may close,
/// and the publisher's exit dialog as a confirm popup. One overlay lives across scenes.
/// </summary>
public sealed class AdvertOverlay : Component
{
    public SceneObject? advert;
    public Text? advertCountdown;
    public Button? advertClose;
    public SceneObject? exitDialog;
    public float advertLeft;
    Action? rewardedComplete;

    static AdvertOverlay? instance;
    /// <summary>
    /// A removed overlay counts as none, so Ensure can build another.
    /// </summary>
    public static AdvertOverlay? Instance => instance != null && instance.IsAlive ? instance : null;

    public bool AdvertShowing => advert != null && advert.ActiveSelf;
    public bool ExitDialogShowing => exitDialog != null && exitDialog.ActiveSelf;

    /// <summary>Creates the overlay once per run.</summary>
    public static void Ensure()
    {
        if (Instance != null) return;
        var o = SceneObject.Instantiate(Template);
        SceneObject.KeepAcrossScenes(o);
    }

    public override void OnCreate()
    {
        instance = this;
        KorvanelSDK.FullScreenAdRequested += ShowAdvert;
        KorvanelSDK.RewardedVideoRequested += ShowRewarded;
        KorvanelSDK.ExitDialogRequested += ShowExitDialog;
    }

    /// <summary>
    /// The SDK events are static and would keep calling a removed overlay, so the subscriptions
    /// from OnCreate are undone here.
    /// </summary>
    public override void OnRemoved()
    {
        KorvanelSDK.FullScreenAdRequested -= ShowAdvert;
        KorvanelSDK.RewardedVideoRequested -= ShowRewarded;
        KorvanelSDK.ExitDialogRequested -= ShowExitDialog;
        // Clears the field only if it still points here; the late removal of an older overlay must
        // not hide its successor.
        if (instance == this) instance = null;
    }

    void ShowAdvert(float seconds)
    {
        // Set before Open, which reads it to decide whether the close button works.
        rewardedComplete = null;
        Open(seconds);
    }

    void ShowRewarded(float seconds, Action complete)
    {
        rewardedComplete = complete;
        Open(seconds);
    }

    void Open(float seconds)
    {
        // Zero or negative durations still give half a second on screen.
        advertLeft = MathF.Max(0.5f, seconds);
        advert?.SetActive(true);
        if (advertClose != null) advertClose.Interactable = rewardedComplete == null;
    }

    public override void Tick()
    {
        if (!AdvertShowing) return;
        // Unscaled time keeps the countdown going while the game's time scale is zero.
        advertLeft -= Time.UnscaledDeltaTime;
        // Rounds up, so 2.1 seconds left reads 3 and 0 appears only when time is up; Math.Max
        // hides the negative values that follow.
        if (advertCountdown != null) advertCountdown.Value = Math.Max(0, (int)MathF.Ceiling(advertLeft)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (advertLeft <= 0f)
        {
            if (advertClose != null) advertClose.Interactable = true;
            // A rewarded video closes itself here and reports. A plain advert waits for the player
            // until advertLeft falls below -4, so a 3-second one goes after about 7 seconds.
            if (rewardedComplete != null) CloseAdvert();
            else if (advertLeft < -4f) CloseAdvert();
        }
    }

    /// <summary>Closes the advert; a rewarded video watched to its end reports completion.</summary>
    public void CloseAdvert()
    {
        advert?.SetActive(false);
        var done = rewardedComplete;
        // Cleared before the call, so a second close cannot report again, and a video started by
        // the callback keeps its own callback.
        rewardedComplete = null;
        if (done != null && advertLeft <= 0f) done();
    }

    void ShowExitDialog() => exitDialog?.SetActive(true);

    public void ConfirmExit() => Application.Quit();

    public void CancelExit() => exitDialog?.SetActive(false);

    static readonly Template Template = new("AdvertOverlay", Build);

    static SceneObject Build()
    {
        var root = ShellUi.Canvas("AdvertOverlay", ShellUi.CurtainSortOrder + 10);
        var overlay = root.Add(new AdvertOverlay());

        var advert = ShellUi.Stretched("Advert", root);
        ShellUi.Blocker(advert, Color.FromHex("#101522"));
        var card = ShellUi.Panel("Card", advert, new Vector2(0.5f, 0.5f), new Vector2(720, 400), Vector2.Zero, ShellUi.Accent);
        ShellUi.Label(card, "Title", "Advert.Title", new Vector2(0.5f, 0.5f), new Vector2(680, 120), new Vector2(0, 60), 48, ShellUi.Ink);
        ShellUi.Label(card, "Body", "Advert.Body", new Vector2(0.5f, 0.5f), new Vector2(680, 80), new Vector2(0, -30), 28, ShellUi.Ink);
        overlay.advertCountdown = ShellUi.Plain(advert, "Countdown", "", new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-160, -60), 40, ShellUi.Light);
        overlay.advertClose = ShellUi.Button(advert, "Close", "", new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-60, -60), ShellUi.PanelColor, overlay.CloseAdvert);
        ShellUi.Fill(ShellUi.Anchored("X", overlay.advertClose.Object, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero), ShellUi.Ink, UISprites.Cross);
        overlay.advert = advert;
        advert.SetActive(false);

        var exit = ShellUi.Stretched("ExitDialog", root);
        ShellUi.Blocker(exit, new Color(0, 0, 0, 0.55f));
        var box = ShellUi.Panel("Window", exit, new Vector2(0.5f, 0.5f), new Vector2(520, 260), Vector2.Zero, ShellUi.PanelColor);
        ShellUi.Label(box, "Question", "Exit.Question", new Vector2(0.5f, 1f), new Vector2(480, 100), new Vector2(0, -70), 32, ShellUi.Ink);
        ShellUi.Button(box, "Yes", "Exit.Yes", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(-115, 60), ShellUi.Bad, overlay.ConfirmExit, 26, ShellUi.Light);
        // Focus starts on No, so a stray confirm keeps the player in the game.
        ShellUi.Button(box, "No", "Exit.No", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(115, 60), ShellUi.Good, overlay.CancelExit, 26, ShellUi.Light).FocusFirst = true;
        overlay.exitDialog = exit;
        // Both panels start hidden while the root stays active; the SDK's events switch them on.
        exit.SetActive(false);
        return root;
    }

    internal static void ResetForTests() => instance = null;
}
