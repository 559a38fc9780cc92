using System.Text.Json;
using ZizuziVedi.Engine;
using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// Exercises the player's cloud save with one fixed entry: save it, load it, delete it, list every key.
/// It initialises the services but does not sign in: the player is the one <see cref="Leaderboards"/>
/// signs in. Each operation returns at once; what it finds goes to the log.
/// </summary>
public sealed class CloudSaveScript : Component
{
    public const string key_1 = "firstData";

    private ServicesConnection? _connection;

    /// <summary>The value saved under <see cref="key_1"/>.</summary>
    public string textString { get; } = "ABCDEF";

    private ServicesClient Client => Connection.Client;

    private ServicesConnection Connection => _connection ??= ServicesConnection.Of(GameRuntime.Require());

    protected override void OnFirstActive() => _ = ServiceCall.Run("CloudSaveScript start-up", () => Connection.InitializeAsync());

    public void SaveData() => Run(nameof(SaveData), () =>
        Client.SaveItemsAsync(new Dictionary<string, object?> { [key_1] = textString }));

    public void LoadData() => Run(nameof(LoadData), async () =>
    {
        var items = await Client.LoadItemsAsync([key_1]);
        if (items.TryGetValue(key_1, out var value)) Log.Info("serverData:" + AsText(value));
        else Log.Info("key not found:" + key_1);
    });

    public void DeleteKey() => Run(nameof(DeleteKey), () => Client.DeleteItemAsync(key_1));

    public void RetriveAllKey() => Run(nameof(RetriveAllKey), async () =>
    {
        foreach (var key in await Client.ListKeysAsync()) Log.Info(key);
    });

    private static string AsText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();

    /// <summary>Runs a store call after the services' initialisation, which restores a stored session.</summary>
    private void Run(string name, Func<Task> call) => _ = ServiceCall.Run($"CloudSaveScript.{name}", async () =>
    {
        await Connection.InitializeAsync();
        await call();
    });
}
