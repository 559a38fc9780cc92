/*
 * Turns each verb helper into one SendAsync call, which builds the request, adds the bearer token
 * if there is one and reads the whole answer into an ApiAnswer. Error statuses come back as
 * answers, not exceptions.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>Sends raw requests to a running services host, optionally as a signed-in player.</summary>
public sealed class ApiCaller(HttpClient http, string? token = null)
{
    public string? Token { get; } = token;

    /// <summary>
    /// The new caller shares the HttpClient, and this one keeps its own token; null gives an
    /// anonymous caller.
    /// </summary>
    public ApiCaller As(string? bearerToken) => new(http, bearerToken);

    public Task<ApiAnswer> GetAsync(string path) => SendAsync(HttpMethod.Get, path, null);

    public Task<ApiAnswer> DeleteAsync(string path) => SendAsync(HttpMethod.Delete, path, null);

    public Task<ApiAnswer> PostAsync(string path, string json) => SendAsync(HttpMethod.Post, path, json);

    public Task<ApiAnswer> PostAsync(string path, object body) => SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body));

    /// <summary>
    /// There is no overload for raw JSON here: a string argument would be serialised into a quoted
    /// JSON string.
    /// </summary>
    public Task<ApiAnswer> PutAsync(string path, object body) => SendAsync(HttpMethod.Put, path, JsonSerializer.Serialize(body));

    /// <summary>Sends <paramref name="body"/> as it is, so that it may hold bytes no string can.</summary>
    public Task<ApiAnswer> SendBytesAsync(HttpMethod method, string path, byte[] body) =>
        SendAsync(method, path, null, request => request.Content = new ByteArrayContent(body)
        {
            Headers = { ContentType = new MediaTypeHeaderValue("application/json") },
        });

    public async Task<ApiAnswer> SendAsync(HttpMethod method, string path, string? json, Action<HttpRequestMessage>? adjust = null)
    {
        // Without its leading slash the path resolves below the base address instead of replacing
        // the base's own path.
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        if (Token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        }
        // Runs last, so it can replace the content or the Authorization header set above.
        adjust?.Invoke(request);
        var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Parse throws on empty text, hence the default element. Clone makes the element
        // independent of its JsonDocument.
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new ApiAnswer(response.StatusCode, body, response);
    }
}
