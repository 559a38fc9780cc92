using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace ZizuziVedi.Services.Server.Refusals;

/// <summary>A connection middleware that puts <see cref="RefusalBodyWriter"/> on every connection's output.</summary>
internal static class RefusalBodyMiddleware
{
    /// <summary>Adds it to <paramref name="listen"/>; it must come after any TLS, so that it sees HTTP.</summary>
    public static void UseRefusalBodies(this ListenOptions listen, KestrelServerLimits limits)
    {
        var bodies = new RefusalBodies(limits);
        listen.Use(next => async connection =>
        {
            var transport = connection.Transport;
            connection.Transport = new DuplexPipe(transport.Input, new RefusalBodyWriter(transport.Output, bodies));
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        });
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
