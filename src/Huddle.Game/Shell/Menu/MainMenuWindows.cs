using System.Collections;
using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.Menu;

/// <summary>Opens the first-run settings window once per install.</summary>
public sealed class StartupSettings : Component
{
    public PopupWindow? window_settings;
    public UIStagesBlocker? blocker;
    public readonly EventList on_show = new();

    public override void OnBegin()
    {
        if (PlayerData.GetInt("player_inited", 0) == 1) return;
        blocker?.Inc();
        PlayerData.SetInt("player_inited", 1);
        on_show.Invoke();
        ShowWindow();
    }

    public void ShowWindow()
    {
        blocker?.Dec();
        window_settings?.Show();
    }

    public void ShowWindowDelayed() => StartRoutine(ShowAfterFrames());

    IEnumerator ShowAfterFrames()
    {
        for (int i = 0; i < 16; i++) yield return Wait.EndOfFrame;
        ShowWindow();
    }
}

/// <summary>Compares the stored version with the build's and stores the build's.</summary>
public sealed class VersionWasUpdated : Component
{
    /// <summary>What an initialised install that stored no version ran.</summary>
    public const string VersionBeforeTracking = "2.14.1";

    public readonly EventList onNewVersion = new();
    public readonly EventList onCurVersion = new();

    public override void OnCreate()
    {
        string stored = PlayerData.GetString("version", "");
        if (PlayerData.GetInt("player_inited", 0) == 1)
        {
            string compared = stored.Length == 0 ? VersionBeforeTracking : stored;
            if (compared != LevelSelection.version)
            {
                Log.Info("New version " + compared);
                onNewVersion.Invoke();
            }
            else onCurVersion.Invoke();
        }
        StoreAppVersion();
    }

    public void StoreAppVersion() => PlayerData.SetString("version", LevelSelection.version);
}

/// <summary>Shows the build's version on the text of its object.</summary>
public sealed class VersionText : Component
{
    public override void OnBegin()
    {
        var t = GetComponent<Text>();
        if (t != null) t.Value = Log.Format("V: {0}", [LevelSelection.version]);
    }
}

/// <summary>Opens the island map once after the island runner was played.</summary>
public sealed class MainScreenStartupWindow : Component
{
    public PopupWindow? wndMap;
    public UIStagesBlocker? blocker;
    public readonly EventList onShow = new();
    public static bool showMap;

    public override void OnBegin()
    {
        if (!showMap) return;
        blocker?.Inc();
        showMap = false;
        onShow.Invoke();
        StartRoutine(ShowLater());
    }

    IEnumerator ShowLater()
    {
        for (int i = 0; i < 4; i++) yield return Wait.EndOfFrame;
        ShowWindow();
    }

    public void ShowWindow()
    {
        blocker?.Dec();
        wndMap?.Show();
    }
}

/// <summary>Shows a screen a while after every activation; hides it again on deactivation.</summary>
public sealed class DelayScreenAfterLoad : Component
{
    public SceneObject? screen;
    public float delay_time = 1f;
    public bool inited;

    public override void OnBegin()
    {
        StartRoutine(Delay());
        inited = true;
    }

    public override void OnActivated()
    {
        if (inited) StartRoutine(Delay());
    }

    public override void OnDeactivated() => screen?.SetActive(false);

    IEnumerator Delay()
    {
        yield return Wait.RealSeconds(delay_time);
        screen?.SetActive(true);
    }
}

/// <summary>A cloud drifting sideways on real time that comes back in at a random place once it has left.</summary>
public sealed class MainMenuClouds : Component
{
    public Vector2 spawn_region_min = new(1.1f, 0f);
    public Vector2 spawn_region_max = new(1.4f, 0f);
    public float invisible_pos = -0.2f;
    public float speed = -10f;
    public RectTransform? rct_transform;
    public Vector3 start_pos;

    public override void OnBegin()
    {
        rct_transform = Object.Rect();
        start_pos = Transform.LocalPosition;
    }

    public override void LateTick()
    {
        Transform.LocalPosition += new Vector3(speed, 0f, 0f) * Time.UnscaledDeltaTime;
        float x = WorldToViewport(Transform.Position).X;
        bool gone = speed < 0f ? x < invisible_pos : x > invisible_pos;
        if (gone) Spawn();
    }

    public void Spawn()
    {
        float x = Rand.Float(spawn_region_min.X, spawn_region_max.X);
        float y = Rand.Float(spawn_region_min.Y, spawn_region_max.Y);
        var world = ViewportToWorld(new Vector3(x, y, 0f));
        Transform.Position = new Vector3(world.X, Transform.Position.Y, 0f);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, start_pos.Y, start_pos.Z);
    }

    // An overlay canvas's world space is screen pixels; a camera, when the scene has one, converts instead.
    static Vector3 WorldToViewport(Vector3 world)
    {
        var cam = Camera.Main;
        if (cam != null) return cam.WorldToViewportPoint(world);
        return new Vector3(world.X / Math.Max(1, Screen.Width), world.Y / Math.Max(1, Screen.Height), world.Z);
    }

    static Vector3 ViewportToWorld(Vector3 viewport)
    {
        var cam = Camera.Main;
        if (cam != null) return cam.ViewportToWorldPoint(viewport);
        return new Vector3(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);
    }
}

