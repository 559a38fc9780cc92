using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Game.Services;

/// <summary>Counts a visit towards the next rewarded advert each time its scene starts; the count is stored.</summary>
public sealed class CountToShowAd : Component
{
    public const string showAdReward = "ShowAdReward";

    public static CountToShowAd? Instance;

    public int countToShowAd;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstActive()
    {
        countToShowAd = GameSettings.GetInt(showAdReward) + 1;
        GameSettings.SetInt(showAdReward, countToShowAd);
        Log.Info($"Visits counted towards a rewarded ad: {countToShowAd}");
    }
}
