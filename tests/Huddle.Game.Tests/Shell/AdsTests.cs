/*
 * Checks how the adverts start up and when a banner request really shows one, using KorvanelSDK
 * with behaviour set through its Config. InitAds only asks for the start-up; the answer and
 * onConfigChanged arrive while the host steps frames, so the tests step before reading the
 * outcome. A test that changes Config does so after GameHost.New and before the call that depends
 * on it.
 */
using Huddle.Game.Shell.Adverts;

namespace Huddle.Game.Tests.Shell;

public class AdsTests
{
    [Fact]
    public void TheSdkAnswersOnALaterFrameAndOnlyOnce()
    {
        using var host = GameHost.New();
        int changes = 0;
        AdsConfig.onConfigChanged += () => changes++;
        AdsConfig.InitAds();
        AdsConfig.InitAds();
        Assert.False(AdsConfig.IsAdInited);
        Assert.True(AdsConfig.IsAdsRewardedAllowed);
        host.Step(5);
        Assert.True(AdsConfig.IsAdInited);
        Assert.True(AdsConfig.IsBannerAdInited);
        Assert.Equal(1, changes);
        // Asking again after the answer starts nothing new, so the count stays at 1 even after
        // five more frames.
        AdsConfig.InitAds();
        host.Step(5);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AFailedStartUpWithdrawsAdverts()
    {
        using var host = GameHost.New();
        KorvanelSDK.Config = new KorvanelSDK.Behaviour { InitSucceeds = false };
        int changes = 0;
        AdsConfig.onConfigChanged += () => changes++;
        AdsConfig.InitAds();
        host.Step(5);
        // IsAdInited means that the SDK has answered, not that it succeeded; the failure shows in
        // the two flags below.
        Assert.True(AdsConfig.IsAdInited);
        Assert.False(AdsConfig.IsAdsRewardedAllowed);
        Assert.False(AdsConfig.IsBannerAdInited);
        Assert.Equal(1, changes);
        Assert.True(host.LogCapture.Contains("Ad failed"));
    }

    [Theory]
    [InlineData(true, 1, 0)]    // the third request shows one advert and resets the count
    [InlineData(false, 0, 3)]   // adverts disabled: requests keep counting, nothing shows
    public void OneInThreeRequestsShowsAnAdvert(bool enabled, int shown, int counterAfter)
    {
        using var host = GameHost.New();
        KorvanelSDK.Config = new KorvanelSDK.Behaviour { AdsEnabled = enabled };
        MyCustomBanner.ShowBanner();   // before the answer: not counted
        AdsConfig.InitAds();
        MyCustomBanner.ShowBanner();   // still waiting
        host.Step(5);
        // Had the two early requests counted, the first pass would show the advert and the counter
        // would end at 2 instead of 0.
        for (int i = 0; i < 3; i++) MyCustomBanner.ShowBanner();
        Assert.Equal(shown, KorvanelSDK.GetInstance().BannerAdsShown);
        Assert.Equal(counterAfter, MyCustomBanner.ads_counter);
    }

    [Fact]
    public void BottomBannerOnlyLogsAndQuitUsesTheSdkDialog()
    {
        using var host = GameHost.New();
        MyCustomBanner.ShowBannerBottom();
        Assert.False(MyCustomBanner.isBannerBottomShowed);
        Assert.Equal(0, KorvanelSDK.GetInstance().BannerAdsShown);
        int dialogs = 0;
        KorvanelSDK.ExitDialogRequested += () => dialogs++;
        Assert.True(AdsConfig.TryShowQuitInterface());
        // The setting is read on each call, so the same host can switch it; the refused call
        // raises no dialog and the count stays 1.
        KorvanelSDK.Config.UseSdkExit = false;
        Assert.False(AdsConfig.TryShowQuitInterface());
        Assert.Equal(1, dialogs);
        Assert.True(host.LogCapture.Contains("Not using SDKExit"));
    }
}
