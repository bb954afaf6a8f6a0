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

    public NodeRenderer(TextureAtlas atlas, FontSet fonts)
    {
        this.atlas = atlas;
        this.fonts = fonts;
        layout = new TextLayout(fonts);
    }

    /// <summary>Nodes drawn in the last frame.</summary>
    public int NodesDrawn { get; private set; }

    /// <summary>Images and characters of labels drawn so far, for the frame-cost benchmark's like-for-like baseline.</summary>
    public long ImagesDrawn { get; private set; }

    public long LabelCharactersDrawn { get; private set; }

    /// <summary>
    /// Times the picture being drawn from changed so far: each change starts a draw call of its
    /// own, which is what a software renderer pays for most.
    /// </summary>
    public long TextureChanges { get; private set; }

    private uint lastTexture;

    private void Using(uint texture)
    {
        if (texture == lastTexture) return;
        lastTexture = texture;
        TextureChanges++;
    }

    public void Draw(Engine engine, InputRouter? router, Letterbox box, double seconds)
    {
        NodesDrawn = 0;
        lastTexture = uint.MaxValue;
        Rlgl.DisableBackfaceCulling();
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            DrawNode(r, r.Position, new Vector2(r.Scale.X, r.Scale.Y), r.Rotation, engine, router, box, seconds);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawNode(Node node, Vector2 pos, Vector2 scale, float rotation, Engine engine, InputRouter? router, Letterbox box, double seconds)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        NodesDrawn++;
        var t = new NodeTransform(pos, new Vector2(node.Size.X * scale.X, node.Size.Y * scale.Y), rotation);
        var tint = ControlTint(node, router);
        // Indexed: this runs for every node every frame, and an enumerator would allocate.
        var components = node.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img: ImagesDrawn++; DrawImage(img, t, tint); break;
                case Label label: LabelCharactersDrawn += label.text?.Length ?? 0; DrawLabel(label, t, MathF.Abs(scale.Y)); break;
                case InputField field: DrawInputField(field, t, MathF.Abs(scale.Y), engine, box, seconds); break;
            }
        }
        var children = node.Children;
        if (children.Count == 0) return;
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            var local = new Vector2(ch.Position.X * scale.X, ch.Position.Y * scale.Y);
            var world = pos + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            DrawNode(ch, world, new Vector2(scale.X * ch.Scale.X, scale.Y * ch.Scale.Y), rotation + ch.Rotation, engine, router, box, seconds);
        }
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
        var colour = ToRaylib(c);
        var full = img.fillMethod == FillMethod.None || img.fillAmount >= 1f;
        if (full && !img.round && sprite.SliceBorder > 0 && t.Size.X > 0 && t.Size.Y > 0)
        {
            DrawSliced(sprite, t, colour);
            return;
        }
        // A round picture that is clear outside its circle already looks round as a plain square.
        var tris = full ? (img.round && !sprite.RoundByItself ? FullRound : FullSquare) : FillGeometry.Triangles(img.fillMethod, img.fillAmount, img.round);
        if (tris.Count == 0) return;
        // Textures are drawn only in quad mode: each triangle goes as a quad with its last corner twice.
        Rlgl.CheckRenderBatchLimit(tris.Count / 3 * 4);
        Using(sprite.Texture.Id);
        Rlgl.SetTexture(sprite.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            Corner(t, tris[i]);
            Corner(t, tris[i + 1]);
            Corner(t, tris[i + 2]);
            Corner(t, tris[i + 2]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(NodeTransform t, Vector2 uv)
    {
        var p = t.FromUnit(uv);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Stretches the middle of a panel picture and keeps its corners (the slice border, in
    // picture pixels, maps to at most a third of the node's smaller side).
    private void DrawSliced(Sprite sprite, NodeTransform t, RColor colour)
    {
        var b = sprite.SliceBorder;
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, sprite.Width, sprite.Height),
            Left = b, Top = b, Right = b, Bottom = b,
            Layout = NPatchLayout.NinePatch,
        };
        var w = t.Size.X;
        var h = t.Size.Y;
        var border = MathF.Min(b / 2f, MathF.Min(w, h) / 3f); // pictures are painted at two pixels a unit
        var k = border / b;
        // The patch's corners are drawn at the border's size; the texture's pixels shrink by k.
        var dest = new Rectangle(t.Centre.X, t.Centre.Y, w / k, h / k);
        Rlgl.PushMatrix();
        Rlgl.Translatef(t.Centre.X, t.Centre.Y, 0);
        Rlgl.Rotatef(t.RotationDegrees, 0, 0, 1);
        Rlgl.Scalef(k, k, 1);
        Using(sprite.Texture.Id);
        Raylib.DrawTextureNPatch(sprite.Texture, info, dest with { X = 0, Y = 0 }, new Vector2(w / k / 2, h / k / 2), 0f, colour);
        Rlgl.PopMatrix();
    }

    private void DrawLabel(Label label, NodeTransform t, float scaleY)
    {
        if (string.IsNullOrEmpty(label.text) || label.color.a <= 0f) return;
        var size = label.fontSize * scaleY;
        if (size < 1f) return;
        var lines = layout.Lines(label.text, size, label.bold, MathF.Abs(t.Size.X));
        DrawLines(lines, size, label.bold, label.alignment, ToRaylib(label.color), t);
    }

    private void DrawLines(IReadOnlyList<TextLayout.Line> lines, float size, bool bold, TextAlign align, RColor colour, NodeTransform t)
    {
        var font = fonts.For(bold);
        var lineHeight = size * 1.15f;
        var total = lineHeight * lines.Count;
        var w = MathF.Abs(t.Size.X);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = align switch
            {
                TextAlign.Left => -w / 2,
                TextAlign.Right => w / 2 - line.Width,
                _ => -line.Width / 2,
            };
            var y = -total / 2 + i * lineHeight + (lineHeight - size) / 2;
            Using(font.Texture.Id);
            Raylib.DrawTextPro(font, line.Text, t.Centre, new Vector2(-x, -y), t.RotationDegrees, size, fonts.Spacing(size), colour);
        }
    }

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

        var (min, max) = ScreenBounds(t, box);
        Raylib.BeginScissorMode((int)min.X, (int)min.Y, (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
        var font = fonts.Regular;
        var origin = new Vector2(w / 2 - pad + scroll, size / 2);
        if (text.Length > 0)
        {
            Using(font.Texture.Id);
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
