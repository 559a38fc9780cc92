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

    /// <summary>Raised on the main thread when an operation starts and when it has its answer or has failed, for the screen's status line.</summary>
    public readonly GameEvent<CloudSaveReport> Reported = new();

    /// <summary>The value saved under <see cref="key_1"/>.</summary>
    public string textString { get; } = "ABCDEF";

    private ServicesClient Client => Connection.Client;

    private ServicesConnection Connection => _connection ??= ServicesConnection.Of(GameRuntime.Require());

    protected override void OnFirstActive() => _ = ServiceCall.Run("CloudSaveScript start-up", () => Connection.InitializeAsync());

    public void SaveData() => Run(CloudSaveOperation.Save, async () =>
    {
        await Client.SaveItemsAsync(new Dictionary<string, object?> { [key_1] = textString });
        return new CloudSaveReport(CloudSaveOperation.Save, CloudSaveOutcome.Done, Value: textString);
    });

    public void LoadData() => Run(CloudSaveOperation.Load, async () =>
    {
        var items = await Client.LoadItemsAsync([key_1]);
        if (items.TryGetValue(key_1, out var value))
        {
            var text = AsText(value);
            Log.Info("serverData:" + text);
            return new CloudSaveReport(CloudSaveOperation.Load, CloudSaveOutcome.Done, Value: text);
        }
        Log.Info("key not found:" + key_1);
        return new CloudSaveReport(CloudSaveOperation.Load, CloudSaveOutcome.NotFound);
    });

    public void DeleteKey() => Run(CloudSaveOperation.Delete, async () =>
    {
        await Client.DeleteItemAsync(key_1);
        return new CloudSaveReport(CloudSaveOperation.Delete, CloudSaveOutcome.Done);
    });

    public void RetriveAllKey() => Run(CloudSaveOperation.List, async () =>
    {
        var keys = await Client.ListKeysAsync();
        foreach (var key in keys) Log.Info(key);
        return new CloudSaveReport(CloudSaveOperation.List, CloudSaveOutcome.Done, Keys: keys);
    });

    private static string AsText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();

    /// <summary>
    /// Runs a store call after the services' initialisation, which restores a stored session. A failure is
    /// reported to the screen and still ends the operation as an unhandled error in the log.
    /// </summary>
    private void Run(CloudSaveOperation operation, Func<Task<CloudSaveReport>> call)
    {
        Reported.Raise(new CloudSaveReport(operation, CloudSaveOutcome.Working));
        _ = ServiceCall.Run($"CloudSaveScript.{NameOf(operation)}", async () =>
        {
            CloudSaveReport report;
            try
            {
                await Connection.InitializeAsync();
                report = await call();
            }
            catch (Exception failure)
            {
                if (!IsRemoved) Reported.Raise(new CloudSaveReport(operation, CloudSaveOutcome.Failed, Error: failure.Message));
                throw;
            }
            if (!IsRemoved) Reported.Raise(report);
        });
    }

    private static string NameOf(CloudSaveOperation operation) => operation switch
    {
        CloudSaveOperation.Save => nameof(SaveData),
        CloudSaveOperation.Load => nameof(LoadData),
        CloudSaveOperation.Delete => nameof(DeleteKey),
        _ => nameof(RetriveAllKey),
    };
}

public enum CloudSaveOperation { Save, Load, Delete, List }

public enum CloudSaveOutcome { Working, Done, NotFound, Failed }

/// <summary>Where an operation of <see cref="CloudSaveScript"/> stands: started, answered (with the value or the keys), not found, or failed.</summary>
public sealed record CloudSaveReport(
    CloudSaveOperation Operation,
    CloudSaveOutcome Outcome,
    string? Value = null,
    IReadOnlyList<string>? Keys = null,
    string? Error = null);
