/*
 * Runs the server twice with cluster options it cannot use and checks the exit code and the
 * printed reason: 2 when an option is missing, 1 when the options are complete but Redis does not
 * answer.
 */
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Cluster;

/// <summary>A node that cannot join the cluster as asked says why and does not start.</summary>
public sealed class ClusterStartTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Redis_without_a_public_address_exits_2_and_an_unreachable_redis_exits_1()
    {
        // Only a free port number is picked and nothing is started on it, so no Redis answers
        // there.
        string redis = $"127.0.0.1:{FreePort.Tcp()}";

        var noAddress = ServerProcess.Run(["--data", _folder.Path, "--port", "0", "--rooms-port", "0", "--redis", redis]);
        var unreachable = ServerProcess.Run(["--data", _folder.Path, "--port", "0", "--rooms-port", "0", "--bind", "127.0.0.1",
            "--redis", redis, "--public-address", "127.0.0.1:5056"]);

        Assert.Equal(2, noAddress.ExitCode);
        Assert.Contains("--redis needs --public-address HOST:PORT", noAddress.Output);
        Assert.Equal(1, unreachable.ExitCode);
        Assert.Contains($"redis at {redis} cannot be reached", unreachable.Output);
    }
}
