using ZizuziVedi.Engine;
using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.Ads;

/// <summary>A creative could not be had: no fill for the unit, an unreachable server, or a creative that does not fit.</summary>
public sealed class AdLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Fetches creatives from the game services by advert unit, through the <see cref="AdsBackend"/> the game started with.</summary>
public static class CreativeLoader
{
    /// <summary>
    /// The creative for <paramref name="unitId"/> in <paramref name="format"/>; signs the player in first when the
    /// client has no session (joining a sign-in under way). Continues on the calling thread's context. Failures throw <see cref="AdLoadException"/>.
    /// </summary>
    public static async Task<AdContent> LoadAsync(GameRuntime runtime, string unitId, string format)
    {
        if (string.IsNullOrWhiteSpace(unitId)) throw new AdLoadException($"no {format} advert unit is set");
        var backend = runtime.GetService<AdsBackend>() ?? throw new AdLoadException("no game services to fetch adverts from");
        try
        {
            var client = await backend.SignedInClientAsync();
            // Asked for in the player's language; the services fall back to the unit's own creative.
            var creative = await client.GetAdCreativeAsync(unitId, format, Frontend.Lang.Pick("", "zh-Hans"));
            if (creative.Format != format)
                throw new AdLoadException($"the services sent a {creative.Format} creative for the {format} unit '{unitId}'");
            return AdContent.From(creative);
        }
        catch (ServicesException failure)
        {
            throw new AdLoadException(failure.Message, failure);
        }
    }
}
