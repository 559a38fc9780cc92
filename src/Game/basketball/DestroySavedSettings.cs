using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>When <see cref="destroySavedSettings"/> is set, wipes every stored setting as the scene starts.</summary>
public sealed class DestroySavedSettings : Component
{
    public bool destroySavedSettings;

    protected override void OnFirstActive()
    {
        if (!destroySavedSettings) return;
        GameSettings.DeleteAll();
        Log.Info("Every stored setting was deleted");
    }
}
