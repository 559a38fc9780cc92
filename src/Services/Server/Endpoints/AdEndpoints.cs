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
        if (format is not (AdFormats.Banner or AdFormats.Rewarded))
        {
            throw ApiProblem.BadRequest("format", $"must be {AdFormats.Banner} or {AdFormats.Rewarded}");
        }
        if (!settings.AdUnits.TryGetValue(unitId, out var creative) || creative.Format != format)
        {
            throw new ApiProblem(StatusCodes.Status404NotFound, ErrorCodes.NoFill, $"no {format} advert for unit '{unitId}'");
        }
        return Json.Ok(creative);
    }
}
