using ZizuziVedi.Services;

namespace ZizuziVedi.Game.Services;

/// <summary>The advert unit ids of the game. The game services serve the house units by default.</summary>
[Serializable]
public sealed class AdData
{
    /// <summary>Rewarded advert unit.</summary>
    public string adUnitId_android = DefaultAdUnits.RewardedUnitId;

    /// <summary>Banner unit.</summary>
    public string android_banner = DefaultAdUnits.BannerUnitId;

    /// <summary>Rewarded advert unit of the other platform build; nothing reads it on the desktop.</summary>
    public string adUnitId_ios = DefaultAdUnits.RewardedUnitId;

    /// <summary>Banner unit of the other platform build; nothing reads it on the desktop.</summary>
    public string ios_banner = DefaultAdUnits.BannerUnitId;
}
