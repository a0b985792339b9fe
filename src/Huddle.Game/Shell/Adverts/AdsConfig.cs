/*
 * Connects the shell to the advertising SDK: AdsConfig starts it and holds its verdict on adverts,
 * and MyCustomBanner decides from that verdict when a full-screen advert is due. InitAds only
 * queues the start; the SDK answers on a later frame through one of two callbacks, which store the
 * result and then raise onConfigChanged. Full-screen requests made before that answer are dropped
 * uncounted. The state is static, so it outlives scenes.
 */
using Huddle.Engine;

namespace Huddle.Game.Shell.Adverts;

/// <summary>Starts the publisher's SDK once per run and keeps which adverts are allowed.</summary>
public static class AdsConfig
{
    public static bool IsAdInited { get; private set; }
    public static bool IsBannerAdInited { get; private set; }
    public static event Action? onConfigChanged;
    public static KorvanelSDK.UserInfo? userInfo;
    static bool isInitInvoked;
    /// <summary>
    /// True before the SDK answers, so rewarded adverts count as allowed from the start and are
    /// withdrawn only by the answer.
    /// </summary>
    static bool adsEnabled = true;
    static IInitListener? listener;

    public static bool IsAdsRewardedAllowed => adsEnabled;
    public static bool IsAdsInterstitialAllowed => adsEnabled;
    public static bool IsAdsBottomAllowed => false;
    internal static bool isInitInvokedForTests => isInitInvoked;

    public static void InitAds()
    {
        // IsAdInited stays false for the frames between the call and the answer; isInitInvoked
        // covers that gap against a second start.
        if (IsAdInited || isInitInvoked) return;
        Log.Info("PRE Ad init");
        listener ??= new IInitListener(OnInitialized, OnInitializeFailed);
        KorvanelSDK.GetInstance().Init(listener);
        isInitInvoked = true;
    }

    static void OnInitialized(KorvanelSDK.UserInfo u)
    {
        userInfo = u;
        IsAdInited = true;
        adsEnabled = KorvanelSDK.GetInstance().IsAdsEnabled();
        IsBannerAdInited = true;
        Log.Info("Ad inited: {0}", adsEnabled);
        // Raised last, since handlers such as Refresh and InitList read the fields set above.
        onConfigChanged?.Invoke();
    }

    static void OnInitializeFailed(string text)
    {
        Log.Info("Ad failed");
        Log.Info(text);
        // A failure also counts as an answer: start-up is over, but adsEnabled refuses the
        // adverts.
        IsAdInited = true;
        adsEnabled = false;
        IsBannerAdInited = false;
        onConfigChanged?.Invoke();
    }

    /// <summary>
    /// False means no dialog was requested, so quitting is left to the caller; true means the
    /// dialog was asked for, not that the player agreed.
    /// </summary>
    public static bool TryShowQuitInterface()
    {
        var sdk = KorvanelSDK.GetInstance();
        if (!sdk.ShouldUseSDKExit())
        {
            Log.Info("Not using SDKExit");
            return false;
        }
        Log.Info("Calling SDKExit");
        sdk.Exit();
        return true;
    }

    internal static void ResetForTests()
    {
        IsAdInited = IsBannerAdInited = false;
        onConfigChanged = null;
        userInfo = null;
        isInitInvoked = false;
        adsEnabled = true;
        listener = null;
    }
}

/// <summary>Paces the full-screen advert (one in every ads_min_count requests) and keeps the bottom banner's state.</summary>
public static class MyCustomBanner
{
    public static int ads_counter;
    public static int ads_min_count = 3;
    public static bool isBannerBottomShowed;

    public static void ShowBanner()
    {
        if (!AdsConfig.IsAdInited) return;
        // Counted before the permission check, so refused requests still move the pacing on. With
        // ads_min_count 3, calls one and two stop at 1 and 2, and the third shows the advert and
        // starts again from 0.
        ads_counter++;
        Log.Info("ShowBanner: {0}, {1}", ads_counter, ads_min_count);
        if (!AdsConfig.IsAdsInterstitialAllowed) return;
        if (ads_counter < ads_min_count) return;
        KorvanelSDK.GetInstance().BannerAd();
        ads_counter = 0;
        Log.Info("Banner showed!");
    }

    public static void ShowBannerBottom()
    {
        if (!AdsConfig.IsAdsBottomAllowed)
        {
            Log.Info("Bottom banner ads are not allowed (rewarded allowed: {0})", AdsConfig.IsAdsRewardedAllowed);
            return;
        }
        if (!AdsConfig.IsBannerAdInited) { Log.Info("Banner ads not inited"); return; }
        if (isBannerBottomShowed) { Log.Info("Banner bottom allready showed"); return; }
        CloseBannerBottom();
        KorvanelSDK.GetInstance().BannerAd();
        isBannerBottomShowed = true;
    }

    public static void CloseBannerBottom() => isBannerBottomShowed = false;

    public static void PreLoadBanner(bool force_preload) { }

    internal static void ResetForTests()
    {
        ads_counter = 0;
        ads_min_count = 3;
        isBannerBottomShowed = false;
    }
}
