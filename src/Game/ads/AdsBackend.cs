using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.Ads;

/// <summary>
/// What the adverts fetch their creatives through: a game-services client, signed in on demand. Handed to the
/// runtime as a service by the owner of the game's services connection, so that adverts sign in as the same player.
/// </summary>
public sealed class AdsBackend(Func<Task<ServicesClient>> signedInClient)
{
    /// <summary>The client, initialised and signed in (joining a sign-in already under way).</summary>
    public Task<ServicesClient> SignedInClientAsync() => signedInClient();
}
