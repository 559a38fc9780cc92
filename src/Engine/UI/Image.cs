using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.UI;

public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>A filled rectangle, rounded panel, circle or texture, in <see cref="UIGraphic.Color"/>, with an optional border.</summary>
public sealed class Image : UIGraphic
{
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Corner radius of rounded panels, in canvas units.</summary>
    public float CornerRadius = 16f;

    /// <summary>Drawn stretched over the rectangle and tinted by the colour; the shape is ignored then.</summary>
    public Texture? Texture;

    /// <summary>Border width in canvas units; 0 for none.</summary>
    public float BorderWidth;
    public Color BorderColor = Color.Black;

    internal override void Draw(IRenderBackend backend, in Rect2D screen, float pixelScale, Color tint, float alpha)
    {
        var fill = Mix(Color, tint, alpha);
        if (Texture != null)
        {
            if (fill.A > 0) backend.DrawTexture2D(Texture, screen, fill);
            return;
        }
        var border = BorderWidth * pixelScale;
        var radius = Shape switch
        {
            ImageShape.Circle => MathF.Min(screen.Width, screen.Height) * 0.5f,
            ImageShape.Rounded => CornerRadius * pixelScale,
            _ => 0,
        };
        var inner = screen;
        if (border > 0)
        {
            var b = Mix(BorderColor, Color.White, alpha);
            Fill(backend, screen, radius, b);
            inner = new Rect2D(screen.X + border, screen.Y + border, screen.Width - 2 * border, screen.Height - 2 * border);
            radius = MathF.Max(0, radius - border);
        }
        if (fill.A > 0) Fill(backend, inner, radius, fill);
    }

    private static void Fill(IRenderBackend backend, in Rect2D r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A <= 0) return;
        if (radius <= 0.5f) backend.DrawRect2D(r, c);
        else backend.DrawRoundedRect2D(r, radius, c);
    }
}
