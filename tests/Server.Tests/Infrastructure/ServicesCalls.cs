/*
 * Sends JSON requests to the services and hands back their answers. TrySendAsync does the sending
 * and reports whatever status came back; SendAsync builds on it, insisting on success and parsing
 * the body, and SignInAsync builds on that to obtain the token that later calls pass in.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace ZizuziVedi.Server.Tests.Infrastructure;

/// <summary>Calls on the services of a running server, as a signed-in player.</summary>
internal static class ServicesCalls
{
    /// <summary>
    /// Without a token it signs in with an empty object; with one it presents that session again.
    /// The token is placed in the JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    public static async Task<(string Token, string PlayerId)> SignInAsync(HttpClient http, string? token = null)
    {
        var answer = await SendAsync(http, null, HttpMethod.Post, "v1/auth/anonymous", token is null ? "{}" : $$"""{"sessionToken":"{{token}}"}""");
        return (answer.GetProperty("sessionToken").GetString()!, answer.GetProperty("playerId").GetString()!);
    }

    /// <summary>The answer's body; fails the test unless the answer is a success.</summary>
    public static async Task<JsonElement> SendAsync(HttpClient http, string? token, HttpMethod method, string path, string? body = null)
    {
        var (status, text) = await TrySendAsync(http, token, method, path, body);
        Assert.True(status is >= 200 and < 300, $"{method} {path}: {status} {text}");
        // The clone does not depend on the parsed document, so callers may keep it. A successful
        // answer with an empty body would throw here, as it is not JSON.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Does not judge the status, so use it where a refusal is expected. A null token sends no
    /// Authorization header, and a null body sends no content.
    /// </summary>
    public static async Task<(int Status, string Body)> TrySendAsync(HttpClient http, string? token, HttpMethod method, string path, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
