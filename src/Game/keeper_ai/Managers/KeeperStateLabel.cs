using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>Shows the keeper machine's state path on a label, one line per level (in Chinese when the scene's language is), and logs every change.</summary>
public sealed class KeeperStateLabel : Component
{
    public BFSM Machine = null!;

    private TextLabel? _label;
    private int _shownVersion;

    protected override void OnCreated()
    {
        _label = GetComponent<TextLabel>();
        Machine.StateChanged.Add(LogChange);
    }

    protected override void OnRemoved() => Machine.StateChanged.Remove(LogChange);

    protected override void OnAfterFrame()
    {
        if (Machine.StateVersion == _shownVersion) return;
        _shownVersion = Machine.StateVersion;
        if (_label == null) return;
        var path = Machine.GetStateName();
        _label.Text = Frontend.Lang.Instance.Exists() && !Frontend.Lang.Instance!.UseEngLish() ? KeeperStateNames.ToChinese(path) : path;
    }

    private void LogChange() => Log.Info("Keeper state: " + Machine.GetStateName().Replace("\n", " > "));
}
