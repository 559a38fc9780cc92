using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Keeps the first object carrying it alive across scene changes; later copies remove themselves.</summary>
public sealed class SceneSingleton : Component
{
    [ThreadStatic] private static SceneSingleton? _instance;

    public static SceneSingleton? instance { get => _instance; set => _instance = value; }

    protected override void OnCreated()
    {
        if (instance.Exists() && instance != this)
        {
            SceneObject.Remove();
            return;
        }
        instance = this;
        SceneObject.KeepAcrossScenes();
    }
}
