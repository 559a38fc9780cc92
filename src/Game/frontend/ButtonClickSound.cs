using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Plays the controller's button sound for every button clicked while this component is enabled.</summary>
public sealed class ButtonClickSound : Component
{
    private UISystem? _ui;

    protected override void OnEnabled()
    {
        _ui = GameRuntime.Require().GetOrInstall<UISystem>();
        _ui.ButtonClicked.Add(OnClicked);
    }

    protected override void OnDisabled() => _ui?.ButtonClicked.Remove(OnClicked);

    private static void OnClicked(Button _) => AudioController.Instance?.PlayButton();
}
