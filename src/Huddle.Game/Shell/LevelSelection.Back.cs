using Huddle.Engine;

namespace Huddle.Game.Shell;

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

    public override void OnAppFocus(bool focused)
    {
        if (focused || !pause_on_minimized) return;
        var best = BestBackHandler();
        if (best != null && best.ready_to_cast && best.priority != 5) best.DoEvent();
    }

    static BackButtonProcessor? BestBackHandler()
    {
        BackButtonProcessor? best = null;
        foreach (var h in SceneObject.FindAll<BackButtonProcessor>())
            if (best == null || h.priority > best.priority) best = h;
        return best;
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
        if (!AdsConfig.TryShowQuitInterface()) onNoCustomQuitInterface.Invoke();
    }
}
