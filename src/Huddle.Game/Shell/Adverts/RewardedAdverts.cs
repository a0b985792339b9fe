/*
 * Runs rewarded adverts from the player's click to the payout, and keeps shop and banner objects
 * in step with AdsConfig. BannerReward covers the screen and mutes the sound while the SDK loads a
 * video, then hides before it plays; the payout follows through the listener when the video ends.
 * For the coin shop, CoinShopInterface puts its payout into an event, ShowBannerAndExecute hands
 * that event to a one-use window copy, and timers stored in PlayerData limit repeated views.
 * Components that follow advert permission subscribe to onConfigChanged on activation and
 * unsubscribe on deactivation.
 */
using System.Globalization;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Adverts;

/// <summary>
/// The rewarded-advert window: its loading face shows (and the sound is muted) until the video is ready;
/// the watched video restores the lives, or, on a copy made for one use, raises its success event.
/// </summary>
public sealed class BannerReward : Component
{
    /// <summary>
    /// WND_NONE matches no face in ShowWnd, so passing it hides all three.
    /// </summary>
    public enum WndType { WND_NONE = -1, WND_LOADING = 0, WND_ERROR_LOAD = 1, WND_ERROR_SHOW = 2 }

    public string id_ios = "";
    public string id_android = "";
    public SceneObject? wnd_loading;
    public SceneObject? wnd_error_loading;
    public SceneObject? wnd_error_show;
    /// <summary>
    /// Set on the one-use template: hiding then also destroys the window, and completion raises
    /// on_success instead of restoring lives.
    /// </summary>
    public bool destroy_on_close;
    public EventList on_success = new();
    public bool close_flag;

    public void ShowBanner()
    {
        if (!AdsConfig.IsAdsRewardedAllowed)
        {
            Object.SetActive(false);
            return;
        }
        // Activation mutes the sound through OnActivated; the window then stays up until
        // OnAdsLoaded hides it.
        Object.SetActive(true);
        ShowWnd(WndType.WND_LOADING);
        KorvanelSDK.GetInstance().RewardedVideoAd(new IAdsListener(OnAdsLoaded, OnAdsComplete));
    }

    /// <summary>
    /// Runs after OnAdsLoaded has hidden the window, by which time a one-use copy has been
    /// destroyed. It must therefore not touch Object, only on_success or the session's lives.
    /// </summary>
    void OnAdsComplete()
    {
        if (!destroy_on_close) MatchSession.Current.lives.RestoreLive();
        else on_success.Invoke();
    }

    public void ShowWnd(WndType wnd)
    {
        wnd_loading?.SetActive(wnd == WndType.WND_LOADING);
        wnd_error_loading?.SetActive(wnd == WndType.WND_ERROR_LOAD);
        wnd_error_show?.SetActive(wnd == WndType.WND_ERROR_SHOW);
    }

    public void OnAdsLoaded()
    {
        // The listener can outlive the window, for example when the window is removed while the
        // video still loads.
        if (IsAlive) Object.SetActive(false);
    }

    public override void OnActivated() => AudioListener.Volume = 0f;

    public override void OnDeactivated()
    {
        // Hiding happens when the video is ready, so the sound is back at full volume before it
        // plays.
        AudioListener.Volume = 1f;
        if (destroy_on_close && !close_flag)
        {
            // Set before Destroy, so a further deactivation during removal does not destroy the
            // object again.
            close_flag = true;
            Destroy(Object);
        }
    }
}

/// <summary>The same window for editor-bound payouts: completion always raises on_done; it never removes itself.</summary>
public sealed class BannerRewardEvents : Component
{
    public string id_ios = "";
    public string id_android = "";
    public readonly EventList on_done = new();
    public SceneObject? wnd_loading;
    public SceneObject? wnd_error_loading;
    public SceneObject? wnd_error_show;