/// <summary>Opens the league window when the player comes back from a league stage.</summary>
public sealed class MainMenuPopupSwitcher : Component
{
    public PopupWindow? popup_daily_missions;
    public PopupWindow? popup_league;

    public override void OnBegin()
    {
        if (LevelSelection.league_mode) popup_league?.Show();
    }
}

/// <summary>A game button's start: through the bot-skill popup when bots play, else straight away.</summary>
public sealed class PopupShowAISwitch : Component
{
    public readonly EventList on_start = new();
    public readonly EventList on_show_ai = new();

    public void CheckAndShow()
    {
        if (LevelSelection.ai_mode) on_show_ai.Invoke();
        else on_start.Invoke();
    }

    public void SetAISkill(LevelSelection.AISkill skill) => LevelSelection.SetAISkill(skill);

    public void StartGame() => on_start.Invoke();
}

/// <summary>Opens this app's store page; a store address cannot open on a desktop, which the opener logs.</summary>
public sealed class BtnRateGame : Component
{
    public void RateGame() => Application.OpenAddress("market://details?id=" + Application.PackageId);
}

/// <summary>A game button that sells the game for gold until it is bought, then does what it normally does.</summary>
public sealed class ButtonLevelBuy : Component
{
    public string gameId = "";
    public int gameCost = 1000;
    public Template? costTemplate;
    public AudioClip? clipBuy;
    public Button? btn;
    public EventList? baseEvent;
    public Text? costValue;
    /// <summary>A click the gold does not cover: the menu says why and how to get gold.</summary>
    public Action<int>? on_not_enough;

    public bool IsBuyed
    {
        get => PlayerData.GetInt("level_buyed_" + gameId, 0) == 1;
        set => PlayerData.SetInt("level_buyed_" + gameId, value ? 1 : 0);
    }

    public override void OnBegin()
    {
        btn = GetComponent<Button>();
        baseEvent = btn?.OnClick;
        if (costTemplate != null)
        {
            var o = SceneObject.Instantiate(costTemplate, Object);
            costValue = o.GetComponentInChildren<Text>(includeInactive: true);
        }
        UpdateButtonAction();
    }

    public override void OnActivated()
    {
        if (costValue != null) UpdateButtonAction();
    }

    public void UpdateButtonAction()
    {
        if (costValue != null) costValue.Value = gameCost.ToString(CultureInfo.InvariantCulture);
        var holder = CostHolder;
        if (IsBuyed)
        {
            if (btn != null && baseEvent != null) btn.OnClick = baseEvent;
            holder?.SetActive(false);
            return;
        }
        holder?.SetActive(true);
        if (btn != null)
        {
            var buy = new EventList();
            buy.Add(BuyItem);
            btn.OnClick = buy;
        }
    }

    /// <summary>The price's own object under this button (the template's root).</summary>
    SceneObject? CostHolder
    {
        get
        {
            if (costValue == null) return null;
            var o = costValue.Object;
            while (o.Parent != null && o.Parent != Object) o = o.Parent;
            return o;
        }
    }

    public void BuyItem()
    {
        // Bought once is bought: a repeated click takes no more gold.
        if (IsBuyed) return;
        if (PlayerData.gold.value < gameCost)
        {
            PlayerData.RaiseGoldDoFlash();
            on_not_enough?.Invoke(gameCost);
            return;
        }
        using (PlayerData.Group())
        {
            PlayerData.gold.value = PlayerData.gold.value - gameCost;
            IsBuyed = true;
        }
        UpdateButtonAction();
        baseEvent?.Invoke();
        if (clipBuy != null) SoundsManager.manager?.PlayOnce(clipBuy);
    }
}

/// <summary>The window over a locked card the gold does not cover: its price, the gold there is, and the way to more.</summary>
public sealed class NotEnoughGoldWindow : Component
{
    public PopupWindow? window;
    public Text? body;

    public void Show(int price)
    {
        if (body != null)
            body.Value = LocalizationManager.LocalizeFormat("Menu.NotEnoughGoldBody", price, Math.Max(0, PlayerData.gold.value));
        window?.Show();
    }
}

/// <summary>A level button of the level lists: locked or open, completed or not, and its title.</summary>
public sealed class ButtonText : Component
{
    public SceneObject? stateLocked;
    public SceneObject? stateNormal;
    public Image? BackgroundImage;
    public Button? btn;
    public Text? title;
    public SceneObject? objCompleted;
    public SceneObject? objIncompleted;
    public Component? unlockedAnimation;

    public void Init(string title, bool active, bool justUnlocked, bool completed, Action? onClick)
    {
        stateLocked?.SetActive(!active);
        stateNormal?.SetActive(active);
        if (unlockedAnimation != null) unlockedAnimation.Enabled = active && justUnlocked;
        objCompleted?.SetActive(completed);
        objIncompleted?.SetActive(!completed);
        if (this.title != null) this.title.Value = title ?? "";
        if (btn != null && onClick != null) btn.OnClick.Add(onClick);
    }

    public void SetBGColour(Color colour)
    {
        if (BackgroundImage != null) BackgroundImage.Color = colour;
    }
}
