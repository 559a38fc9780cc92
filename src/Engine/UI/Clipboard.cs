namespace ZizuziVedi.Engine.UI;

/// <summary>
/// The text clipboard. The window host connects the system clipboard; without a window (headless runs and
/// tests) it is a clipboard of the process.
/// </summary>
public static class Clipboard
{
    private static string _local = "";

    /// <summary>Set by the window host: reads and writes the system clipboard.</summary>
    public static Func<string>? Read { get; set; }
    public static Action<string>? Write { get; set; }

    public static string Text
    {
        get
        {
            try { return Read?.Invoke() ?? _local; }
            catch (Exception ex)
            {
                Log.Warning($"the clipboard could not be read: {ex.Message}");
                return _local;
            }
        }
        set
        {
            _local = value ?? "";
            try { Write?.Invoke(_local); }
            catch (Exception ex) { Log.Warning($"the clipboard could not be written: {ex.Message}"); }
        }
    }
}