    public void ShowBanner()
    {
        if (!AdsConfig.IsAdsRewardedAllowed)
        {
            Object.SetActive(false);
            return;
        }
        Object.SetActive(true);
        ShowWnd(BannerReward.WndType.WND_LOADING);
        // on_done is bound directly, so it is raised even when the window was removed before the
        // video ended.
        KorvanelSDK.GetInstance().RewardedVideoAd(new IAdsListener(OnAdsLoaded, on_done.Invoke));
    }

    public void ShowWnd(BannerReward.WndType wnd)
    {
        wnd_loading?.SetActive(wnd == BannerReward.WndType.WND_LOADING);
        wnd_error_loading?.SetActive(wnd == BannerReward.WndType.WND_ERROR_LOAD);
        wnd_error_show?.SetActive(wnd == BannerReward.WndType.WND_ERROR_SHOW);
    }

    public void OnAdsLoaded()
    {
        if (IsAlive) Object.SetActive(false);
    }

    public override void OnActivated() => AudioListener.Volume = 0f;

    /// <summary>
    /// Nothing is destroyed here, so the same window can be shown again.
    /// </summary>
    public override void OnDeactivated() => AudioListener.Volume = 1f;
}

/// <summary>Copies the rewarded-advert window for one use and runs an event when its video was watched.</summary>
public sealed class ShowBannerAndExecute : Component
{
    public string id_ios = "";
    public string id_android = "";
    public Template? banner_template;
    public readonly EventList on_success = new();
    public readonly EventList on_fail = new();
    public bool ignore_parental_gate;

    public void ShowBanner() => ShowAndExecute(on_success);

    public void ShowBanner(EventList e) => ShowAndExecute(e);

    public void SetIDIOS(string id) => id_ios = id ?? "";

    public void SetIDAndroid(string id) => id_android = id ?? "";

    /// <summary>
    /// Makes a new window for each call. Without a template, or without a BannerReward in it, the
    /// call only logs and e is not raised.
    /// </summary>
    void ShowAndExecute(EventList e)
    {
        if (banner_template == null)
        {
            Log.Warning("ShowBannerAndExecute on {0} has no window to copy", Name);
            return;
        }
        // Window templates such as RewardWindows.OneShot start inactive, so the search must
        // include inactive objects.
        var copy = SceneObject.Instantiate(banner_template).GetComponentInChildren<BannerReward>(includeInactive: true);
        if (copy == null)
        {
            Log.Error("Template {0} has no BannerReward", banner_template.Name);
            return;
        }
        copy.id_android = id_android;
        copy.id_ios = id_ios;
        // Shares the caller's list instead of copying it: whatever e holds when the video
        // completes is what runs.
        copy.on_success = e;
        copy.ShowBanner();
    }
}

/// <summary>One offer of the coin shop.</summary>
public sealed class CoinShopItem
{
    public enum CoinRewardType { GOLD = 0, CRYSTAL = 1 }

    public string id = "";
    public Sprite? shop_icon;
    public CoinRewardType reward_type;
    public int amount;
    /// <summary>A stored key that hides the offer while it holds 1.</summary>
    public string block_id = "";
}

/// <summary>
/// InitList walks this array in order and makes the cells in the same order; null entries are
/// skipped.
/// </summary>
public sealed class CoinShopList
{
    public CoinShopItem[] list = [];
}

/// <summary>
/// The coin shop: one cell per advert offer while rewarded adverts are allowed. Three views whose clicks
/// fall in one counting window lock the offer for banner_timeout seconds (local wall-clock seconds).
/// </summary>
public sealed class CoinShopInterface : Component
{
    public CoinShopList? shop_list;
    public SceneObject? items_holder;
    public Template? item_template;
    public AudioClip? clip_coins = Synth.Chime;
    public ShowBannerAndExecute? banner_interface;
    public readonly List<CoinShopInterfaceItem> items = new();
    public CoinShopInterfaceItem? selected_item;
    /// <summary>
    /// One list reused for each view; ShowBanner empties it and adds a fresh payout.
    /// </summary>
    public readonly EventList banner_event = new();
    /// <summary>
    /// Length of the lock in seconds. Half of it, by integer division, is the counting window: 15
    /// gives 7.
    /// </summary>
    public int banner_timeout = 15;

