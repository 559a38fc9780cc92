using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>The lobby's loading panel while the room loads the match: the room level load's progress on a bar and in per cent.</summary>
public sealed class OnlineLoadingScene : Component
{
    public Slider? slider;
    public TextLabel? loadText;

    protected override void OnFrame()
    {
        var p = NetworkSession.Current?.LevelLoadProgress ?? 0f;
        if (p > 0f && p < 1f)
        {
            var text = p.ToString(CultureInfo.InvariantCulture);
            Log.Info(text);
            if (loadText != null) loadText.Text = (p * 100f).ToString(CultureInfo.InvariantCulture) + "%";
            if (slider != null) slider.Value = p;
        }
        else
        {
            if (loadText != null) loadText.Text = "100 %";
            if (slider != null) slider.Value = 1f;
        }
    }
}
