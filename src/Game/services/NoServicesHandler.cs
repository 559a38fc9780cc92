namespace ZizuziVedi.Game.Services;

/// <summary>
/// Stands in for the network when the game runs without services: every request fails unsent, and fails
/// later rather than at once, as an unreachable server does, so callers see the same order of events.
/// </summary>
internal sealed class NoServicesHandler : HttpMessageHandler
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        await Task.Delay(1, CancellationToken.None).ConfigureAwait(false);
        throw new HttpRequestException("the game services are off (--no-services)");
    }
}