    public override void OnBegin() => InitList();

    /// <summary>
    /// The SDK may answer after the list was built, so the cells are rebuilt on each change while
    /// the shop is active.
    /// </summary>
    public override void OnActivated() => AdsConfig.onConfigChanged += InitList;

    public override void OnDeactivated() => AdsConfig.onConfigChanged -= InitList;

    public void InitList()
    {
        ClearList();
        if (shop_list == null || item_template == null) return;
        foreach (var record in shop_list.list)
        {
            // Other ids make no cell. The permission is read here, so a refusal leaves the shop
            // empty at the next rebuild.
            if (record == null || record.id != "adv" || !AdsConfig.IsAdsRewardedAllowed) continue;
            // An empty block_id means the offer has no blocking key; otherwise any stored value
            // but 0 skips it.
            if (record.block_id.Length > 0 && PlayerData.GetInt(record.block_id, 0) != 0) continue;
            var cell = SceneObject.Instantiate(item_template, items_holder ?? Object).GetComponent<CoinShopInterfaceItem>();
            if (cell == null)
            {
                // The same template serves each record, so a bad one ends the build instead of
                // failing once per offer.
                Log.Error("Coin shop cell template {0} has no CoinShopInterfaceItem", item_template.Name);
                return;
            }
            cell.Init(record);
            cell.on_clicked.Add(ShowBanner);
            cell.Object.SetActive(true);
            items.Add(cell);
        }
    }

    public void ClearList()
    {
        // Cells can already be gone with their parent, so only live ones are destroyed.
        foreach (var c in items) if (c.IsAlive) Destroy(c.Object);
        items.Clear();
        selected_item = null;
    }

    /// <summary>
    /// Three stored values pace the views: shop_adv_timer is when the lock ends,
    /// shop_adv_count_timer when the counting window ends, and shop_adv_counter how many paid views
    /// it has seen. Lock and window are checked at the click; the counter and a new lock are
    /// written only with the payout.
    /// </summary>
    public void ShowBanner(CoinShopItem record)
    {
        int now = IngameTime.Now();
        // A lock until 115 refuses a click at 114 and admits one at 115. A missing key reads 0,
        // which is no lock.
        if (PlayerData.GetInt("shop_adv_timer", 0) - now > 0) return;
        int cnt = PlayerData.GetInt("shop_adv_counter", 0);
        // A missing timer reads 0 and so opens the first window. With a timeout of 15, a click at
        // 100 sets it to 107; clicks up to 107 fall in that window, and one at 108 opens a new one
        // with the count at 0.
        if (PlayerData.GetInt("shop_adv_count_timer", 0) - now < 0)
        {
            cnt = 0;
            PlayerData.SetInt("shop_adv_count_timer", now + banner_timeout / 2);
        }
        // Without this, an earlier view that never completed would still pay alongside the new
        // one.
        banner_event.Clear();
        bool paid = false;
        banner_event.Add(() =>
        {
            // One advert pays once, however often its success is reported; the gold and the counter go together.
            if (paid) return;
            paid = true;
            using (PlayerData.Group())
            {
                UseItem(record);
                // cnt is the value read at the click. Paid views carry it from 0 to 1 and from 1
                // to 2; the third finds 2, sets the lock counted from the moment of payout, and
                // puts the counter back to 0.
                int c = cnt;
                if (c < 2) c++;
                else
                {
                    PlayerData.SetInt("shop_adv_timer", IngameTime.Now() + banner_timeout);
                    c = 0;
                }
                PlayerData.SetInt("shop_adv_counter", c);
            }
        });
        if (banner_interface != null) banner_interface.ShowBanner(banner_event);
        else Log.Warning("Coin shop {0} has no advert window", Name);
    }

