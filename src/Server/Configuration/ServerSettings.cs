namespace ZizuziVedi.Server.Configuration;

/// <summary>The dedicated server's settings once flags, variables, the config file and defaults are merged.</summary>
internal sealed class ServerSettings
{
    public string? ConfigFile { get; set; }
    public string? DataDirectory { get; set; }
    public string? PostgresConnectionString { get; set; }
    public string? PostgresPassword { get; set; }
    public string BindAddress { get; set; } = "0.0.0.0";
    public int Port { get; set; } = 8080;
    public int RoomsPort { get; set; } = Realtime.Server.RoomsServerOptions.DefaultPort;
    public int? MetricsPort { get; set; }
    public string? AdminToken { get; set; }
    public string? TicketKeyFile { get; set; }
    /// <summary>HOST:PORT of the Redis server the nodes share; null for none.</summary>
    public string? Redis { get; set; }
    /// <summary>HOST:PORT clients reach this node's rooms at; names the node in the cluster.</summary>
    public string? PublicAddress { get; set; }
    /// <summary>Names the cluster in Redis: the nodes of one name share a lobby.</summary>
    public string ClusterName { get; set; } = "zv";
    public int MaxRooms { get; set; } = new Realtime.Server.RoomsServerOptions().MaxRooms;
    public int RoomsPerAddress { get; set; } = new Realtime.Server.RoomsServerOptions().MaxConnectionsPerAddress;
    public int RatePerPlayer { get; set; } = new Services.RateLimitSettings().RequestsPerPlayer;
    public int RatePerAddress { get; set; } = new Services.RateLimitSettings().RequestsPerAddress;
    public LogFormat LogFormat { get; set; } = LogFormat.Text;
    public bool NoMigrate { get; set; }
}

internal enum LogFormat
{
    Text,
    Json,
}
