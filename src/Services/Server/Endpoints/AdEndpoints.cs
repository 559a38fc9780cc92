/*
 * Serves one advert creative per request, chosen by unit id, format and optional language.
 * GetCreative settles the unit's own creative first, and Translated may then swap in a localized
 * one from the settings.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server.Endpoints;

internal static class AdEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/v1/ads/{unitId}", GetCreative);

    private static IResult GetCreative(HttpContext context, string unitId, ServicesSettings settings)
    {
        string? format = context.Request.Query["format"];
        // A missing format is null and matches neither constant, so it gets the same 400 as an
        // unknown one.
        if (format is not (AdFormats.Banner or AdFormats.Rewarded))
        {
            throw ApiProblem.BadRequest("format", $"must be {AdFormats.Banner} or {AdFormats.Rewarded}");
        }
        // A known unit asked for in the other format counts as no fill, not as a bad request.
        if (!settings.AdUnits.TryGetValue(unitId, out var creative) || creative.Format != format)
        {
            throw new ApiProblem(StatusCodes.Status404NotFound, ErrorCodes.NoFill, $"no {format} advert for unit '{unitId}'");
        }
        return Json.Ok(Translated(creative, unitId, context.Request.Query["lang"], settings));
    }

    /// <summary>The unit's creative in the asked language ("zh-Hans" looks up "zh"), else the unit's own; the format always holds.</summary>
    private static AdCreative Translated(AdCreative creative, string unitId, string? language, ServicesSettings settings)
    {
        if (string.IsNullOrEmpty(language)) return creative;
        // "ZH-Hans" splits into "ZH" and "Hans", and the first part is lowercased to "zh" to match
        // the table's keys.
        var primary = language.Split('-', 2)[0].Trim().ToLowerInvariant();
        return settings.AdTranslations.TryGetValue(primary, out var units) && units.TryGetValue(unitId, out var translated)
               && translated.Format == creative.Format
            ? translated
            : creative;
    }
}
