using System.Diagnostics;
using System.Reflection;
using ZizuziVedi.Services;

namespace ZizuziVedi.ServicesLoad;

/// <summary>
/// The services under test: in this process beside the load clients, or in a process of their own as
/// a dedicated server runs them, where they share neither a thread pool nor a garbage collector with
/// the clients and their CPU time can be read apart.
/// </summary>
internal sealed class ServicesProcess : IAsyncDisposable
{
    public const string HostFlag = "--host-services";

    /// <summary>The child reads the PostgreSQL connection string from here, so that it never shows in a process list.</summary>
    private const string PostgresVariable = "ZV_LOAD_SERVICES_POSTGRES";

    private readonly Process? _process;
    private readonly IAsyncDisposable? _host;

    private ServicesProcess(Process? process, IAsyncDisposable? host, Uri url)
    {
        _process = process;
        _host = host;
        Url = url;
    }

    public Uri Url { get; }

    /// <summary>The CPU time of the services' own process; null when they run in this one.</summary>
    public TimeSpan? CpuTime
    {
        get
        {
            _process?.Refresh();
            return _process?.TotalProcessorTime;
        }
    }

    public static async Task<ServicesProcess> StartHereAsync(string dataDirectory, string? postgres)
    {
        var host = await ServicesHost.StartAsync(Options(dataDirectory, postgres));
        return new ServicesProcess(null, host, host.Url);
    }

    /// <summary>The bare routes of <see cref="BareRoutes"/> in this process.</summary>
    public static async Task<ServicesProcess> StartBareHereAsync()
    {
        var app = await BareRoutes.StartAsync();
        return new ServicesProcess(null, app, BareRoutes.Address(app));
    }

    /// <summary>Starts this program again as the services over the given database and reads the address they bound.</summary>
    public static ServicesProcess Launch(string dataDirectory, string? postgres) => Launch([HostFlag, dataDirectory], postgres);

    /// <summary>Starts this program again as the bare routes of <see cref="BareRoutes"/>.</summary>
    public static ServicesProcess LaunchBare() => Launch([BareRoutes.HostFlag], null);

    private static ServicesProcess Launch(string[] arguments, string? postgres)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment[PostgresVariable] = postgres ?? "";
        var process = Process.Start(start)!;
        string? line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("url=", StringComparison.Ordinal))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException($"the services process said '{line}' instead of its address");
        }
        return new ServicesProcess(process, null, new Uri(line["url=".Length..]));
    }

    /// <summary>The child side: serves on a free loopback port, without request limits, until its standard input closes.</summary>
    public static async Task<int> HostAsync(string dataDirectory)
    {
        string? postgres = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } pg ? pg : null;
        await using var host = await ServicesHost.StartAsync(Options(dataDirectory, postgres));
        return await ServeUntilInputClosesAsync(host.Url);
    }

    /// <summary>The child side of <see cref="LaunchBare"/>.</summary>
    public static async Task<int> HostBareAsync()
    {
        await using var app = await BareRoutes.StartAsync();
        return await ServeUntilInputClosesAsync(BareRoutes.Address(app));
    }

    private static async Task<int> ServeUntilInputClosesAsync(Uri url)
    {
        Console.WriteLine($"url={url}");
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        return 0;
    }

    private static ServicesHostOptions Options(string dataDirectory, string? postgres) => new()
    {
        DataDirectory = dataDirectory,
        PostgresConnectionString = postgres,
        RateLimits = new RateLimitSettings { RequestsPerAddress = int.MaxValue, RequestsPerPlayer = int.MaxValue },
    };

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
        if (_process is null)
        {
            return;
        }
        try
        {
            _process.StandardInput.Close();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
