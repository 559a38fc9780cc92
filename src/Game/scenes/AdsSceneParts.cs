using ZizuziVedi.Engine;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Scenes;

/// <summary>One-line hooks that put the advert components into a scene while it is built.</summary>
public static class AdsSceneParts
{
    /// <summary>
    /// The main menu's advert manager: it checks the visit counter for a rewarded advert as the menu starts and
    /// shows a banner only when a control of the scene asks it to.
    /// </summary>
    public static AdsManager AddToMainMenu() => new SceneObject("AdsManager").AddComponent<AdsManager>();

    /// <summary>Counts each start of the scene as a visit towards the next rewarded advert.</summary>
    public static CountToShowAd AddVisitCounter() => new SceneObject("CountToShowAd").AddComponent<CountToShowAd>();
}
