using System.Collections;
using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// The offline loading screen: loads the scene the name holder names, shows the progress on a bar and in
/// per cent, and lets the scene start once it is 90 per cent loaded.
/// </summary>
public sealed class LoadingScene : Component
{
    public Slider? slider;
    public TextLabel? loadText;
    public bool isOnline;

    public void SetOnline(bool isOnline) => this.isOnline = isOnline;

    protected override void OnFirstActive() => StartSequence(Load());

    private IEnumerator Load()
    {
        yield return null;
        var operation = SceneLoader.LoadAsync(LoadSceneNameStore.instance!.sceneLoadName);
        operation.AllowActivation = false;
        Log.Info("Pro :" + operation.Progress.ToString(CultureInfo.InvariantCulture));
        while (!operation.IsDone)
        {
            var p = operation.Progress;
            if (p < 0.9f)
            {
                if (loadText != null) loadText.Text = ((int)(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
                if (slider != null) slider.Value = p;
            }
            else
            {
                if (loadText != null) loadText.Text = "100 %";
                if (slider != null) slider.Value = 1f;
                operation.AllowActivation = true;
            }
            yield return null;
        }
    }

    protected override void OnFrame()
    {
        if (!isOnline) return;
        var progress = NetworkSession.Current?.LevelLoadProgress ?? 0f;
        if (progress > 0f && progress < 1f) Log.Info(progress.ToString(CultureInfo.InvariantCulture));
    }
}
