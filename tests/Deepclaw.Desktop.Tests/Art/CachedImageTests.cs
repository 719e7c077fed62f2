/*
 * Checks that an image copied into a CachedImage and turned back keeps its size, mipmap levels and
 * pixels, and that inconsistent stored data gives null.
 */
using Deepclaw.Desktop.Art;
using Raylib_cs;

namespace Deepclaw.Desktop.Tests.Art;

public sealed class CachedImageTests
{
    [Fact]
    public void AnImageWithMipmapsComesBackWithEveryLevel()
    {
        var image = Raylib.GenImageGradientLinear(8, 4, 0, Color.Red, Color.Blue);
        Raylib.ImageMipmaps(ref image);
        var cached = CachedImage.From(image, [3]);
        Raylib.UnloadImage(image);

        var back = cached.ToImage();

        Assert.NotNull(back);
        Assert.Equal((8, 4, 4), (back.Value.Width, back.Value.Height, back.Value.Mipmaps));
        // The four levels take 128 + 32 + 8 + 4 = 172 bytes.
        Assert.Equal(8 * 4 * 4 + 4 * 2 * 4 + 2 * 1 * 4 + 1 * 1 * 4, cached.Pixels.Length);
        Assert.Equal(cached.Pixels, CachedImage.From(back.Value, []).Pixels);
        Raylib.UnloadImage(back.Value);
    }

    /// <summary>
    /// Two levels of 2x2 at four bytes a pixel need 16 + 4 = 20 bytes; each row breaks that sum or
    /// its format.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, 7, 19)]
    [InlineData(2, 2, 1, 7, 20)]
    [InlineData(2, 2, 2, 2, 20)]
    [InlineData(2, 2, 2, 999, 20)]
    [InlineData(2, 2, 99, 7, 20)]
    public void LevelsThatDoNotAddUpToTheStoredPixelsMakeNoImage(int width, int height, int mipmaps, int format, int length)
    {
        Assert.Null(new CachedImage(width, height, mipmaps, format, new byte[length], []).ToImage());
    }
}
