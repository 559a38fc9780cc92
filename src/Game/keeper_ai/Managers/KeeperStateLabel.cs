using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>Shows the keeper machine's state path on a label, one line per level, and logs each change.</summary>
public sealed class KeeperStateLabel : Component
{
    public BFSM Machine = null!;

    private TextLabel? _label;
    private int _shownVersion;

    protected override void OnCreated() => _label = GetComponent<TextLabel>();

    protected override void OnAfterFrame()
    {
        if (Machine.StateVersion == _shownVersion) return;
        _shownVersion = Machine.StateVersion;
        var path = Machine.GetStateName();
        if (_label != null) _label.Text = path;
        Log.Info("Keeper state: " + path.Replace("\n", " > "));
    }
}