    public void UseItem(CoinShopItem record)
    {
        Log.Info("Use item: {0}", record.amount);
        // Without a clip or a sound manager the payout goes ahead silently.
        if (clip_coins != null) SoundsManager.manager?.PlayOnce(clip_coins);
        switch (record.reward_type)
        {
            case CoinShopItem.CoinRewardType.CRYSTAL: PlayerData.AddCrystals(record.amount); break;
            case CoinShopItem.CoinRewardType.GOLD: PlayerData.AddGold(record.amount, false); break;
        }
    }
}

/// <summary>One cell of the coin shop.</summary>
public sealed class CoinShopInterfaceItem : Component
{
    public delegate void FnClicked(CoinShopItem item);

    public Button? btn;
    public SceneObject? gold_holder;
    public Text? amount_text;
    public Image? icon;
    public SceneObject? block_adv;
    public readonly EventList<CoinShopItem> on_clicked = new();
    public CoinShopItem? current_item;
    /// <summary>
    /// True once btn has its click handler, so a repeated Init does not add a second and report
    /// each click twice.
    /// </summary>
    bool wired;

    public void Init(CoinShopItem record)
    {
        current_item = record;
        // Groups thousands in the player's culture: 1500 reads 1,500 in US English.
        if (amount_text != null) amount_text.Value = record.amount.ToString("#,##0", CultureInfo.CurrentCulture);
        // An offer without an icon leaves the template's own picture as it is.
        if (record.shop_icon != null && icon != null)
        {
            icon.Sprite = record.shop_icon;
            icon.Object.SetActive(true);
        }
        gold_holder?.SetActive(record.amount > 0);
        block_adv?.SetActive(true);
        if (btn != null && !wired)
        {
            wired = true;
            // Reads current_item at the click, so a repeated Init points the button at the new
            // offer.
            btn.OnClick.Add(() => { if (current_item != null) on_clicked.Invoke(current_item); });
        }
    }

    public override void OnActivated() => PlayerData.on_value_changed += OnValueChanged;

    public override void OnDeactivated() => PlayerData.on_value_changed -= OnValueChanged;

    /// <summary>
    /// The key is ignored: any reported change makes the cell reread its own block_id. Hiding also
    /// unsubscribes it through OnDeactivated, so later changes do not bring it back.
    /// </summary>
    void OnValueChanged(string key)
    {
        var r = current_item;
        if (r != null && r.block_id.Length > 0 && PlayerData.GetInt(r.block_id, 0) == 1) Object.SetActive(false);
    }
}

/// <summary>Shows the bottom banner while active.</summary>
public sealed class ShowBottomBanner : Component
{
    /// <summary>
    /// ShowBannerBottom applies its own permission and start-up checks, so activation alone does
    /// not guarantee a banner.
    /// </summary>
    public override void OnActivated() => MyCustomBanner.ShowBannerBottom();
    public override void OnDeactivated() => MyCustomBanner.CloseBannerBottom();
}

/// <summary>Shows object groups by whether a kind of advert is allowed; a refusal is final.</summary>
public abstract class HiddenWhenAdDisabled : Component
{
    public SceneObject?[] visibleWhenDisabled = [];
    public SceneObject?[] hiddenWhenDisabled = [];
    public SceneObject?[] visibleWhenEnabled = [];
    public SceneObject?[] hiddenWhenEnabled = [];

    protected abstract bool Allowed { get; }

    public override void OnActivated()
    {
        AdsConfig.onConfigChanged += Refresh;
        // Applies the current permission at once, since an SDK answer given before activation
        // raises no further event.
        Refresh();
    }

    public override void OnDeactivated() => AdsConfig.onConfigChanged -= Refresh;

    public void Refresh()
    {
        // Each outcome sets its own pair of groups and leaves the other pair untouched, so both
        // pairs must be filled for a full switch.
        if (Allowed)
        {
            ShellUi.ShowGroup(visibleWhenEnabled, true);
            ShellUi.ShowGroup(hiddenWhenEnabled, false);
            return;
        }
        ShellUi.ShowGroup(visibleWhenDisabled, true);
        ShellUi.ShowGroup(hiddenWhenDisabled, false);
        Enabled = false;
    }
}

