/*
 * Serializes a value as a JSON answer using the contract's shared options.
 */
using Microsoft.AspNetCore.Http;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server.Endpoints;

internal static class Json
{
    public static IResult Ok<T>(T value) => Results.Json(value, ServicesJson.Options);
}
