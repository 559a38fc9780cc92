using System.Text.Json;
using ZizuziVedi.Engine;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Services;

/// <summary>How the services components run their calls: started from the main thread, never awaited by the caller.</summary>
internal static class ServiceCall
{
    /// <summary>
    /// Runs <paramref name="operation"/> from the main thread's next turn on; its continuations come back to the
    /// main thread. A failure ends the operation and is logged as an error of <paramref name="name"/>; nothing is retried.
    /// </summary>
    public static async Task Run(string name, Func<Task> operation)
    {
        // Never inside the caller's frame: an operation whose steps all complete at once (no services, a file
        // read already done) would otherwise raise its events before the caller's own object could subscribe.
        await Task.Yield();
        try
        {
            await operation();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{name} failed");
        }
    }

    /// <summary>An answer as one line of JSON for the log, with the field names of the services API.</summary>
    public static string Json<T>(T answer) => JsonSerializer.Serialize(answer, ServicesJson.Options);
}
