using Quorvel.Desktop.Art;
using Quorvel.Desktop.Rendering;

namespace Quorvel.Desktop.Tests;

public class DrawBatchingTests
{
    // Items as "texture@x" on one row, each 10 units wide: items 10 apart touch, 20 apart do not.
    private static int[] Order(params string[] items)
    {
        var boxes = new DrawList.Box[items.Length];
        var textures = new uint[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var parts = items[i].Split('@');
            textures[i] = uint.Parse(parts[0]);
            var x = float.Parse(parts[1]);
            boxes[i] = new DrawList.Box(x, 0, x + 10, 10);
        }
        var order = new int[items.Length];
        // The result is written to the last array; 1f is the margin within which boxes count as
        // meeting.
        DrawList.Order(boxes, textures, 1f, new int[items.Length], order);
        return order;
    }

    [Theory]
    // Apart from each other: grouped by texture.
    [InlineData(new[] { "1@0", "2@100", "1@200", "2@300" }, new[] { 0, 2, 1, 3 })]
    // Overlapping pictures of different textures keep their order.
    [InlineData(new[] { "1@0", "2@5", "1@8" }, new[] { 0, 1, 2 })]
    // Overlapping pictures of one texture stay in order and together.
    [InlineData(new[] { "1@0", "1@5", "2@100", "1@8" }, new[] { 0, 1, 3, 2 })]
    // Text over two panels apart: the panels first, then both texts.
    [InlineData(new[] { "1@0", "2@2", "1@100", "2@102" }, new[] { 0, 2, 1, 3 })]
    // Closer than the margin counts as touching.
    [InlineData(new[] { "1@0", "2@10.5", "1@21" }, new[] { 0, 1, 2 })]
    // Many apart, grouped; the last two cover the first (and each other), found however many come between.
    [InlineData(new[] { "1@0", "2@100", "1@200", "2@300", "1@400", "2@500", "1@600", "2@700", "1@800", "2@5", "1@3" }, new[] { 0, 2, 4, 6, 8, 1, 3, 5, 7, 9, 10 })]
    public void Draws_change_places_only_where_nothing_they_cover_is_passed(string[] items, int[] expected)
    {
        Assert.Equal(expected, Order(items));
    }

    [Fact]
    public void Whatever_the_grouping_every_overlapping_pair_keeps_its_order()
    {
        // The fixed seed gives the same lists on each run of one runtime, so a failing round can
        // be repeated.
        var random = new Random(7);
        for (var round = 0; round < 200; round++)
        {
            var n = random.Next(2, 40);
            var boxes = new DrawList.Box[n];
            var textures = new uint[n];
            for (var i = 0; i < n; i++)
            {
                float x = random.Next(0, 200), y = random.Next(0, 200);
                boxes[i] = new DrawList.Box(x, y, x + random.Next(1, 60), y + random.Next(1, 60));
                // The upper bound is exclusive, so only textures 1 to 3 occur and many items share
                // one, which gives Order something to group.
                textures[i] = (uint)random.Next(1, 4);
            }
            var order = new int[n];
            DrawList.Order(boxes, textures, 1f, new int[n], order);

            // Sorted, the result must be 0 to n - 1, so no item is dropped or drawn twice.
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var position = new int[n];
            // Inverts the order so that position[i] tells when item i is drawn: an order of 2, 0,
            // 1 gives positions 1, 2, 0.
            for (var k = 0; k < n; k++) position[order[k]] = k;
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                    if (boxes[i].Meets(boxes[j], 1f)) Assert.True(position[i] < position[j], $"round {round}: {i} must go before {j}");
        }
    }

    [Fact]
    public void A_picture_on_a_shared_texture_is_framed_by_copies_of_its_edge()
    {
        // 2×2 picture: a b / c d.
        uint a = 0x11111111, b = 0x22222222, c = 0x33333333, d = 0x44444444;
        var pixels = new uint[] { a, b, c, d };
        // Each pixel value repeats one byte four times, so the machine's byte order does not
        // affect the comparison.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();

        var framed = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(AtlasPage.Framed(bytes, 2, 2, 2)).ToArray();

        // Two border pixels on each side make 2 + 2 + 2 = 6 a row and six rows; each corner block
        // repeats the nearest corner pixel.
        uint[] expected =
        [
            a, a, a, b, b, b,
            a, a, a, b, b, b,
            a, a, a, b, b, b,
            c, c, c, d, d, d,
            c, c, c, d, d, d,
            c, c, c, d, d, d,
        ];
        Assert.Equal(expected, framed);
    }

    [Fact]
    public void A_picture_of_uneven_size_is_framed_out_to_its_whole_cell()
    {
        // 3×1 picture a b c in a cell of 6×4 with a gutter of 1: the right and bottom take the rest.
        uint a = 0x11111111, b = 0x22222222, c = 0x33333333;
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new[] { a, b, c }.AsSpan()).ToArray();

        var framed = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(AtlasPage.Framed(bytes, 3, 1, 1, 6, 4)).ToArray();

        uint[] row = [a, a, b, c, c, c];
        Assert.Equal([.. row, .. row, .. row, .. row], framed);
    }

    [Theory]
    [InlineData(128, 160)]  // whole gutters: a gutter either side
    [InlineData(600, 640)]  // the board: made up to 608
    [InlineData(360, 400)]  // the backdrop's width: made up to 368
    [InlineData(1, 48)]
    public void A_picture_takes_its_side_made_up_to_whole_gutters_and_a_gutter_either_side(int side, int cell) =>
        Assert.Equal(cell, AtlasPage.Cell(side));
}
