/*
 * Checks that an image made by raylib keeps every mipmap level on its way through CachedImage.From
 * and the ArtCache, and that LevelsLength computes the byte count those levels need.
 */
using Deepclaw.Desktop.Art;
using Raylib_cs;

namespace Deepclaw.Desktop.Tests.Art;

public sealed class CachedImageTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-tests-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AnImageWithMipmapsComesBackFromTheCacheWithEveryLevel()
    {
        var image = Raylib.GenImageGradientLinear(8, 4, 0, Color.Red, Color.Blue);
        Raylib.ImageMipmaps(ref image);
        var cached = CachedImage.From(image, [3]);
        var cache = new ArtCache(folder);
        cache.SaveImage("sheet", "fonts", cached);

        var back = cache.TryLoadImage("sheet", "fonts");

        Assert.NotNull(back);
        Assert.Equal((8, 4, 4), (back.Value.Image.Width, back.Value.Image.Height, back.Value.Image.Mipmaps));
        // The levels are 8x4, 4x2, 2x1 and 1x1 at four bytes per pixel: 128 + 32 + 8 + 4 = 172.
        Assert.Equal(8 * 4 * 4 + 4 * 2 * 4 + 2 * 1 * 4 + 1 * 1 * 4, cached.Pixels.Length);
        Assert.Equal(cached.Pixels, CachedImage.From(back.Value.Image, []).Pixels);
        // Both images live in raylib's memory, which the garbage collector does not free.
        Raylib.UnloadImage(back.Value.Image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Format 7 takes four bytes per pixel and format 2 takes two. An unknown format, no levels at
    /// all or 33 levels give -1 instead of a length.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 4, 7, 8 * 4 * 4 + 4 * 2 * 4 + 2 * 4 + 4)]
    [InlineData(8, 4, 1, 2, 8 * 4 * 2)]
    [InlineData(2, 2, 1, 999, -1)]
    [InlineData(2, 2, 0, 7, -1)]
    [InlineData(2, 2, 33, 7, -1)]
    public void TheLevelsOfAnImageAddUpToItsPixels(int width, int height, int mipmaps, int format, long length)
    {
        Assert.Equal(length, CachedImage.LevelsLength(width, height, mipmaps, format));
    }
}
