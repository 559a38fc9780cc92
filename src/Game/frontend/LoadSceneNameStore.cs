using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Tells the loading screen which scene to load next; the first one created lives for the whole run.</summary>
public sealed class LoadSceneNameStore : Component
{
    [ThreadStatic] private static LoadSceneNameStore? _instance;

    public static LoadSceneNameStore? instance { get => _instance; private set => _instance = value; }

    public string sceneLoadName = "Soccer Offline";

    protected override void OnCreated()
    {
        if (_instance.Exists())
        {
            SceneObject.RemoveNow();
            return;
        }
        instance = this;
        SceneObject.KeepAcrossScenes();
    }

    public void SetLoadingScene(string sceneName) => sceneLoadName = sceneName;

    public string GetLoadingScene() => sceneLoadName;
}
