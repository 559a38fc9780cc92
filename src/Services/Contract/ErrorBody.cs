namespace ZizuziVedi.Services.Contract;

/// <summary>The body of every error answer: a stable code and a readable message.</summary>
public sealed record ErrorBody(string Error, string Message);

/// <summary>The error codes the services answer with.</summary>
public static class ErrorCodes
{
    public const string BadRequest = "bad_request";
    public const string Unauthorized = "unauthorized";
    public const string Forbidden = "forbidden";
    public const string NotFound = "not_found";
    public const string NoFill = "no_fill";
    public const string Conflict = "conflict";
    public const string TooLarge = "too_large";
    public const string RateLimited = "rate_limited";
    public const string Internal = "internal";
}
