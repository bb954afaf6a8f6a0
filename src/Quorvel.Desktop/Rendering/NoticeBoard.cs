using System.Numerics;
using Quorvel.Desktop.Text;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Short notices over the game (where a shared picture went, what is missing), each for a few
/// seconds near the bottom of the canvas, newest lowest. Notices may be added from any thread.
/// </summary>
public sealed class NoticeBoard
{
    public const double ShowSeconds = 4.5;
    private const int MaxShown = 3;
    private const float TextSize = 24f;

    private readonly object gate = new();
    private readonly List<(string Text, double? Until)> notices = new();

    public void Add(string text)
    {
        lock (gate)
        {
            notices.Add((text, null));
            while (notices.Count > 8) notices.RemoveAt(0);
        }
    }

    /// <summary>The notices still showing at <paramref name="now"/> (a new one starts its time when first drawn).</summary>
    public IReadOnlyList<string> Showing(double now)
    {
        lock (gate)
        {
            if (notices.Count == 0) return [];
            for (var i = 0; i < notices.Count; i++)
                if (notices[i].Until is null) notices[i] = (notices[i].Text, now + ShowSeconds);
            notices.RemoveAll(n => n.Until <= now);
            return notices.Skip(Math.Max(0, notices.Count - MaxShown)).Select(n => n.Text).ToList();
        }
    }

    public void Draw(FontSet fonts, Vector2 canvas, double now)
    {
        var showing = Showing(now);
        var y = canvas.Y - 40f;
        for (var i = showing.Count - 1; i >= 0; i--)
        {
            var lines = Wrap(fonts, showing[i], canvas.X - 120f);
            var height = lines.Count * (TextSize + 6f) + 20f;
            y -= height;
            var width = lines.Max(l => fonts.Measure(l, TextSize, false).X) + 40f;
            var box = new Rectangle((canvas.X - width) / 2f, y, width, height);
            Raylib.DrawRectangleRounded(box, 0.3f, 8, new Color(10, 12, 20, 225));
            Raylib.DrawRectangleRoundedLinesEx(box, 0.3f, 8, 2f, new Color(240, 200, 80, 255));
            for (var l = 0; l < lines.Count; l++)
            {
                var size = fonts.Measure(lines[l], TextSize, false);
                Raylib.DrawTextEx(fonts.Regular, lines[l], new Vector2((canvas.X - size.X) / 2f, y + 10f + l * (TextSize + 6f)), TextSize, fonts.Spacing(TextSize), Color.RayWhite);
            }
            y -= 10f;
        }
    }

    // Words to lines no wider than the canvas allows; a long path breaks at its separators.
    private static List<string> Wrap(FontSet fonts, string text, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Replace("/", "/\u200B", StringComparison.Ordinal).Split(' ', '\u200B'))
        {
            var joiner = line.Length == 0 || line.EndsWith('/') ? "" : " ";
            var candidate = line + joiner + word;
            if (line.Length > 0 && fonts.Measure(candidate, TextSize, false).X > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines.Count == 0 ? [""] : lines;
    }
}
