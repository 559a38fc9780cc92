/*
 * Runs FontLibrary.Build with a matcher function in place of a real font lookup, so the result
 * depends on the files the test writes. A matcher turns a pattern into a file path and a face
 * number, or null for no match. Fonts and cache lie in a temporary directory owned by the test
 * instance; xUnit creates an instance per test, so no test sees another's cache.
 */
using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Tests.UI;

public sealed class FontLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-fonts-").FullName;

    /// <summary>
    /// Recursive, because the directory still holds the fonts and perhaps the cache.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_chinese_face_in_a_collection_is_cut_out_once_and_stacked_after_the_latin_face()
    {
        var latin = Write("latin.ttf", TestFonts.TinyFont('A', 'z', 600));
        // Only face 1 has Chinese characters, so the Covers check below fails if the face number
        // from the matcher is ignored.
        var ttc = Write("cjk.ttc", TestFonts.Collection(TestFonts.TinyFont('A', 'Z', 500), TestFonts.TinyFont('一', '龥', 1000)));
        var cache = Path.Combine(_dir, "cache");
        (string, int)? Match(string pattern) => pattern.Contains("zh-cn") ? (ttc, 1) : pattern == "sans" ? (latin, 0) : null;

        var set = FontLibrary.Build(Match, cache);
        Assert.Empty(set.Warnings);
        Assert.Equal(2, set.Regular.Faces.Count);
        Assert.True(set.Regular.Faces[1].Covers('中'));
        Assert.Same(set.Regular.Faces[0], set.Regular.FaceFor('Q'));
        Assert.Same(set.Regular.Faces[1], set.Regular.FaceFor('中'));
        var extracted = Assert.Single(Directory.GetFiles(cache));
        Assert.Equal(extracted, set.Regular.Faces[1].Path);
        // An unchanged write time and a single file after the second build show that the extracted
        // face was reused, not written again.
        var written = File.GetLastWriteTimeUtc(extracted);

        var again = FontLibrary.Build(Match, cache);
        Assert.Equal(written, File.GetLastWriteTimeUtc(Assert.Single(Directory.GetFiles(cache))));
        Assert.True(again.Bold.Faces[^1].Covers('中'));
    }

    [Fact]
    public void Without_a_chinese_capable_font_there_is_one_warning_naming_the_package()
    {
        var latin = Write("latin.ttf", TestFonts.TinyFont('A', 'z', 600));
        // fontconfig answers every pattern with its best match, here a font without Chinese.
        var set = FontLibrary.Build(_ => (latin, 0), Path.Combine(_dir, "cache"));
        var warning = Assert.Single(set.Warnings);
        Assert.Contains("fonts-noto-cjk", warning);
        // The same file answers all patterns, yet the stack holds it only once.
        Assert.Single(set.Regular.Faces);
        // With no face covering the character, FaceFor still returns one, so callers have to ask
        // Covers to know whether it can be drawn.
        Assert.False(set.Regular.FaceFor('中').Covers('中'));
    }

    [Fact]
    public void With_no_font_at_all_the_built_in_face_draws_and_a_broken_file_is_reported()
    {
        var broken = Write("broken.ttf", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
        // The unreadable file is left out of the stack instead of making Build throw, which leaves
        // the built-in face as the primary one.
        var set = FontLibrary.Build(p => p == "sans" ? (broken, 0) : null, Path.Combine(_dir, "cache"));
        Assert.True(set.Regular.Primary.IsBuiltIn);
        Assert.Equal(2, set.Warnings.Count);
        Assert.Contains(set.Warnings, w => w.Contains("broken.ttf") && w.Contains("cannot be used"));
    }
}
