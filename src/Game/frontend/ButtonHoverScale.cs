/*
 * Polls the Button on the same object every frame and starts a scale tween only when the wanted
 * scale differs from the last one requested.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Grows its button a little while the pointer is over it and shrinks it while pressed.</summary>
public sealed class ButtonHoverScale : Component
{
    public float Hover = 1.04f;
    public float Press = 0.97f;
    public float Seconds = 0.1f;

    private Button? _button;
    private float _target = 1f;
    [NonSerialized] private Tween? _tween;

    protected override void OnCreated() => _button = GetComponent<Button>();

    protected override void OnFrame()
    {
        if (_button == null) return;
        // Pressed wins over hovered, and a button that isn't interactable doesn't grow.
        var target = _button.IsPressed ? Press : _button.IsHovered && _button.IsInteractable ? Hover : 1f;
        if (target == _target) return;
        _target = target;
        _tween?.Kill();
        _tween = Transform.TweenScale(target, Seconds).SetUnscaled();
    }

    protected override void OnDisabled()
    {
        // Stops the tween before resetting, or it could overwrite the scale; _target is reset too,
        // so re-enabling under the pointer starts a new tween.
        _tween?.Kill();
        _target = 1f;
        Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
