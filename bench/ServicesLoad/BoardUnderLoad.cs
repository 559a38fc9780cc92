using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.ServicesLoad;

/// <summary>
/// One seeded board with the services over it: its database (a SQLite folder or a PostgreSQL schema of
/// its own), the running services, a client and the signed-in players, and each player's best score so
/// far, so that every new-best request beats it.
/// </summary>
internal sealed class BoardUnderLoad : IAsyncDisposable
{
    public const string Board = "Brisko";

    private readonly string _dataDirectory;
    private readonly bool _ownDirectory;
    private readonly string? _postgres;
    private readonly string? _schema;
    private readonly ThreadLocal<Random> _random = new(() => new Random());
    private double[] _best = [];

    private BoardUnderLoad(int entries, string dataDirectory, bool ownDirectory, string? postgres, string? schema)
    {
        Entries = entries;
        _dataDirectory = dataDirectory;
        _ownDirectory = ownDirectory;
        _postgres = postgres;
        _schema = schema;
    }

    public int Entries { get; }

    public ServicesProcess Server { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public IReadOnlyList<string> Tokens { get; private set; } = [];

    public TimeSpan SeedTime { get; private set; }

    /// <summary>Seeds a board of <paramref name="entries"/> entries in <paramref name="dataDirectory"/> (or a new temp folder) or a new schema, and starts the services over it.</summary>
    public static async Task<BoardUnderLoad> StartAsync(int entries, string? dataDirectory, string? postgres, LoadOptions options)
    {
        string? schema = postgres is null ? null : await PostgresSchema.CreateAsync(postgres);
        var board = new BoardUnderLoad(entries,
            dataDirectory ?? Path.Combine(Path.GetTempPath(), "zv-services-load-" + Guid.NewGuid().ToString("N")[..8]), dataDirectory is null, postgres, schema);
        try
        {
            string? scoped = schema is null ? null : PostgresSchema.Scoped(postgres!, schema);
            board.SeedTime = await SeedAsync(board._dataDirectory, scoped, entries, options);
            board.Server = options.OwnProcess
                ? ServicesProcess.Launch(board._dataDirectory, scoped)
                : await ServicesProcess.StartHereAsync(board._dataDirectory, scoped);
            board.Http = HttpClientFor(board.Server, options);
            board.Tokens = await SignInPlayersAsync(board.Http, options);
            board._best = new double[board.Tokens.Count];
            return board;
        }
        catch
        {
            await board.DisposeAsync();
            throw;
        }
    }

    /// <summary>One connection pool of as many connections as clients, the same for the services and the bare routes.</summary>
    public static HttpClient HttpClientFor(ServicesProcess server, LoadOptions options) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, UseProxy = false }) { BaseAddress = server.Url };

    /// <summary>A score above the player's best so far: the player's first puts it on the board, later ones always beat the last, so each is a write.</summary>
    public HttpRequestMessage NewBest(int player, LoadOptions options)
    {
        double score;
        lock (_best)
        {
            score = _best[player] = _best[player] == 0 ? NextScore(_random.Value!, options) : _best[player] + 1 + _random.Value!.Next(1000);
        }
        return LoadRunner.Json(HttpMethod.Post, $"v1/leaderboards/{Board}/scores", string.Create(CultureInfo.InvariantCulture, $"{{\"score\":{score:R}}}"));
    }

    /// <summary>Puts every signed-in player on the board with one submission each, for reading phases run without the new-best phase.</summary>
    public async Task EnterPlayersAsync(LoadOptions options)
    {
        for (int player = 0; player < Tokens.Count; player++)
        {
            using var request = NewBest(player, options);
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Tokens[player]);
            using var response = await Http.SendAsync(request);
            response.EnsureSuccessStatusCode();
        }
    }

    public LoadTarget Target(Func<int, long, HttpRequestMessage> makeRequest) => new(Http, Server, Tokens, makeRequest);

    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
        if (_schema is not null)
        {
            await PostgresSchema.DropAsync(_postgres!, _schema);
        }
        if (_ownDirectory && Directory.Exists(_dataDirectory))
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(_dataDirectory, recursive: true);
        }
        _random.Dispose();
    }

    private static async Task<TimeSpan> SeedAsync(string dataDirectory, string? postgres, int entries, LoadOptions options)
    {
        var clock = Stopwatch.StartNew();
        await using var store = StoreFactory.Create(dataDirectory, postgres);
        await store.MigrateAsync(CancellationToken.None);
        var random = new Random(1_000_003);
        var seeded = Enumerable.Range(0, entries)
            .Select(i => ($"seed-{i:D7}", NextScore(random, options)))
            .ToList();
        await store.SeedBoardAsync(Board, seeded, DateTime.UtcNow, CancellationToken.None);
        return clock.Elapsed;
    }

    private static double NextScore(Random random, LoadOptions options) =>
        options.GameScores ? random.Next(0, 201) * 10 : Math.Round(random.NextDouble() * 1e6, 3);

    private static async Task<List<string>> SignInPlayersAsync(HttpClient http, LoadOptions options)
    {
        var tokens = new List<string>(options.Players);
        for (int i = 0; i < options.Players; i++)
        {
            using var response = await http.PostAsync("v1/auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"sign-in failed: {(int)response.StatusCode}");
            }
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            tokens.Add(answer.RootElement.GetProperty("sessionToken").GetString()!);
        }
        return tokens;
    }
}
