using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.Ads;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Ads;

/// <summary>Helpers for advert tests on top of a game that talks to real services on loopback.</summary>
internal static class AdsWorld
{
    /// <summary>An <see cref="AdsManager"/> on its own object after its first frame, with <paramref name="visits"/> counted before (null: none stored).</summary>
    public static AdsManager StartManager(ServicesGame game, int? visits, AdData? data = null)
    {
        if (visits is { } v) GameSettings.SetInt("ShowAdReward", v);
        var manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
        if (data != null) manager.adData = data;
        game.Game.Frames(1);
        return manager;
    }

    public static RewardedAdOverlay? Overlay => SceneObject.FindComponent<RewardedAdOverlay>();

    /// <summary>Runs frames of <paramref name="frameTime"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public static void RunSeconds(ServicesGame game, float seconds, float frameTime = 0.05f)
    {
        for (var t = 0f; t < seconds; t += frameTime) game.Runtime.RunFrame(frameTime);
    }

    public static string[] Lines(ServicesGame game, params string[] texts) =>
        [.. game.LogLines.Where(l => texts.Any(t => l.StartsWith(t, StringComparison.Ordinal)))];
}
