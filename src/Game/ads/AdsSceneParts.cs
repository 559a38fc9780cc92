using ZizuziVedi.Engine;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Ads;

/// <summary>One-line hooks that put the advert components into a scene while it is built.</summary>
public static class AdsSceneParts
{
    /// <summary>The main menu's advert manager, which shows the banner as the menu starts.</summary>
    public static AdsManager AddToMainMenu()
    {
        var o = new SceneObject("AdsManager");
        var manager = o.AddComponent<AdsManager>();
        o.AddComponent<ShowBannerOnStart>();
        return manager;
    }

    /// <summary>Counts each start of the scene as a visit towards the next rewarded advert.</summary>
    public static CountToShowAd AddVisitCounter() => new SceneObject("CountToShowAd").AddComponent<CountToShowAd>();
}

/// <summary>Asks the advert manager on the same object for a banner when the scene starts.</summary>
public sealed class ShowBannerOnStart : Component
{
    protected override void OnFirstActive()
    {
        var manager = GetComponent<AdsManager>();
        if (manager == null) Log.Error($"{SceneObject.Name}: there is no AdsManager to show a banner with");
        else manager.LoadAdBanner();
    }
}
