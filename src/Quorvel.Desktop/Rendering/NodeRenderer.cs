using System.Numerics;
using Quorvel.Desktop.Art;
using Quorvel.Desktop.Input;
using Quorvel.Desktop.Text;
using Quorvel.Platform;
using Raylib_cs;
using Image = Quorvel.Platform.Image;
using PColor = Quorvel.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Draws an engine's node tree: roots in order, each node's pictures, texts and input fields,
/// then its children; hidden subtrees are skipped. Works in canvas units inside a 2D camera
/// that the host sets up for the letterbox. Only reads the nodes.
/// </summary>
public sealed class NodeRenderer
{
    private static readonly List<Vector2> FullSquare = FillGeometry.Triangles(FillMethod.None, 1f, false);
    private static readonly List<Vector2> FullRound = FillGeometry.Triangles(FillMethod.None, 1f, true);
    private readonly TextureAtlas atlas;
    private readonly FontSet fonts;
    private readonly TextLayout layout;
    private readonly DrawList list = new();
    private readonly GlyphTable regularGlyphs;
    private readonly GlyphTable boldGlyphs;

    public NodeRenderer(TextureAtlas atlas, FontSet fonts)
    {
        this.atlas = atlas;
        this.fonts = fonts;
        layout = new TextLayout(fonts);
        regularGlyphs = new GlyphTable(fonts.Regular);
        boldGlyphs = fonts.Bold.Texture.Id == fonts.Regular.Texture.Id ? regularGlyphs : new GlyphTable(fonts.Bold);
    }

