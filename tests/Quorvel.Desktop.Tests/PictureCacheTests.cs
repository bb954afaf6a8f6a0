/*
 * Checks how painted canvases become prepared pictures and how those survive a trip through the
 * on-disk picture cache. The tests paint a small PixelCanvas, turn it into a PreparedPicture and
 * look at its levels, colours and roundness, or store it under a key and load it again. Tile
 * supplies the sample picture for most of them, while Outlines and Damage feed the theories with
 * painters and with ways to spoil a file. The cache tests work in a temporary folder of their own,
 * so they share no files or counters.
 */
using System.Numerics;
using Quorvel.Desktop.Art;

namespace Quorvel.Desktop.Tests;

/// <summary>Pictures kept in the data folder between starts, and the form they go to the graphics card in.</summary>
public class PictureCacheTests
{
    // A small picture with a transparent margin: its edge colours must survive the smaller levels.
    private static PixelCanvas Tile()
    {
        // The canvas is 24 by 18 units at scale 2, which gives the 48x36 pixels the mipmap test
        // counts on. Changing size or scale here breaks the byte offsets worked out there.
        var k = new PixelCanvas(24, 18, 2f) { SliceBorder = 6 };
        // Leaves 4 units clear on each side: 4 + 16 + 4 = 24 across and 4 + 10 + 4 = 18 down.
        k.Fill(Shape.Rect(4, 4, 16, 10, 3), Rgba.FromBytes(200, 40, 40));
        return k;
    }

    [Fact]
    public void A_prepared_picture_carries_every_mipmap_level_and_keeps_its_colour_at_transparent_edges()
    {
        using var picture = PreparedPicture.FromCanvas(Tile());

        Assert.Equal((48, 36), (picture.Width, picture.Height));
        // 48x36, 24x18, 12x9, 6x4, 3x2, 1x1.
        Assert.Equal(6, picture.Levels);
        // Each step halves both sides, rounding down but not below 1, until 1x1 is reached; the
        // 3x2 level therefore goes straight to 1x1.
        Assert.Equal(6, PreparedPicture.FullChain(48, 36));
        Assert.Equal(PreparedPicture.DataSize(48, 36, 6), picture.Data.Length);
        // The second level's middle pixel: still the tile's red, not darkened by transparent neighbours.
        var level1 = picture.Data[(48 * 36 * 4)..];
        // Levels lie one after another at four bytes a pixel, so level 1 starts after 48 * 36 * 4
        // = 6912 bytes. It is 24 pixels wide, so row 9, column 12 is pixel 228, at byte 912 of
        // that level; red is at +0, green at +1 and alpha at +3.
        var mid = (9 * 24 + 12) * 4;
        Assert.True(level1[mid] > 150 && level1[mid + 1] < 90 && level1[mid + 3] > 200, $"level 1 middle is {level1[mid]},{level1[mid + 1]},{level1[mid + 2]},{level1[mid + 3]}");
    }

    // A pattern of lines as one shape paints what the lines one by one paint (the faint grid of
    // the match backdrop); only the lines' round ends at the edges may differ, by a shade.
    [Fact]
    public void Stripes_paint_the_same_as_their_lines_one_by_one()
    {
        var each = new PixelCanvas(60, 80, 2f);
        var once = new PixelCanvas(60, 80, 2f);
        foreach (var k in new[] { each, once }) k.Clear(Rgba.FromBytes(30, 60, 90));
        // Starts 80 to the left because each line runs 80 across while it goes 80 down: the one
        // from x = -80 just reaches the bottom left corner, and a later start would leave that
        // side bare.
        for (var x = -80; x < 140; x += 10)
        {
            each.Fill(Shape.Segment(new Vector2(x, 0), new Vector2(x + 80, 80), 1.2f), Rgba.White.WithAlpha(0.08f));
            each.Fill(Shape.Segment(new Vector2(x + 80, 0), new Vector2(x, 80), 1.2f), Rgba.White.WithAlpha(0.08f));
        }
        // Neighbouring lines are 10 apart along x, but stripes are spaced along their normal; at
        // 45 degrees that is 10 / √2, about 7.07.
        var spacing = 10f / MathF.Sqrt(2f);
        // The first vector is the normal of the lines running down to the right, along which x - y
        // stays constant. Each direction gets a fill of its own, so crossings receive two faint
        // layers, just as with the single lines.
        once.Fill(Shape.Stripes(Vector2.Normalize(new Vector2(1, -1)), spacing, 0f, 1.2f, Vector2.Zero, new Vector2(60, 80)), Rgba.White.WithAlpha(0.08f));
        once.Fill(Shape.Stripes(Vector2.Normalize(new Vector2(1, 1)), spacing, 0f, 1.2f, Vector2.Zero, new Vector2(60, 80)), Rgba.White.WithAlpha(0.08f));

        var a = each.ToBytes(0);
        var b = once.ToBytes(0);
        // Subtracting two bytes gives an int in C#, so a negative difference does not wrap before
        // Abs.
        var worst = a.Zip(b, (p, q) => Math.Abs(p - q)).Max();
        Assert.True(worst <= 3, $"the stripes differ from the lines by up to {worst} in a channel");
    }

