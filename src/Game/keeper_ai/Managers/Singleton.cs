using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>A scene-wide single instance of <typeparamref name="T"/>, found in the scene on first use.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    [ThreadStatic] private static T? _instance;

    /// <summary>The remembered instance; when there is none (or it was removed) the scene is searched for one.</summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = GameRuntime.Current == null ? null : SceneObject.FindComponent<T>();
            return _instance;
        }
    }

    /// <summary>A second instance warns and removes its own object.</summary>
    protected override void OnCreated()
    {
        if (Instance == this) return;
        Log.Warning("Attempted to spawn more then one singleton object. destroying new instance of " + Name + "\n"
                    + "If you would like more than one instance, ensure that the class you have written does not Inherit from a Singleton class.");
        SceneObject.Remove();
    }
}
