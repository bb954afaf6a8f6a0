/*
 * Checks the drawing arithmetic without a window: fitting a canvas into a window, cutting a partly
 * filled picture into triangles, and placing a node under a turned and scaled parent. Expected
 * values are worked out by hand and compared to a few decimals or within a small margin, since the
 * code calculates in floats. The y axis runs downwards, which decides what counts as the bottom
 * and which way a turn goes.
 */
using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

public class GeometryTests
{
    [Theory]
    [InlineData(720, 1280, 720, 1280, 1.0, 0, 0)]        // exact
    [InlineData(1440, 2560, 720, 1280, 2.0, 0, 0)]       // twice as big
    [InlineData(1280, 1280, 720, 1280, 1.0, 280, 0)]     // wide window: bars left and right
    [InlineData(720, 2000, 720, 1280, 1.0, 0, 360)]      // tall window: bars above and below
    [InlineData(1920, 1080, 1280, 720, 1.5, 0, 0)]       // landscape canvas
    [InlineData(518, 922, 720, 1280, 0.71944444, 0, 0.5556)]
    public void The_canvas_is_scaled_to_fit_and_centred(float ww, float wh, float cw, float ch, float scale, float ox, float oy)
    {
        // The smaller ratio wins and the spare room is halved. For 518 × 922, 518/720 = 0.7194 is
        // below 922/1280 = 0.7203, so the canvas becomes 920.89 high and (922 - 920.89) / 2 =
        // 0.5556 stays free above it.
        var box = Letterbox.Fit(ww, wh, new Vector2(cw, ch));

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.Offset.X, 2);
        Assert.Equal(oy, box.Offset.Y, 2);
        var corner = box.ToWindow(new Vector2(cw, ch));
        Assert.True(corner.X <= ww + 0.01f && corner.Y <= wh + 0.01f);
        var p = new Vector2(123, 456);
        Assert.Equal(p.X, box.ToCanvas(box.ToWindow(p)).X, 3);
        Assert.Equal(p.Y, box.ToCanvas(box.ToWindow(p)).Y, 3);
    }

    [Fact]
    public void A_point_on_a_bar_is_off_the_canvas()
    {
        var box = Letterbox.Fit(1280, 1280, CanvasSize.Portrait);
        // A square window leaves bars left and right of a portrait canvas, so at the same height x
        // = 100 misses and the middle hits.
        Assert.False(box.IsOnCanvas(new Vector2(100, 640)));
        Assert.True(box.IsOnCanvas(new Vector2(640, 640)));
    }

    [Theory]
    [InlineData(FillMethod.None, 0.3f, false, 1.0)]          // no fill method: the whole picture
    [InlineData(FillMethod.Horizontal, 1f, false, 1.0)]
    [InlineData(FillMethod.Horizontal, 0.25f, false, 0.25)]
    [InlineData(FillMethod.Vertical, 0.6f, false, 0.6)]
    [InlineData(FillMethod.Radial360, 0f, false, 0.0)]
    [InlineData(FillMethod.Radial360, 0.125f, false, 0.125)] // to the top-right corner
    [InlineData(FillMethod.Radial360, 0.3f, false, 0.2906)]  // past a corner: the sweep is by angle, not by area
    [InlineData(FillMethod.Radial360, 0.75f, false, 0.75)]
    [InlineData(FillMethod.Radial360, 0.999f, false, 0.999)]
    [InlineData(FillMethod.Radial360, 1.5f, false, 1.0)]     // clamped
    [InlineData(FillMethod.Horizontal, -1f, false, 0.0)]
    [InlineData(FillMethod.None, 1f, true, Math.PI / 4)]     // round picture: the inscribed circle
    [InlineData(FillMethod.Radial360, 0.25f, true, Math.PI / 16)]
    [InlineData(FillMethod.Horizontal, 0.5f, true, Math.PI / 8)]
    public void A_fill_shows_its_share_of_the_picture(FillMethod method, float amount, bool round, double area)
    {
        var tris = FillGeometry.Triangles(method, amount, round);
        // Areas are shares of a unit square. A radial 0.3 sweeps 108°: the first 90° cover 0.25
        // and the other 18° add 0.125 × tan 18° = 0.0406, together 0.2906. The margin leaves room
        // for a circle built from triangles.
        Assert.InRange(FillGeometry.Area(tris), area - 0.005, area + 0.005);
        Assert.All(tris, p => Assert.InRange(p.X, -1e-4f, 1.0001f));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.3f)]
    [InlineData(FillMethod.Radial360, 0.25f)]
    public void A_fill_grows_from_its_own_side(FillMethod method, float amount)
    {
        var tris = FillGeometry.Triangles(method, amount, false);
        // Assert.All passes on an empty list, so without this check a fill that draws nothing
        // would pass.
        Assert.NotEmpty(tris);
        switch (method)
        {
            case FillMethod.Horizontal: Assert.All(tris, p => Assert.True(p.X <= amount + 1e-4f)); break;   // from the left
            case FillMethod.Vertical: Assert.All(tris, p => Assert.True(p.Y >= 1 - amount - 1e-4f)); break; // from the bottom
            // These bounds are the top-right quarter, so they hold only for radial amounts up to
            // 0.25.
            default: Assert.All(tris, p => Assert.True(p.X >= 0.5f - 1e-4f && p.Y <= 0.5f + 1e-4f)); break; // clockwise from twelve
        }
    }

    [Fact]
    public void A_node_rectangle_follows_its_parents_turn_scale_and_mirror()
    {
        var engine = new Engine();
        var parent = engine.CreateRoot("P");
        parent.Position = new Vector2(100, 100);
        parent.Rotation = 90;
        parent.Scale = new Vector3(-2, 2, 1);
        var child = parent.CreateChild("C", new Vector2(10, 0), new Vector2(20, 10));

        var t = NodeTransform.Of(child);

        Assert.Equal(100f, t.Centre.X, 3);          // (10,0) mirrored to (-20,0), turned to (0,-20)
        Assert.Equal(80f, t.Centre.Y, 3);
        // The width keeps the sign of the mirror: 20 × -2 = -40, while the height is 10 × 2 = 20.
        Assert.Equal(-40f, t.Size.X, 3);
        Assert.Equal(20f, t.Size.Y, 3);
        // Half the long side is 20, so 19 along y is inside; half the short side is 10, so 19
        // along x is outside. The negative width must not upset this test.
        Assert.True(t.Contains(new Vector2(100, 80 + 19)));   // the long side now runs along y
        Assert.False(t.Contains(new Vector2(100 + 19, 80)));
        var topLeft = t.FromUnit(Vector2.Zero);
        Assert.Equal(Vector2.Zero.X, t.ToUnit(topLeft).X, 3);
    }
}