    /// <summary>
    /// Painters are passed as functions, so a picture is painted inside the test that uses it; the
    /// text names the case in the failure message. The filled square is the plain counterexample:
    /// its corners are opaque and lie outside the circle.
    /// </summary>
    public static TheoryData<string, Func<PixelCanvas>, bool> Outlines => new()
    {
        { "an avatar, painted on a disc", () => FacePainter.Avatar(3), true },
        { "a missed-turn ring", PiecePainter.MissedTurn, true },
        { "a filled square", () => { var k = new PixelCanvas(24, 24, 2f); k.Fill(Shape.Rect(0, 0, 24, 24), Rgba.White); return k; }, false },
        { "a tile well inside its circle", Tile, true },
        { "a panel", PiecePainter.Panel, false },
    };

    // A picture that is clear outside its circle may be drawn as a plain square where it is shown round.
    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_picture_is_round_by_itself_only_when_nothing_shows_outside_its_circle(string what, Func<PixelCanvas> paint, bool round)
    {
        using var picture = PreparedPicture.FromCanvas(paint());
        Assert.True(round == picture.RoundByItself, $"{what}: round by itself {picture.RoundByItself}");
    }

    [Fact]
    public void A_kept_picture_comes_back_byte_for_byte_with_its_sizes_and_slice_border()
    {
        using var dir = new TempFolder();
        var cache = new PictureCache(dir.File("pictures"));
        using var painted = PreparedPicture.FromCanvas(Tile());

        cache.Store("panel", painted);
        using var kept = cache.TryLoad("panel");

        Assert.NotNull(kept);
        Assert.Equal((painted.Width, painted.Height, painted.Levels, painted.SliceBorder), (kept!.Width, kept.Height, kept.Levels, kept.SliceBorder));
        // Tile is round by itself and the panel is not, so storing both shows that the mark is
        // read back in either state and is not a fixed value.
        using var square = PreparedPicture.FromCanvas(PiecePainter.Panel());
        cache.Store("square", square);
        using var keptSquare = cache.TryLoad("square");
        Assert.True(kept.RoundByItself && keptSquare is { RoundByItself: false }, "the round-by-itself mark was not kept");
        Assert.True(painted.Data.SequenceEqual(kept.Data));
        // The counters add up over the cache's life: two stores and two successful loads so far. A
        // further Store or TryLoad above this line changes the expected pair.
        Assert.Equal((2, 2), (cache.Written, cache.Loaded));
        Assert.Empty(Directory.GetFiles(cache.Folder, "*.tmp"));
    }

    /// <summary>
    /// Each function takes the bytes of a good file and returns what to write in its place. The XOR
    /// with a non-zero value is sure to alter the byte, whatever it held, where a fixed value might
    /// happen to equal it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "one byte of the pixels changed", b => { b[^10] ^= 0x5a; return b; } },
        { "the sizes changed", b => { b[8] ^= 1; return b; } },
        { "empty", _ => [] },
        { "not a picture at all", _ => "hello"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_kept_picture_is_ignored_with_a_warning_and_can_be_kept_again(string damage, Func<byte[], byte[]> spoil)
    {
        using var dir = new TempFolder();
        var warnings = new List<string>();
        var cache = new PictureCache(dir.File("pictures"), w => { lock (warnings) warnings.Add(w); });
        using var painted = PreparedPicture.FromCanvas(Tile());
        cache.Store("button", painted);
        var path = cache.PathOf("button")!;
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(path)));

        Assert.Null(cache.TryLoad("button"));
        Assert.Contains(warnings, w => w.Contains("damaged", StringComparison.Ordinal));

        // Storing under the same key must replace the spoiled file; if the damaged one blocked it,
        // this picture would have to be painted anew at every start.
        cache.Store("button", painted);
        using var again = cache.TryLoad("button");
        Assert.True(again is not null, $"after '{damage}' the picture was not kept again");
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("a b")]
    public void Only_plain_picture_names_become_files_in_the_cache_folder(string key)
    {
        using var dir = new TempFolder();
        var cache = new PictureCache(dir.File("pictures"));
        using var painted = PreparedPicture.FromCanvas(Tile());

        Assert.Null(cache.PathOf(key));
        // A refused key must not throw: Store quietly writes nothing and TryLoad answers null, so
        // callers need no check of their own.
        cache.Store(key, painted);
        Assert.Null(cache.TryLoad(key));
        // The folder may not exist at all when nothing was stored, and enumerating a missing
        // folder throws, hence the Exists test first.
        Assert.False(Directory.Exists(cache.Folder) && Directory.EnumerateFileSystemEntries(cache.Folder).Any());
        // Looks one level up, where "../escape" would land if the key were simply joined to the
        // cache folder.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(dir.Path), p => !p.EndsWith("pictures", StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_of_other_builds_are_removed_and_this_builds_are_kept()
    {
        using var dir = new TempFolder();
        var cache = PictureCache.ForBuild(dir.Path);
        using var painted = PreparedPicture.FromCanvas(Tile());
        cache.Store("crown", painted);
        // A sibling of the current build's folder under "pictures", which is where
        // RemoveOtherBuilds has to look.
        var old = Path.Combine(dir.Path, "pictures", "0.9-0123456789abcdef");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "crown.pic"), "old");

        cache.RemoveOtherBuilds();

        Assert.False(Directory.Exists(old));
        using var kept = cache.TryLoad("crown");
        Assert.NotNull(kept);
        // The separator at the end makes this demand a folder below "pictures"; without it a
        // neighbour whose name merely begins with that word would pass too.
        Assert.StartsWith(Path.Combine(dir.Path, "pictures") + Path.DirectorySeparatorChar, cache.Folder, StringComparison.Ordinal);
    }
}
