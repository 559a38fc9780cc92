/*
 * Turns each report from the cloud-save script into a line of text and a colour on a label. The
 * component listens to the script only while it is enabled, and each report replaces the whole
 * line, so no earlier result stays on view. The wording depends on the report and the current
 * language alone, which lets it be built without a live component.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.Services;

/// <summary>The cloud-save screen's status line: what the last operation is doing or found, in words, in the scene's language.</summary>
public sealed class CloudSaveStatus : Component
{
    public CloudSaveScript script = null!;
    public TextLabel label = null!;

    /// <summary>Colours of a good answer and of a failure.</summary>
    public Color doneColor = Color.White;
    public Color failedColor = Color.FromHex("#FF8A80");

    /// <summary>
    /// Paired with the removal in OnDisabled, so turning the component off and on again does not
    /// leave Show subscribed twice.
    /// </summary>
    protected override void OnEnabled() => script.Reported.Add(Show);

    protected override void OnDisabled() => script.Reported.Remove(Show);

    private void Show(CloudSaveReport report)
    {
        label.Text = Describe(report);
        // Only Failed takes the failure colour; Working and NotFound share doneColor with Done.
        label.Color = report.Outcome == CloudSaveOutcome.Failed ? failedColor : doneColor;
    }

    public static string Describe(CloudSaveReport r)
    {
        const string key = CloudSaveScript.key_1;
        var entry = $"{key} = \"{r.Value}\"";
        // The guarded List arm must stay ahead of the plain one: it takes null and empty Keys, so
        // the join below has at least one key, as in "Saved keys: a, b". A pair with no arm, such
        // as Save with NotFound, blanks the label.
        return (r.Operation, r.Outcome) switch
        {
            (CloudSaveOperation.Save, CloudSaveOutcome.Working) => Lang.Pick("Saving…", "正在保存…"),
            (CloudSaveOperation.Load, CloudSaveOutcome.Working) => Lang.Pick("Loading…", "正在读取…"),
            (CloudSaveOperation.Delete, CloudSaveOutcome.Working) => Lang.Pick("Deleting…", "正在删除…"),
            (CloudSaveOperation.List, CloudSaveOutcome.Working) => Lang.Pick("Listing the keys…", "正在列出键…"),
            (CloudSaveOperation.Save, CloudSaveOutcome.Done) => Lang.Pick($"Saved in the cloud: {entry}", $"已保存到云端：{entry}"),
            (CloudSaveOperation.Load, CloudSaveOutcome.Done) => Lang.Pick($"Loaded from the cloud: {entry}", $"已从云端读取：{entry}"),
            (CloudSaveOperation.Load, CloudSaveOutcome.NotFound) => Lang.Pick($"Nothing is saved under {key} yet.", $"{key} 下还没有保存任何内容。"),
            (CloudSaveOperation.Delete, CloudSaveOutcome.Done) => Lang.Pick($"Deleted {key} from the cloud.", $"已从云端删除 {key}。"),
            (CloudSaveOperation.List, CloudSaveOutcome.Done) when r.Keys is not { Count: > 0 } =>
                Lang.Pick("No keys are saved in the cloud.", "云端没有保存任何键。"),
            (CloudSaveOperation.List, CloudSaveOutcome.Done) =>
                Lang.Pick("Saved keys: ", "已保存的键：") + string.Join(", ", r.Keys!),
            (var op, CloudSaveOutcome.Failed) => Failed(op, r.Error),
            _ => "",
        };
    }

    /// <summary>
    /// Only the English line carries the error; a null one leaves nothing after the colon.
    /// </summary>
    private static string Failed(CloudSaveOperation operation, string? error)
    {
        var (english, chinese) = operation switch
        {
            CloudSaveOperation.Save => ("Saving failed", "保存失败"),
            CloudSaveOperation.Load => ("Loading failed", "读取失败"),
            CloudSaveOperation.Delete => ("Deleting failed", "删除失败"),
            _ => ("Listing the keys failed", "列出键失败"),
        };
        // The services' own message is English; the Chinese line says what to do instead.
        return Lang.Pick($"{english}: {error}", $"{chinese}：无法连接云端，请稍后再试。");
    }
}
