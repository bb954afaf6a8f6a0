/*
 * Stands in for the real window in tests: a request is only stored, so a test can read afterwards
 * what was asked. A new clipboard text replaces the last, while captures and notices pile up in
 * order.
 */
using System.Collections.Concurrent;
using Quorvel.Desktop.Services;

namespace Quorvel.Desktop.Tests;

/// <summary>A window that records what the phone services asked of it.</summary>
internal sealed class FakeWindow : IWindowControls
{
    public string? Clipboard;
    public readonly List<string> Captures = new();
    public readonly ConcurrentQueue<string> Notices = new();
    public bool Shaken, Closed;
    public void RequestClose() => Closed = true;
    public void RequestCapture(string path) => Captures.Add(path);
    public void Shake() => Shaken = true;
    public void SetClipboard(string text) => Clipboard = text;
    public void ShowNotice(string text) => Notices.Enqueue(text);
}
