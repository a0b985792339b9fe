using Huddle.Engine;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Shell.Flow;

/// <summary>The back key and focus loss pick the active handler of highest priority.</summary>
public sealed partial class LevelSelection
{
    /// <summary>The lives come back through the rewarded-advert window when it exists.</summary>
    public static void ShowBannerLives()
    {
        var b = Banner;
        if (b == null) return;
        var reward = b.GetComponentInChildren<BannerReward>(includeInactive: true);
        if (reward != null) { reward.ShowBanner(); return; }
        var popup = b.GetComponentInChildren<PopupWindow>(includeInactive: true);
        if (popup != null) popup.Show();
        else b.SetActive(true);
    }

    public override void Tick()
    {
        if (!Input.BackPressed) return;
        var best = BestBackHandler();
        if (best != null && best.ready_to_cast) best.DoEvent();
    }

    /// <summary>Handlers that must not react to focus loss (windows, the menu, the win screen) use this priority.</summary>
    public const int IgnoresFocusLoss = 5;

    public override void OnAppFocus(bool focused)
    {
        if (focused || !pause_on_minimized) return;
        var best = BestBackHandler();
        if (best != null && best.ready_to_cast && best.priority != IgnoresFocusLoss) best.DoEvent();
    }

    /// <summary>
    /// The active handler of highest priority. Equal priorities go to the one drawn on top (the higher UI layer,
    /// then the later in the hierarchy), so the back key always closes the topmost of two open windows.
    /// </summary>
    internal static BackButtonProcessor? BestBackHandler()
    {
        var all = SceneObject.FindAll<BackButtonProcessor>();
        var layers = UISystem.Current?.Layers;
        BackButtonProcessor? best = null;
        int bestLayer = -1;
        // The list is in hierarchy order, which is draw order within a layer.
        foreach (var h in all)
        {
            int layer = LayerOf(h.Object, layers);
            if (best == null || h.priority > best.priority || (h.priority == best.priority && layer >= bestLayer))
            {
                best = h;
                bestLayer = layer;
            }
        }
        return best;
    }

    /// <summary>The draw layer an object is painted in, bottom first; -1 outside every canvas.</summary>
    static int LayerOf(SceneObject o, IReadOnlyList<Canvas>? layers)
    {
        if (layers == null) return -1;
        var c = o.GetComponentInParent<Canvas>();
        while (c != null && !c.IsSortingRoot) c = c.ParentCanvas;
        if (c == null) return -1;
        for (int i = 0; i < layers.Count; i++) if (layers[i] == c) return i;
        return -1;
    }

    public void QuitApplication()
    {
        Log.Warning("!!QuitApplication!!");
        Application.Quit();
    }
}

/// <summary>A handler of the back key with a priority; it fires at most once per activation unless told otherwise.</summary>
public sealed class BackButtonProcessor : Component
{
    public readonly EventList on_back = new();
    public int priority = 1;
    public bool ready_to_cast = true;
    public bool reset_cast = true;

    public void DoEvent()
    {
        if (reset_cast) ready_to_cast = false;
        on_back.Invoke();
    }

    public void DoClick() => GetComponent<Button>()?.OnClick.Invoke();

    public override void OnDeactivated() => ready_to_cast = true;
}

/// <summary>The pause window's home buttons.</summary>
public sealed class PauseMenu : Component
{
    public void MainMenu() => LevelSelection.GMainMenu(0);
    public void MainMenuExt() => LevelSelection.GMainMenu(1);
}

/// <summary>Quits through the publisher's exit dialog when it has one, else through the game's own popup.</summary>
public sealed class QuitGameInterface : Component
{
    public readonly EventList onNoCustomQuitInterface = new();

    public void ShowQuitInterface()
    {
        // The back key asked again while the advert service's leave question is up means "stay".
        if (AdvertOverlay.Instance is { ExitDialogShowing: true } overlay)
        {
            overlay.CancelExit();
            return;
        }
        if (!AdsConfig.TryShowQuitInterface()) onNoCustomQuitInterface.Invoke();
    }
}
