/*
 * Exercises ArtCache against real files: sets of drawn pictures through Save and TryLoad, and
 * single images with mipmaps through SaveImage and TryLoadImage. Each test works in a temporary
 * folder of its own, since xUnit builds a new instance per test and Dispose removes the folder.
 * The tests find the stored file by listing that folder, then damage it or put strangers beside it
 * to see what the next load or save does. A last test covers how the cache folder is chosen on
 * Linux.
 */
using Deepclaw.Desktop.Art;
using Raylib_cs;

namespace Deepclaw.Desktop.Tests.Art;

public sealed class ArtCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-tests-").FullName;
    /// <summary>
    /// The drawing callbacks do nothing, as the tests hand the finished pictures to Save
    /// themselves.
    /// </summary>
    private readonly ArtPiece[] pieces = [new("a", 2, 1, _ => { }), new("b", 1, 1, _ => { })];
    /// <summary>
    /// Four bytes per pixel, matching the pieces: 2x1 takes 8 bytes and 1x1 takes 4.
    /// </summary>
    private readonly byte[][] pictures = [[1, 2, 3, 4, 5, 6, 7, 8], [9, 10, 11, 12]];

    // A 2x2 sheet with its 1x1 level below, and two places on it.
    private readonly CachedImage sheet = new(2, 2, 2, 7, [.. Enumerable.Range(0, 20).Select(i => (byte)i)], [0, 0, 1, 1]);

    /// <summary>
    /// The check is needed because Directory.Delete throws when the folder is already gone.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void StoredPicturesComeBackForTheSameFonts()
    {
        var cache = new ArtCache(folder);
        cache.Save(pieces, pictures, "fonts1");

        Assert.Equal(pictures, cache.TryLoad(pieces, "fonts1"));
        Assert.Null(cache.TryLoad(pieces, "fonts2"));
    }

    [Fact]
    public void ADifferentSetOfPiecesIsNotServedFromTheCache()
    {
        var cache = new ArtCache(folder);
        cache.Save(pieces, pictures, "fonts");

        // Both lists have the stored count of pieces: the first changes only a name, the second
        // only a size.
        Assert.Null(cache.TryLoad([pieces[0], new ArtPiece("c", 1, 1, _ => { })], "fonts"));
        Assert.Null(cache.TryLoad([pieces[0], new ArtPiece("b", 2, 2, _ => { })], "fonts"));
    }

    [Fact]
    public void ACutOffFileIsNoCacheAtAll()
    {
        var cache = new ArtCache(folder);
        cache.Save(pieces, pictures, "fonts");
        var file = Directory.GetFiles(folder).Single();
        var bytes = File.ReadAllBytes(file);
        // Drops the last three bytes, as a write that stopped early would.
        File.WriteAllBytes(file, bytes[..^3]);

        Assert.Null(cache.TryLoad(pieces, "fonts"));
    }

    [Fact]
    public void SavingKeepsOnlyThisBuildsFileInTheFolder()
    {
        var cache = new ArtCache(folder);
        cache.Save(pieces, pictures, "old-fonts");
        Directory.CreateDirectory(folder);
        // These two carry the cache's naming pattern, a finished file and a temporary one, so the
        // next save must clear them. notes.txt does not match the pattern and must survive.
        File.WriteAllText(Path.Combine(folder, "art-0123456789abcdef0123456789abcdef-fonts.bin"), "an older build's pictures");
        File.WriteAllText(Path.Combine(folder, "art-0123456789abcdef0123456789abcdef-fonts.bin.77.tmp"), "cut off");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not the cache's");

        cache.Save(pieces, pictures, "fonts");

        // Four files lay here before the save; notes.txt and the new pictures remain.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        Assert.Equal(pictures, cache.TryLoad(pieces, "fonts"));
    }

    [Fact]
    public void PicturesPastTheBoundAreNotKept()
    {
        var cache = new ArtCache(folder);
        var big = new ArtPiece("big", 4096, 4097, _ => { });

        // The picture is one byte over the bound, the smallest size that must be turned away.
        cache.Save([big], [new byte[ArtCache.MaxBytes + 1]], "fonts");

        // Holds whether the cache left the folder empty or removed it.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any());
    }

    /// <summary>The stored image's pixels, every level, read back from raylib's memory (and the image freed).</summary>
    private static byte[]? Pixels(StoredImage? stored)
    {
        // The pixels are read before UnloadImage frees the memory behind them, so a caller cannot
        // use the image afterwards. A missing image passes through as null.
        if (stored is not { } found) return null;
        var pixels = CachedImage.From(found.Image, []).Pixels;
        Raylib.UnloadImage(found.Image);
        return pixels;
    }

    [Fact]
    public void AStoredImageComesBackWholeForTheSameFontsOnly()
    {
        var cache = new ArtCache(folder);
        cache.SaveImage("sheet", "fonts1", sheet);

        var loaded = cache.TryLoadImage("sheet", "fonts1");

        Assert.NotNull(loaded);
        var image = loaded.Value.Image;
        Assert.Equal((sheet.Width, sheet.Height, sheet.Mipmaps, sheet.Format), (image.Width, image.Height, image.Mipmaps, (int)image.Format));
        Assert.Equal(sheet.Numbers, loaded.Value.Numbers);
        // Comes after the other checks on the loaded image because Pixels unloads it.
        Assert.Equal(sheet.Pixels, Pixels(loaded));
        Assert.Null(cache.TryLoadImage("sheet", "fonts2"));
        // The fonts match here but the name does not, so the name alone must separate images.
        Assert.Null(cache.TryLoadImage("font-BodyFont", "fonts1"));
    }

    [Fact]
    public void AMostlyEmptySheetIsKeptInASmallPartOfItsSize()
    {
        var cache = new ArtCache(folder);
        var pixels = new byte[256 * 256 * 4];
        // Writes only within the first 28,666 of 262,144 bytes (the last index is 4095 * 7),
        // leaving a long run of zeros that should pack well.
        for (var i = 0; i < 4096; i++) pixels[i * 7] = (byte)i;
        var empty = new CachedImage(256, 256, 1, 7, pixels, []);

        cache.SaveImage("sheet", "fonts", empty);

        // The file may take at most 32,768 bytes, an eighth of the raw pixels; the next check
        // shows that nothing was lost for it.
        Assert.InRange(new FileInfo(Directory.GetFiles(folder).Single()).Length, 1, pixels.Length / 8);
        Assert.Equal(pixels, Pixels(cache.TryLoadImage("sheet", "fonts")));
    }

    [Theory]
    [InlineData("cut in the pixels", 0, -3, -1)]
    [InlineData("bytes past the end", 0, 5, -1)]
    [InlineData("another format version", 1, 0, -1)]
    [InlineData("a changed byte in the packed pixels", 0, 0, -4)]
    public void ADamagedImageFileIsNoCacheAndSavingAgainMendsIt(string damage, int versionShift, int lengthChange, int changedFromTheEnd)
    {
        var cache = new ArtCache(folder);
        cache.SaveImage("sheet", "fonts", sheet);
        var file = Directory.GetFiles(folder).Single();
        var bytes = File.ReadAllBytes(file);
        // The version shift is added to the file's first byte.
        bytes[0] += (byte)versionShift;
        // A negative number counts back from the end, so -4 changes bytes[^4]. XOR with a non-zero
        // value is certain to alter the byte.
        if (changedFromTheEnd < 0) bytes[^-changedFromTheEnd] ^= 0x5A;
        // A negative change cuts that many bytes off the end; a positive one appends zeros.
        File.WriteAllBytes(file, lengthChange < 0 ? bytes[..^-lengthChange] : [.. bytes, .. new byte[lengthChange]]);

        Assert.True(cache.TryLoadImage("sheet", "fonts") is null, damage);
        // The damaged file still has its name, so this save has to replace it rather than take it
        // as already stored.
        cache.SaveImage("sheet", "fonts", sheet);
        Assert.Equal(sheet.Pixels, Pixels(cache.TryLoadImage("sheet", "fonts")));
    }

    /// <summary>
    /// Format 7 takes four bytes per pixel, so 2x2 with its 1x1 level needs 16 + 4 = 20 bytes. The
    /// rows break that in turn: one byte short, 20 bytes for a single level of 16, a format of two
    /// bytes per pixel, an unknown format, and far more levels than a 2x2 image has.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, 7, 19)]
    [InlineData(2, 2, 1, 7, 20)]
    [InlineData(2, 2, 2, 2, 20)]
    [InlineData(2, 2, 2, 999, 20)]
    [InlineData(2, 2, 99, 7, 20)]
    public void AnImageWhoseLevelsDoNotAddUpToItsPixelsIsNoCache(int width, int height, int mipmaps, int format, int length)
    {
        var cache = new ArtCache(folder);
        cache.SaveImage("sheet", "fonts", new CachedImage(width, height, mipmaps, format, new byte[length], []));

        Assert.Null(cache.TryLoadImage("sheet", "fonts"));
    }

    [Fact]
    public void EachKindKeepsItsOwnFileAndOnlyThisBuildsOne()
    {
        var cache = new ArtCache(folder);
        cache.Save(pieces, pictures, "fonts");
        cache.SaveImage("font-BodyFont", "fonts", sheet);
        // Named like a sheet from another build, so saving the sheet must remove it while the
        // pieces and the font image stay.
        File.WriteAllText(Path.Combine(folder, "image-sheet-0123456789abcdef0123456789abcdef-fonts.bin"), "an older build's sheet");

        cache.SaveImage("sheet", "fonts", sheet);

        // One file each for the pieces, the font image and the sheet.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        Assert.Equal(pictures, cache.TryLoad(pieces, "fonts"));
        Assert.NotNull(cache.TryLoadImage("font-BodyFont", "fonts"));
        Assert.NotNull(cache.TryLoadImage("sheet", "fonts"));
    }

    [Fact]
    public void AnImagePastTheBoundIsNotKept()
    {
        var cache = new ArtCache(folder);

        cache.SaveImage("sheet", "fonts", sheet with { Pixels = new byte[ArtCache.MaxBytes + 1] });

        Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any());
    }

    /// <summary>
    /// XDG_CACHE_HOME counts only when it is an absolute path; unset, empty or relative, it gives
    /// way to .cache under HOME.
    /// </summary>
    [Theory]
    [InlineData("/home/ann", null, "/home/ann/.cache")]
    [InlineData("/home/ann", "", "/home/ann/.cache")]
    [InlineData("/home/ann", "relative/cache", "/home/ann/.cache")]
    [InlineData("/home/ann", "/var/cache/ann", "/var/cache/ann")]
    public void OnLinuxTheCacheFolderFollowsTheXdgRule(string home, string? xdgCacheHome, string expected)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CACHE_HOME"] = xdgCacheHome };

        Assert.Equal(expected, UserCacheFolder.Xdg(name => environment.GetValueOrDefault(name)));
    }
}