    /// <summary>
    /// Runs, on made-up figures, what a frame's drawing runs before it reaches the graphics card
    /// (the draw list's collecting and ordering, the text's line breaking, the glyph lists), so
    /// that its code is compiled off the main thread before the first frame needs it. Any thread.
    /// </summary>
    internal static void WarmUp()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(NodeRenderer).TypeHandle);
        var list = new DrawList();
        // More items than the ordering takes at once, so that every path of it runs.
        for (var i = 0; i < 40; i++)
        {
            list.Begin((uint)(i % 3 + 1), RColor.White);
            list.Add(i, i, 0f, 0f);
            list.Add(new Vector2(i + 10, i), 1f, 0f);
            list.Add(i + 10, i + 10, 1f, 1f);
            list.Add(i, i + 10, 0f, 1f);
            list.End();
        }
        var boxes = new DrawList.Box[40];
        var textures = new uint[40];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new DrawList.Box(i, i, i + 10, i + 10);
            textures[i] = (uint)(i % 3);
        }
        int[] depths = new int[40], order = new int[40];
        DrawList.Order(boxes.AsSpan(0, 40), textures.AsSpan(0, 40), 1f, depths.AsSpan(0, 40), order.AsSpan(0, 40));
        var layout = new TextLayout((text, size, bold) => text.Length * size * 0.5f);
        // Enough different texts that the layout's table grows, as it does in the first frame.
        for (var i = 0; i < 12; i++)
        {
            _ = layout.Lines("Warming up the text\nlayout", 20f + i, i % 2 == 0, 60f);
            _ = layout.Lines("Warming up the text\nlayout", 20f + i, i % 2 == 0, 60f);
        }
        var glyphs = new List<GlyphQuad>();
        for (var i = 0; i < 8; i++) glyphs.Add(new GlyphQuad(i, 0, i + 1, 1, 0, 0, 1, 1));
        var sum = 0f;
        foreach (var q in glyphs) sum += q.X1;
        glyphs.Clear();
        _ = ToRaylib(PColor.white);
        _ = sum;
    }

    /// <summary>Nodes drawn in the last frame.</summary>
    public int NodesDrawn { get; private set; }

    /// <summary>Images and characters of labels drawn so far, for the frame-cost benchmark's like-for-like baseline.</summary>
    public long ImagesDrawn { get; private set; }

    public long LabelCharactersDrawn { get; private set; }

    /// <summary>Characters of labels drawn from pictures of their text so far (see <see cref="LabelCharactersDrawn"/>).</summary>
    public long PictureCharactersDrawn { get; private set; }

    /// <summary>
    /// Times the picture being drawn from changed so far: each change starts a draw call of its
    /// own, which is what a software renderer pays for most.
    /// </summary>
    public long TextureChanges => list.TextureChanges + directChanges;

    private long directChanges;

    // The pointer the walk looks for the top-most node under (see InputRouter.HoverFound), and that node so far.
    private Vector2? hoverPoint;
    private Node? hoverTop;

    /// <summary>Draws the tree; with a router, also tells it what is under the pointer now (<see cref="InputRouter.HoverFound"/>).</summary>
    public void Draw(Engine engine, InputRouter? router, Letterbox box, double seconds)
    {
        NodesDrawn = 0;
        hoverPoint = router is null ? null : engine.Input.Pointer;
        hoverTop = null;
        frame = box;
        // Boxes closer than a window pixel count as touching.
        list.Margin = 1f / MathF.Max(box.Scale, 1e-3f);
        Rlgl.DisableBackfaceCulling();
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            DrawNode(r, r.Position, new Vector2(r.Scale.X, r.Scale.Y), r.Rotation, engine, router, box, seconds);
        }
        list.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (hoverPoint is { } at) router!.HoverFound(hoverTop, at);
    }

    private void DrawNode(Node node, Vector2 pos, Vector2 scale, float rotation, Engine engine, InputRouter? router, Letterbox box, double seconds)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        NodesDrawn++;
        // In drawing order, as the router's own search walks: the last node found is the top-most.
        if (hoverPoint is { } at && InputRouter.CatchesPointer(node, pos, scale, rotation, at)) hoverTop = node;
        var t = new NodeTransform(pos, new Vector2(node.Size.X * scale.X, node.Size.Y * scale.Y), rotation);
        // Only pictures take the control's tint: found for a node with one.
        PColor? tint = null;
        // Indexed: this runs for every node every frame, and an enumerator would allocate.
        var components = node.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img: ImagesDrawn++; DrawImage(img, t, tint ??= ControlTint(node, router)); break;
                case Label label: LabelCharactersDrawn += label.text?.Length ?? 0; DrawLabel(label, t, MathF.Abs(scale.Y)); break;
                case InputField field: DrawInputField(field, t, MathF.Abs(scale.Y), engine, box, seconds); break;
            }
        }
        var children = node.Children;
        if (children.Count == 0) return;
        var (sin, cos) = TreeTransform.Turn(rotation);
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            var (world, childScale, childRotation) = TreeTransform.Child(ch, pos, scale, rotation, sin, cos);
            DrawNode(ch, world, childScale, childRotation, engine, router, box, seconds);
        }
    }

    /// <summary>
    /// Whether the first picture the tree draws is opaque and covers the whole canvas, so that
    /// nothing drawn before it (the window's own background) can show.
    /// </summary>
    public bool HidesCanvas(Engine engine, InputRouter? router, Vector2 canvas)
    {
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (FirstImageHides(r, r.Position, new Vector2(r.Scale.X, r.Scale.Y), r.Rotation, router, canvas) is { } hides) return hides;
        }
        return false;
    }

    // Null while no picture is met; the walk follows DrawNode's.
    private bool? FirstImageHides(Node node, Vector2 pos, Vector2 scale, float rotation, InputRouter? router, Vector2 canvas)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        var components = node.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Image img || !img.enabled || img.IsDestroyed) continue;
            var size = new Vector2(node.Size.X * scale.X, node.Size.Y * scale.Y);
            // A picture that draws nothing is passed over, as DrawImage passes it.
            if (size.X == 0 || size.Y == 0) continue;
            var c = img.color * ControlTint(node, router);
            if (c.a <= 0f) continue;
            var sprite = img.sprite is null ? atlas.White : atlas.Get(img.sprite);
            if (sprite.Texture.Id == 0) continue;
            var full = img.fillMethod == FillMethod.None || img.fillAmount >= 1f;
            var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2f;
            return c.a >= 1f && full && !img.round && sprite.Opaque && sprite.SliceBorder == 0 && rotation % 360f == 0f
                && pos.X - half.X <= 0f && pos.Y - half.Y <= 0f && pos.X + half.X >= canvas.X && pos.Y + half.Y >= canvas.Y;
        }
        var children = node.Children;
        if (children.Count == 0) return null;
        var (sin, cos) = TreeTransform.Turn(rotation);
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            var (world, childScale, childRotation) = TreeTransform.Child(ch, pos, scale, rotation, sin, cos);
            if (FirstImageHides(ch, world, childScale, childRotation, router, canvas) is { } hides) return hides;
        }
        return null;
    }

    // A control's look follows its state: greyed when it cannot be used, darker while pressed.
    private static PColor ControlTint(Node node, InputRouter? router)
    {
        // Indexed: this runs for every node every frame, and an enumerator would allocate.
        var components = node.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            var interactable = c switch
            {
                Button b => (bool?)b.interactable,
                Toggle t => t.interactable,
                _ => null,
            };
            if (interactable is null || !c.enabled) continue;
            if (!interactable.Value) return new PColor(0.78f, 0.78f, 0.78f, 0.5f);
            if (router?.Pressed == c && router.Hovered == c) return new PColor(0.78f, 0.78f, 0.78f);
            if (router?.Hovered == c) return new PColor(0.96f, 0.96f, 0.96f);
            return PColor.white;
        }
        return PColor.white;
    }

    private void DrawImage(Image img, NodeTransform t, PColor tint)
    {
        if (t.IsEmpty) return;
        var c = img.color * tint;
        if (c.a <= 0f) return;
        var sprite = img.sprite is null ? atlas.White : atlas.Get(img.sprite);
        if (sprite.Texture.Id == 0) return;
        var colour = ToRaylib(c);
        var full = img.fillMethod == FillMethod.None || img.fillAmount >= 1f;
        if (full && !img.round && sprite.SliceBorder > 0 && t.Size.X > 0 && t.Size.Y > 0)
        {
            // A panel that keeps its size is drawn from a picture of it stretched once: one quad, not nine.
            var s = frame.Scale;
            if (atlas.Stretched(img.sprite!, sprite, (int)MathF.Round(t.Size.X * s), (int)MathF.Round(t.Size.Y * s), s) is { } whole)
                DrawTriangles(whole, t, colour, FullSquare);
            else DrawSliced(sprite, t, colour);
            return;
        }
        // A round picture that is clear outside its circle already looks round as a plain square.
        var tris = full ? (img.round && !sprite.RoundByItself ? FullRound : FullSquare) : PartTriangles(img);
        DrawTriangles(sprite, t, colour, tris);
    }

    // A partly filled picture's triangles, in a list used again each time.
    private readonly List<Vector2> part = new();

    private List<Vector2> PartTriangles(Image img)
    {
        FillGeometry.Triangles(img.fillMethod, img.fillAmount, img.round, part);
        return part;
    }

    private void DrawTriangles(in Sprite sprite, NodeTransform t, RColor colour, List<Vector2> tris)
    {
        if (tris.Count == 0) return;
        // Textures are drawn only in quad mode, and a quad is drawn as the triangles (0,1,2) and
        // (0,2,3): two neighbours of a fan go as one quad, a lone triangle as a quad with its
        // last corner twice.
        list.Begin(sprite.Texture.Id, colour);
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            Corner(t, sprite, tris[i]);
            Corner(t, sprite, tris[i + 1]);
            Corner(t, sprite, tris[i + 2]);
            if (i + 5 < tris.Count && tris[i + 3] == tris[i] && tris[i + 4] == tris[i + 2])
            {
                Corner(t, sprite, tris[i + 5]);
                i += 3;
            }
            else Corner(t, sprite, tris[i + 2]);
        }
        list.End();
    }

    private void Corner(NodeTransform t, in Sprite sprite, Vector2 uv)
    {
        var p = t.FromUnit(uv);
        list.Add(p, sprite.U(uv.X), sprite.V(uv.Y));
    }

    // Stretches the middle of a panel picture and keeps its corners (see NinePatch): nine
    // quads, as Raylib's nine-patch lays them out.
    private void DrawSliced(Sprite sprite, NodeTransform t, RColor colour)
    {
        var patch = NinePatch.Of(sprite.SliceBorder, t.Size.X, t.Size.Y, sprite.Width, sprite.Height);
        var (k, ax, ay) = (patch.K, patch.X, patch.Y);
        float pw = ax.Length, ph = ay.Length;
        // Texture coordinates as Raylib's nine-patch takes them from the picture's rectangle.
        var src = sprite.Source;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> xs = [0f, ax.Cut1, ax.Cut2, pw];
        Span<float> ys = [0f, ay.Cut1, ay.Cut2, ph];
        Span<float> us = [src.X / tw, (src.X + ax.From1) / tw, (src.X + ax.From2) / tw, (src.X + src.Width) / tw];
        Span<float> vs = [src.Y / th, (src.Y + ay.From1) / th, (src.Y + ay.From2) / th, (src.Y + src.Height) / th];
        var (sin, cos) = TreeTransform.Turn(t.RotationDegrees);
        list.Begin(sprite.Texture.Id, colour);
        for (var row = 0; row < 3; row++)
        {
            if (row == 1 && !ay.Middle) continue;
            for (var col = 0; col < 3; col++)
            {
                if (col == 1 && !ax.Middle) continue;
                // Corners in Raylib's order: bottom-left, bottom-right, top-right, top-left.
                Patch(t, k, pw, ph, sin, cos, xs[col], ys[row + 1], us[col], vs[row + 1]);
                Patch(t, k, pw, ph, sin, cos, xs[col + 1], ys[row + 1], us[col + 1], vs[row + 1]);
                Patch(t, k, pw, ph, sin, cos, xs[col + 1], ys[row], us[col + 1], vs[row]);
                Patch(t, k, pw, ph, sin, cos, xs[col], ys[row], us[col], vs[row]);
            }
        }
        list.End();
    }

    private void Patch(NodeTransform t, float k, float pw, float ph, float sin, float cos, float x, float y, float u, float v)
    {
        var lx = (x - pw / 2) * k;
        var ly = (y - ph / 2) * k;
        list.Add(t.Centre.X + lx * cos - ly * sin, t.Centre.Y + lx * sin + ly * cos, u, v);
    }

    private void DrawLabel(Label label, NodeTransform t, float scaleY)
    {
        if (string.IsNullOrEmpty(label.text) || label.color.a <= 0f) return;
        var size = label.fontSize * scaleY;
        if (size < 1f) return;
        var lines = layout.Lines(label.text, size, label.bold, MathF.Abs(t.Size.X));
        var colour = ToRaylib(label.color);
        if (DrawTextPicture(label, t, lines, size, colour)) return;
        var glyphs = label.bold ? boldGlyphs : regularGlyphs;
        var font = glyphs.Font;
        if (font.Texture.Id == 0) return;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var (sin, cos) = TreeTransform.Turn(t.RotationDegrees);
        var centre = t.Centre;
        LayGlyphs(glyphs, lines, size, label.alignment, MathF.Abs(t.Size.X), quads);
        if (quads.Count == 0) return;
        list.Begin(font.Texture.Id, colour);
        foreach (var q in quads)
        {
            // Raylib's corner order: top-left, bottom-left, bottom-right, top-right.
            Glyph(centre, sin, cos, q.X0, q.Y0, q.U0 / tw, q.V0 / th);
            Glyph(centre, sin, cos, q.X0, q.Y1, q.U0 / tw, q.V1 / th);
            Glyph(centre, sin, cos, q.X1, q.Y1, q.U1 / tw, q.V1 / th);
            Glyph(centre, sin, cos, q.X1, q.Y0, q.U1 / tw, q.V0 / th);
        }
        list.End();
    }

    // A label's glyphs, in a list used again each time.
    private readonly List<GlyphQuad> quads = new();

    /// <summary>Window pixels a canvas unit and where the canvas begins, for the frame being drawn.</summary>
    private Letterbox frame;

    /// <summary>The camera's shake in this frame, which moves everything off the pixel grid.</summary>
    public Vector2 Shake { get; set; }

    // A label that stays as it is is drawn from a picture of its text (see GlyphCoverage.Paint)
    // laid on the window's pixels as its glyphs would be: one quad, not one a glyph. Not for a
    // turned label, nor while the camera shakes.
    private bool DrawTextPicture(Label label, NodeTransform t, IReadOnlyList<TextLayout.Line> lines, float size, RColor colour)
    {
        if (t.RotationDegrees != 0f || Shake != Vector2.Zero || fonts.CoverageFor(label.bold) is not { } coverage) return false;
        var s = frame.Scale;
        var at = frame.ToWindow(t.Centre);
        float baseX = MathF.Floor(at.X), baseY = MathF.Floor(at.Y);
        var key = new LabelKey(label.text!, label.bold, size, label.alignment, MathF.Abs(t.Size.X), s, at.X - baseX, at.Y - baseY);
        if (atlas.Label(key, out var wanted) is { } picture)
        {
            var sprite = picture.Sprite;
            var topLeft = frame.ToCanvas(new Vector2(baseX + picture.Left, baseY + picture.Top));
            var bottomRight = frame.ToCanvas(new Vector2(baseX + picture.Left + sprite.Width, baseY + picture.Top + sprite.Height));
            list.Begin(sprite.Texture.Id, colour);
            list.Add(topLeft.X, topLeft.Y, sprite.U(0f), sprite.V(0f));
            list.Add(topLeft.X, bottomRight.Y, sprite.U(0f), sprite.V(1f));
            list.Add(bottomRight.X, bottomRight.Y, sprite.U(1f), sprite.V(1f));
            list.Add(bottomRight.X, topLeft.Y, sprite.U(1f), sprite.V(0f));
            list.End();
            PictureCharactersDrawn += label.text!.Length;
            return true;
        }
        if (!wanted) return false;
        // The glyphs in window pixels from the key's place, and the whole pixels they touch.
        var laid = new List<GlyphQuad>();
        LayGlyphs(label.bold ? boldGlyphs : regularGlyphs, lines, size, label.alignment, MathF.Abs(t.Size.X), laid);
        if (laid.Count == 0) return false;
        float fx = at.X - baseX, fy = at.Y - baseY;
        var placed = laid.Select(q => new GlyphQuad(fx + q.X0 * s, fy + q.Y0 * s, fx + q.X1 * s, fy + q.Y1 * s, q.U0, q.V0, q.U1, q.V1)).ToArray();
        int left = (int)MathF.Floor(placed.Min(q => q.X0)), top = (int)MathF.Floor(placed.Min(q => q.Y0));
        int right = (int)MathF.Ceiling(placed.Max(q => q.X1)), bottom = (int)MathF.Ceiling(placed.Max(q => q.Y1));
        var inPicture = placed.Select(q => q with { X0 = q.X0 - left, X1 = q.X1 - left, Y0 = q.Y0 - top, Y1 = q.Y1 - top }).ToArray();
        int w = right - left, h = bottom - top;
        atlas.PaintLabel(key, left, top, w, h, () => coverage.Paint(inPicture, w, h));
        return false;
    }

    // The glyphs of a label's lines as Raylib draws text: a quad each from the font's atlas,
    // placed at the font's offsets and advanced by its advances (scaled from the base size),
    // lines stacked about the label's centre and aligned in its width. In canvas units from
    // the centre, unturned; atlas pixels.
    private void LayGlyphs(GlyphTable glyphs, IReadOnlyList<TextLayout.Line> lines, float size, TextAlign align, float w, List<GlyphQuad> into)
    {
        into.Clear();
        var lineHeight = size * 1.15f;
        var total = lineHeight * lines.Count;
        var scale = size / glyphs.Font.BaseSize;
        var spacing = fonts.Spacing(size);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var ax = align switch
            {
                TextAlign.Left => -w / 2,
                TextAlign.Right => w / 2 - line.Width,
                _ => -line.Width / 2,
            };
            var ay = -total / 2 + l * lineHeight + (lineHeight - size) / 2;
            var text = line.Text;
            var x = 0f;
            for (var i = 0; i < text.Length; i++)
            {
                int codepoint = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    codepoint = char.ConvertToUtf32(text[i], text[++i]);
                else if (char.IsSurrogate(text[i]))
                    codepoint = '?';
                var g = glyphs[codepoint];
                if (codepoint != ' ' && codepoint != '\t')
                {
                    float x0 = ax + x + g.OffsetX * scale, y0 = ay + g.OffsetY * scale;
                    into.Add(new GlyphQuad(x0, y0, x0 + g.SourceWidth * scale, y0 + g.SourceHeight * scale, g.SourceX, g.SourceY, g.SourceX + g.SourceWidth, g.SourceY + g.SourceHeight));
                }
                x += g.Advance * scale + spacing;
            }
        }
    }

    private void Glyph(Vector2 centre, float sin, float cos, float x, float y, float u, float v) =>
        list.Add(centre.X + x * cos - y * sin, centre.Y + x * sin + y * cos, u, v);

    private void DrawInputField(InputField field, NodeTransform t, float scaleY, Engine engine, Letterbox box, double seconds)
    {
        if (t.IsEmpty) return;
        var size = field.fontSize * scaleY;
        var w = MathF.Abs(t.Size.X);
        var pad = MathF.Min(12f * scaleY, w / 6);
        var inner = w - 2 * pad;
        var showPlaceholder = field.text.Length == 0;
        var text = showPlaceholder ? field.placeholder : field.DisplayText;
        var colour = showPlaceholder ? field.color.WithAlpha(field.color.a * 0.45f) : field.color;
        var focused = engine.FocusedInput == field;
        var caretText = showPlaceholder ? "" : field.DisplayText[..Math.Clamp(field.caret, 0, field.DisplayText.Length)];
        var caretX = fonts.Measure(caretText, size, false).X;
        var scroll = MathF.Max(0f, caretX - inner);

        // Clipped to the field: what was collected before it goes out first.
        list.Flush();
        var (min, max) = ScreenBounds(t, box);
        Raylib.BeginScissorMode((int)min.X, (int)min.Y, (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
        var font = fonts.Regular;
        var origin = new Vector2(w / 2 - pad + scroll, size / 2);
        if (text.Length > 0)
        {
            directChanges++;
            Raylib.DrawTextPro(font, text, t.Centre, origin, t.RotationDegrees, size, fonts.Spacing(size), ToRaylib(colour));
        }
        if (focused && field.interactable && (seconds % 1.0) < 0.55)
        {
            var a = t.FromUnit(new Vector2((pad + caretX - scroll) / w, 0.5f - size * 0.55f / MathF.Abs(t.Size.Y)));
            var b = t.FromUnit(new Vector2((pad + caretX - scroll) / w, 0.5f + size * 0.55f / MathF.Abs(t.Size.Y)));
            Raylib.DrawLineEx(a, b, MathF.Max(2f, size / 14f), ToRaylib(field.color));
        }
        Raylib.EndScissorMode();
    }

    private static (Vector2 Min, Vector2 Max) ScreenBounds(NodeTransform t, Letterbox box)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var uv in new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY })
        {
            var p = box.ToWindow(t.FromUnit(uv));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    public static RColor ToRaylib(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