/// <summary>Shows object groups by whether rewarded adverts are allowed.</summary>
public sealed class HiddenWhenRewardedAdDisabled : HiddenWhenAdDisabled
{
    /// <summary>
    /// Reads true until the SDK answers, so the enabled groups can show first and give way on a
    /// refusal.
    /// </summary>
    protected override bool Allowed => AdsConfig.IsAdsRewardedAllowed;
}

/// <summary>Shows object groups by whether the bottom banner is allowed.</summary>
public sealed class HiddenWhenBannerAdDisabled : HiddenWhenAdDisabled
{
    /// <summary>
    /// IsAdsBottomAllowed is a constant false, so the first Refresh applies the disabled groups.
    /// </summary>
    protected override bool Allowed => AdsConfig.IsAdsBottomAllowed;
}

/// <summary>Hides its object for good once rewarded adverts are refused.</summary>
public sealed class AdBannerButton : Component
{
    public readonly EventList onSetDisabled = new();

    public override void OnActivated()
    {
        // Subscribes before Refresh, because Refresh may hide the object and its deactivation
        // removes the handler; the other order could leave a hidden button subscribed.
        AdsConfig.onConfigChanged += Refresh;
        Refresh();
    }

    public override void OnDeactivated() => AdsConfig.onConfigChanged -= Refresh;

    /// <summary>
    /// Permission changes nothing here, so a hidden button is not shown again. onSetDisabled is
    /// raised for each check that finds adverts refused, after the object is hidden.
    /// </summary>
    public void Refresh()
    {
        if (AdsConfig.IsAdsRewardedAllowed) return;
        Object.SetActive(false);
        onSetDisabled.Invoke();
    }
}

/// <summary>Editor data of a bottom banner; the banner itself is the SDK's, so every operation does nothing.</summary>
public sealed class ShowBannerMain : Component
{
    public string idAndroid = "";
    public string idIOS = "";
    public bool showBannerBottom;
    public readonly EventList onBannerShowed = new();
    public readonly EventList onBannerClosed = new();
    public BannerCloseButton? bannerCloseButton;
    public bool isShowed;
    public float debugLoadDelay;

    public void LoadBanner() { }
    public void CloseButton() { }
    public void CloseBanner() { }
    public void InitAndLoadBanner() { }
}

/// <summary>The close button beside the bottom banner, sized from the screen; it goes once the SDK has answered.</summary>
public sealed class BannerCloseButton : Component
{
    public ShowBannerMain? banner;
    public RectTransform? bannerHolder;
    public RectTransform? buttonHolder;

    public override void OnCreate() => Log.Info("Device:: width: {0}, height: {1}, dpi: {2}", Screen.Width, Screen.Height, Screen.Dpi);

    /// <summary>
    /// The event follows success and failure alike, so either answer removes the button.
    /// </summary>
    public override void OnActivated() => AdsConfig.onConfigChanged += CheckAds;

    public override void OnDeactivated() => AdsConfig.onConfigChanged -= CheckAds;

    public static float adHeight() => adHeight(Screen.Height, Screen.Dpi);

    /// <summary>
    /// Gives the banner height in pixels, chosen by the screen height in 160-dpi units. 1920 pixels
    /// at 480 dpi make s = 3 and h = 640, so the banner is 50 units, or 150 pixels, high.
    /// </summary>
    internal static float adHeight(float screenHeight, float dpi)
    {
        float s = dpi / 160f;
        // A density of zero or less cannot scale anything and zero would break the division, so
        // one pixel per unit is used: a height of 1080 then gives 90.
        if (s <= 0f) s = 1f;
        float h = screenHeight / s;
        return s * (h <= 400f ? 32f : h <= 720f ? 50f : 90f);
    }

