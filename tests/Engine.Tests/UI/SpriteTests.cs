/*
 * Checks the UI sprites by reading the alpha of their pixels. Centres pairs each name with whether
 * its middle is filled, Make turns the name into a texture, and one test body checks them all.
 */
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.UI;

public class SpriteTests
{
    public static TheoryData<string, bool> Centres() => new()
    {
        { "disc", true }, { "ring", false }, { "play", true }, { "pause", false }, { "star", true }, { "check", false },
    };

    /// <summary>
    /// A name without its own arm gives the check mark, so a new row in Centres needs an arm here
    /// too.
    /// </summary>
    private static Texture Make(string name) => name switch
    {
        "disc" => UISprites.Disc(),
        "ring" => UISprites.Ring(),
        "play" => UISprites.Play(),
        "pause" => UISprites.Pause(),
        "star" => UISprites.Star(),
        _ => UISprites.Check(),
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void Sprites_are_white_shapes_on_clear_corners(string name, bool centreFilled)
    {
        var t = Make(name);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(0f, t.GetPixel(t.Width - 1, t.Height - 1).A);
        Assert.Equal(centreFilled, t.GetPixel(t.Width / 2, t.Height / 2).A > 0.9f);
        var covered = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).A > 0.5f) covered++;
        // Integer bounds catch blank and solid textures: 64 by 64 would allow 204 to 3072 covered
        // pixels.
        Assert.InRange(covered, t.Width * t.Height / 20, t.Width * t.Height * 3 / 4);
        Assert.Same(t, Make(name));
    }
}
