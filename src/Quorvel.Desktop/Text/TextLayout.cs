/*
 * Splits text into paragraphs at newlines, then fills lines greedily word by word, getting widths
 * from a delegate so layout itself needs no loaded font. Results are cached by text, size, weight
 * and width limit, so the delegate must keep giving the same widths.
 */
namespace Quorvel.Desktop.Text;

/// <summary>Breaks a label's text into lines that fit its width (at spaces; explicit newlines kept).</summary>
public sealed class TextLayout
{
    public readonly record struct Line(string Text, float Width);

    private readonly Func<string, float, bool, float> measure;
    private readonly Dictionary<(string, float, bool, float), Line[]> cache = new();

    public TextLayout(FontSet fonts) : this((s, size, bold) => fonts.Measure(s, size, bold).X) { }

    /// <param name="measure">Width of a text at a size, regular or bold.</param>
    public TextLayout(Func<string, float, bool, float> measure) => this.measure = measure;

    public IReadOnlyList<Line> Lines(string text, float size, bool bold, float maxWidth)
    {
        var key = (text, size, bold, maxWidth);
        if (cache.TryGetValue(key, out var lines)) return lines;
        // Bounds memory by dropping everything once more than 4000 layouts are held.
        if (cache.Count > 4000) cache.Clear();
        var result = new List<Line>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var whole = measure(paragraph, size, bold);
            // A limit of zero or less turns wrapping off; text without spaces stays whole even
            // when too wide.
            if (maxWidth <= 0 || whole <= maxWidth || !paragraph.Contains(' ', StringComparison.Ordinal))
            {
                result.Add(new Line(paragraph, whole));
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // At 10 units a letter and a limit of 100, "hello big world" breaks after "hello
                // big" (90). The length check stops an overlong first word from emitting an empty
                // line.
                if (current.Length > 0 && measure(candidate, size, bold) > maxWidth)
                {
                    result.Add(new Line(current, measure(current, size, bold)));
                    current = word;
                }
                else current = candidate;
            }
            result.Add(new Line(current, measure(current, size, bold)));
        }
        return cache[key] = result.ToArray();
    }
}
