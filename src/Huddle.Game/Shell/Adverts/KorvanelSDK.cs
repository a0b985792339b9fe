using Huddle.Engine;

namespace Huddle.Game.Shell.Adverts;

/// <summary>The listener the SDK's start-up answers through: exactly one of the two callbacks, on a later frame.</summary>
public sealed class IInitListener(Action<KorvanelSDK.UserInfo> onInitialized, Action<string> onInitializeFailed)
{
    public void OnInitialized(KorvanelSDK.UserInfo u) => onInitialized(u);
    public void OnInitializeFailed(string text) => onInitializeFailed(text);
}

/// <summary>The rewarded video's listener: loaded, then completed when watched to the end.</summary>
public sealed class IAdsListener(Action onAdsLoaded, Action onAdsComplete)
{
    public void OnAdsLoaded() => onAdsLoaded();
    public void OnAdsComplete() => onAdsComplete();
}

/// <summary>
/// Stand-in for the publisher's advertising SDK with the same calls and callbacks. Callbacks answer on a
/// later frame. A full-screen advert is a real overlay that shows for a few seconds and can be closed; the
/// exit dialog is a confirm popup (both drawn by the shell's advert overlay).
/// </summary>
public sealed class KorvanelSDK : IFrameSystem
{
    public sealed record UserInfo(string Id);

    /// <summary>How the stand-in behaves; tests change it before the SDK is first used.</summary>
    public sealed class Behaviour
    {
        public bool InitSucceeds = true;
        public bool AdsEnabled = true;
        public int InitDelayFrames = 2;
        public int RewardedLoadFrames = 30;
        public float RewardedVideoSeconds = 3f;
        public float FullScreenSeconds = 3f;
        public bool UseSdkExit = true;
    }

    public static Behaviour Config { get; set; } = new();

    static KorvanelSDK? instance;
    readonly List<(int frame, Action action)> pending = new();

    /// <summary>Raised when a full-screen advert should show (seconds to show it) and when the exit dialog should open.</summary>
    public static event Action<float>? FullScreenAdRequested;
    public static event Action<float, Action>? RewardedVideoRequested;
    public static event Action? ExitDialogRequested;

    public int BannerAdsShown { get; private set; }
    public int RewardedVideosRequested { get; private set; }

    public static KorvanelSDK GetInstance()
    {
        var rt = Runtime.Current;
        if (instance == null || (rt != null && rt.GetSystem<KorvanelSDK>() != instance))
        {
            instance = new KorvanelSDK();
            rt?.AddSystem(instance);
        }
        return instance;
    }

    void Later(int frames, Action a) => pending.Add((Time.FrameCount + Math.Max(1, frames), a));

    void IFrameSystem.Poll()
    {
        if (pending.Count == 0) return;
        var due = pending.Where(p => p.frame <= Time.FrameCount).ToList();
        pending.RemoveAll(p => p.frame <= Time.FrameCount);
        foreach (var (_, a) in due)
        {
            try { a(); }
            catch (Exception ex) { Log.Error("SDK callback failed: {0}", ex.Message); }
        }
    }

    public void Init(IInitListener listener)
    {
        var cfg = Config;
        Later(cfg.InitDelayFrames, () =>
        {
            if (cfg.InitSucceeds) listener.OnInitialized(new UserInfo("local-user"));
            else listener.OnInitializeFailed("The advert service is not available");
        });
    }

    public bool IsAdsEnabled() => Config.AdsEnabled;

    public void BannerAd()
    {
        BannerAdsShown++;
        FullScreenAdRequested?.Invoke(Config.FullScreenSeconds);
    }

    /// <summary>Loads a rewarded video (loaded callback), plays it, and reports it complete once watched.</summary>
    public void RewardedVideoAd(IAdsListener listener)
    {
        RewardedVideosRequested++;
        Later(Config.RewardedLoadFrames, () =>
        {
            listener.OnAdsLoaded();
            if (RewardedVideoRequested != null) RewardedVideoRequested(Config.RewardedVideoSeconds, listener.OnAdsComplete);
            else Later(1, listener.OnAdsComplete);
        });
    }

    public bool ShouldUseSDKExit() => Config.UseSdkExit;

    public void Exit() => ExitDialogRequested?.Invoke();

    internal static void ResetForTests()
    {
        instance = null;
        Config = new Behaviour();
        FullScreenAdRequested = null;
        RewardedVideoRequested = null;
        ExitDialogRequested = null;
    }
}
