using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.Ads;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// Creates, loads, shows and destroys the game's adverts. As its scene starts it checks the visit counter: at
/// <see cref="VisitsPerAd"/> or more it resets it and starts a rewarded advert flow, which loads the advert and
/// shows it as soon as it has loaded. <see cref="adRewardClose"/> tells when a flow has ended.
/// </summary>
public sealed class AdsManager : Component
{
    public const string showAdReward = "ShowAdReward";
    public const int VisitsPerAd = 6;

    public static AdsManager? Instance;

    public AdData adData = new();
    public string adUnitId = "";
    public string _adbanner = "";
    public int countToShowAd;

    [NonSerialized] public BannerView? _bannerView;
    [NonSerialized] public RewardedAd? _rewardedAd;

    /// <summary>Starts a rewarded advert flow.</summary>
    [NonSerialized] public GameEvent adRewardOpen = new();

    /// <summary>A rewarded advert flow ended: not ready, failed to load, or reward earned.</summary>
    [NonSerialized] public GameEvent adRewardClose = new();

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstActive()
    {
        adUnitId = adData.adUnitId_android;
        _adbanner = adData.android_banner;
        adRewardOpen.Add(LoadRewardedAd);

        countToShowAd = GameSettings.GetInt(showAdReward);
        if (countToShowAd < VisitsPerAd) return;

        Log.Info("Load Ad");
        countToShowAd = 0;
        GameSettings.SetInt(showAdReward, 0);
        adRewardOpen.Raise();
    }

    public void CreateBannerView()
    {
        Log.Info("Creating banner view");
        if (_bannerView != null) DestroyBannerView();
        _bannerView = new BannerView(_adbanner, AdSize.Banner, AdPosition.Bottom);
    }

    public void DestroyBannerView()
    {
        if (_bannerView == null) return;
        Log.Info("Destroying banner view.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    public void LoadAdBanner()
    {
        if (_bannerView == null) CreateBannerView();
        var request = new AdRequest();
        Log.Info("Loading banner ad.");
        _bannerView!.LoadAd(request);
    }

    public void LoadAdNow() => adRewardOpen.Raise();

    public void LoadRewardedAd()
    {
        _rewardedAd = new RewardedAd(adUnitId);
        _rewardedAd.Loaded.Add(HandleOnAdLoaded);
        _rewardedAd.FailedToLoad.Add(HandleOnAdFailedToLoad);
        var request = new AdRequest();
        _rewardedAd.Load(request);
    }

    public void ShowRewardedAd()
    {
        // A handle whose load is still under way, failed, or was shown already has nothing to show.
        if (_rewardedAd != null && _rewardedAd.CanShowAd())
        {
            _rewardedAd.UserEarnedReward.Add(HandleUserEarnedReward);
            _rewardedAd.Show();
            return;
        }
        Log.Info("Rewarded ad is not ready yet.");
        adRewardClose.Raise();
    }

    public void HandleOnAdLoaded()
    {
        Log.Info("Rewarded ad loaded.");
        ShowRewardedAd();
    }

    public void HandleOnAdFailedToLoad(LoadAdError? error)
    {
        if (error == null) return;
        Log.Info("Rewarded ad failed to load with error: " + error.GetMessage());
        adRewardClose.Raise();
    }

    public void HandleUserEarnedReward(Reward reward)
    {
        Log.Info("Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
        adRewardClose.Raise();
    }

    public void QuitGame() => GameRuntime.Require().RequestQuit();
}
