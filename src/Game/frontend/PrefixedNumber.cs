using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// Writes "prefix + number" into a label every frame without building a new string when neither changed, so a
/// display refreshed each frame allocates only when what it shows changes.
/// </summary>
public struct PrefixedNumber
{
    private string? _prefix;
    private int _number;
    private bool _blank;
    private TextLabel? _label;

    public void Set(SceneObject? labelObject, string prefix, int number) =>
        Set(labelObject?.GetComponent<TextLabel>(), prefix, number, cacheLabel: true);

    public void Set(TextLabel? label, string prefix, int number) => Set(label, prefix, number, cacheLabel: false);

    private void Set(TextLabel? label, string prefix, int number, bool cacheLabel)
    {
        if (cacheLabel && _label != null) label = _label;
        if (label == null) return;
        if (cacheLabel) _label = label;
        if (!_blank && ReferenceEquals(prefix, _prefix) && number == _number && label.Text.Length > 0) return;
        _prefix = prefix;
        _number = number;
        _blank = false;
        label.Text = prefix + number.ToString(CultureInfo.InvariantCulture);
    }

    public void Clear(SceneObject? labelObject)
    {
        var label = _label ?? labelObject?.GetComponent<TextLabel>();
        if (label == null || (_blank && label.Text.Length == 0)) return;
        _blank = true;
        label.Text = "";
    }
}
