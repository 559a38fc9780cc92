using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// Keeps a one-line label inside its rectangle: when its text is wider, the font shrinks to fit (never below
/// <see cref="minimumScale"/> of <see cref="fontSize"/>). Long player names then stay clear of the score.
/// </summary>
public sealed class FitLabelWidth : Component
{
    public TextLabel label = null!;
    public float fontSize = 32f;
    public float minimumScale = 0.5f;

    private string? _fitted;
    private float _fittedWidth;

    protected override void OnAfterFrame()
    {
        var width = label.Rect.Size.X;
        if (label.Text == _fitted && width == _fittedWidth) return;
        _fitted = label.Text;
        _fittedWidth = width;
        label.FontSize = fontSize;
        var wanted = label.PreferredSize.X;
        if (wanted > width && wanted > 0 && width > 0)
            label.FontSize = fontSize * Math.Max(minimumScale, width / wanted);
    }
}