    /// <summary>
    /// The button is a square whose side is the banner's height.
    /// </summary>
    public void SetBannerSize(float width, float height)
    {
        bannerHolder?.SetSize(width, height);
        buttonHolder?.SetSize(height, height);
    }

    public void CloseBanner()
    {
        banner?.CloseBanner();
        Destroy(Object);
    }

    public void CheckAds() => CloseBanner();

    public void OnAdsDisabled() => CloseBanner();

    public void DisableAds() { }
}

/// <summary>Shows the rate buttons only where rating is allowed.</summary>
public sealed class SwitcherRateButton : Component
{
    public SceneObject?[] buttons = [];

    /// <summary>
    /// A constant false, so each activation of this component hides the buttons.
    /// </summary>
    public static bool IsRateAllowed => false;

    public override void OnActivated() => ShellUi.ShowGroup(buttons, IsRateAllowed);
}

/// <summary>The banner of the maker's other game.</summary>
public sealed class MyBannerMorvek : Component
{
    public SceneObject? banner_overlay;

    /// <summary>The other game's store identifier: release data, kept as a setting.</summary>
    public static string other_game_id
    {
        get => PlayerData.GetString("other_game_id", "com.huddle.othergame");
        set => PlayerData.SetString("other_game_id", value ?? "");
    }

    public void ShowBanner() => banner_overlay?.SetActive(true);

    public void OpenApplication() => Application.OpenAddress("market://details?id=" + other_game_id);
}

/// <summary>This build is the publisher's store build: always the same groups.</summary>
public sealed class VisibleWhenKorvanel : Component
{
    public SceneObject?[] visibleWhenKorvanel = [];
    public SceneObject?[] hiddenWhenKorvanel = [];

    public override void OnActivated()
    {
        ShellUi.ShowGroup(visibleWhenKorvanel, true);
        ShellUi.ShowGroup(hiddenWhenKorvanel, false);
    }
}

/// <summary>What the shop's debug button needs of an item list: each item's bought flag.</summary>
public interface IBuyableItemList
{
    /// <summary>
    /// DebugClearBuyedItems passes SetBuyed the indexes from 0 to Count - 1.
    /// </summary>
    int Count { get; }
    void SetBuyed(int index, bool buyed);
}

/// <summary>The shop's debug buttons.</summary>
public sealed class DebugCoinShop : Component
{
    public IBuyableItemList?[]? list_wpns;
    public IBuyableItemList?[]? list_hats;
    public IBuyableItemList?[]? list_clothes;

    /// <summary>The gold of the debug button: a setting, so a tester can change it.</summary>
    public static int debug_gold_amount
    {
        get => PlayerData.GetInt("debug_shop_gold", 1000);
        set => PlayerData.SetInt("debug_shop_gold", value);
    }

    /// <summary>
    /// The three arrays and their entries may each be null; those are skipped and the remaining
    /// lists are still cleared.
    /// </summary>
    public void DebugClearBuyedItems()
    {
        foreach (var lists in new[] { list_wpns, list_hats, list_clothes })
        {
            if (lists == null) continue;
            foreach (var l in lists)
                if (l != null) for (int i = 0; i < l.Count; i++) l.SetBuyed(i, false);
        }
    }

    public void DoAddXP() => PlayerData.player_level_xp.value = PlayerData.player_level_xp.value + 1;

    /// <summary>
    /// Resets the level together with the XP, although the name mentions only the XP.
    /// </summary>
    public void DoClearXP()
    {
        PlayerData.player_level.value = 0;
        PlayerData.player_level_xp.value = 0;
    }

    public void DoAddGold(int amount) => PlayerData.AddGold(amount, true);

    /// <summary>
    /// Reads the setting at each press, so a changed amount applies to the next one.
    /// </summary>
    public void DoAddDebugGold() => DoAddGold(debug_gold_amount);

    public void WipeAll() => MatchSession.WipeAllSettings();
}
