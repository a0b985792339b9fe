using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Shell.Flow;

/// <summary>Scene start steps and the one path of every scene change, behind the loading curtain.</summary>
public sealed partial class LevelSelection
{
    public const string MainScene = "main";
    public const string TournamentScene = "tournament";

    // Editor fields of the scene's instance.
    public Component? local_parental_gate;
    public Template? local_continue_popup;
    public SceneObject? analytics;
    public string log_as_screen = "";
    public Template? banner_template;
    public bool pause_on_minimized = true;
    public LanguageHolder[]? languages;
    public Template? effect_loading_obj;

    public static Component? parental_gate;
    public static Template? continue_popup;
    static SceneObject? banner;
    static SceneLoadingEffect? effect_loading;

    public static SceneLoadingEffect? Curtain => effect_loading != null && effect_loading.IsAlive ? effect_loading : null;
    public static SceneObject? Banner => banner != null && banner.IsAlive ? banner : null;

    static partial void ResetSceneFlowStatics()
    {
        parental_gate = null;
        continue_popup = null;
        banner = null;
        effect_loading = null;
    }

    public override void OnCreate()
    {
        // The engine has no usage analytics of its own to switch off; nothing to do here.
    }

    public override void OnBegin()
    {
        Application.KeepScreenOn = true;
        Application.TargetFrameRate = 60;
        if (local_parental_gate != null) parental_gate = local_parental_gate;
        if (local_continue_popup != null) continue_popup = local_continue_popup;
        InitAnalytics();
        AdsConfig.InitAds();
        AdvertOverlay.Ensure();
        MyCustomBanner.PreLoadBanner(false);
        if (Banner == null && banner_template != null)
        {
            banner = SceneObject.Instantiate(banner_template);
            SceneObject.KeepAcrossScenes(banner);
        }
        MyCustomAnalytics.LogScreen(log_as_screen);
        if (RemoteSeats.Hosting) MyCustomAnalytics.LogEvent("multiplayer_scene", "scene", log_as_screen);
        if (languages != null) InitLocalizationOnce(languages);
        var curtain = Curtain;
        // A change asked for before this start (the scene's first frame) keeps the curtain closing for it.
        if (curtain != null) { if (!curtain.IsClosingForAction) curtain.DoHide(() => { }); }
        else if (effect_loading_obj != null)
        {
            var o = SceneObject.Instantiate(effect_loading_obj);
            effect_loading = o.GetComponent<SceneLoadingEffect>();
            if (effect_loading == null) Log.Error("Loading curtain template {0} has no SceneLoadingEffect", effect_loading_obj.Name);
        }
    }

    void InitAnalytics()
    {
        if (analytics_inited || analytics == null) return;
        analytics_inited = true;
        MyCustomAnalytics.InitAnalytics();
    }

    /// <summary>
    /// Loads the tables and picks the language once per run, from the first scene that has tables. The first
    /// scene has no LevelSelection and calls this before it makes its first text.
    /// </summary>
    public static void InitLocalizationOnce(LanguageHolder[] holders)
    {
        if (localization_inited || holders.Length == 0) return;
        InitLocalization(holders);
        localization_inited = true;
    }

    /// <summary>Loads every table and picks the stored language, or "ch" on a first run.</summary>
    static void InitLocalization(LanguageHolder[] holders)
    {
        string chosen = PlayerData.GetString("localization", "");
        if (chosen == "") chosen = "ch";
        string? chosenFont = null;
        bool found = false;
        foreach (var h in holders)
        {
            LocalizationManager.Init(h);
            if (h.lang == chosen) { chosenFont = h.font; found = true; }
        }
        if (!found)
        {
            // A stored language without a table: keep what was stored and show the first-run language.
            Log.Error("Stored language {0} has no table; using ch", chosen);
            chosen = "ch";
            foreach (var h in holders) if (h.lang == chosen) chosenFont = h.font;
        }
        LocalizationManager.font = chosenFont ?? "";
        LocalizationManager.Language = chosen;
        Log.Info("Localization inited. Font: {0}, lang: {1}", LocalizationManager.font, chosen);
        Log.Info("Localization inited. Teststring: {1}<={0}", "Menu.New", LocalizationManager.Localize("Menu.New"));
    }

    public void SwitchLanguage(string language)
    {
        string font = "";
        bool has = false;
        if (languages != null)
            foreach (var h in languages)
                if (h.lang == language) { font = h.font; has = true; }
        if (!has && !LocalizationManager.HasTable(language))
        {
            Log.Error("Language not found: " + language);
            return;
        }
        LocalizationManager.font = font;
        LocalizationManager.Language = language;
        PlayerData.SetString("localization", language);
    }

    // Scene changes ---------------------------------------------------------------------------------------

    /// <summary>The one path for a scene change: close the curtain, tell the listeners, load by name.</summary>
    public static void GLoadScene(string scene, int effect_index)
    {
        MyCustomBanner.CloseBannerBottom();
        var rt = Runtime.Current;
        if (rt == null || !rt.Scenes.Contains(scene))
        {
            Log.Error("Scene {0} not found", scene);
            return;
        }
        var curtain = Curtain;
        if (curtain != null)
        {
            curtain.DoShow(() =>
            {
                on_before_scene_change?.Invoke(scene);
                SceneManager.LoadScene(scene);
            }, effect_index);
            return;
        }
        on_before_scene_change?.Invoke(scene);
        SceneManager.LoadScene(scene);
    }

    public static void GMainMenu(int effect_index) => GLoadScene(MainScene, effect_index);
    public static void GLoadTournamentScene(int effect_index) => GLoadScene(TournamentScene, effect_index);

    public void StartGame() => GLoadScene(game_scene, 0);
    public void StartGameExt() => GLoadScene(game_scene, 1);
    public void MainMenu() => GMainMenu(0);
    public void MainMenuExt() => GMainMenu(1);
    public void DebugLoadScene(string scene_name) => SceneManager.LoadScene(scene_name);

    public void StartGameMultiplayer()
    {
        var remotes = RemoteSeats.Source;
        if (remotes == null || !remotes.IsHosting) return;
        remotes.AnnounceScene(game_scene);
        GLoadScene(game_scene, 0);
    }

    /// <summary>Closes the curtain (look 0) and raises the window parameters' hide event once it is closed; at once without a curtain.</summary>
    public void ShowLoadingEffect(PopupWindowParams? windowParams)
    {
        var curtain = Curtain;
        if (curtain == null)
        {
            windowParams?.ExecuteOnHide();
            return;
        }
        curtain.DoShow(windowParams == null ? null : windowParams.ExecuteOnHide, 0);
    }

    public void HideLoadingEffect() => Curtain?.DoHide(null);

    /// <summary>The scene's LevelSelection, if any.</summary>
    public static LevelSelection? Current => SceneObject.FindFirst<LevelSelection>();
}
