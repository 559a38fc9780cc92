namespace ZizuziVedi.Engine;

/// <summary>
/// An asynchronous scene load. The build runs a step per frame; <see cref="Progress"/> rises to 0.9 while it
/// builds and stays there until <see cref="AllowActivation"/> is true, then the scene replaces the active one
/// at the end of that frame and progress becomes 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Set when the name was not registered or the build failed; nothing changed.</summary>
    public bool Failed { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(bool failed)
    {
        Failed = failed;
        if (!failed) Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"completion handler of scene load '{SceneName}' failed"); }
    }
}
