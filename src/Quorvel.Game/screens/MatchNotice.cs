using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// A short message over everything on the screen (over open popups too), gone after a few
/// seconds: what just happened that the player might not have seen.
/// </summary>
public sealed class MatchNotice : Component
{
    public const float DefaultSeconds = 3f;

    /// <summary>The banner; its first label (on it or a child) carries the text.</summary>
    public Node? banner;
    /// <summary>Shown with a modal notice: dims the screen and takes every click.</summary>
    public Node? blocker;
    public string shownText = "";

    public bool IsShown => banner is { ActiveInHierarchy: true };

    public bool IsModal => blocker is { ActiveInHierarchy: true };

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>; a modal notice also blocks the screen meanwhile.</summary>
    public void Show(string text, float seconds = DefaultSeconds, bool modal = false)
    {
        if (banner is null) return;
        if (blocker is not null)
        {
            blocker.SetActive(modal);
            if (modal) blocker.SetAsLastSibling();
        }
        shownText = text;
        var label = banner.GetComponent<Label>() ?? banner.GetComponentInChildren<Label>();
        if (label is not null) label.text = text;
        banner.SetActive(true);
        // Over whatever opened after the notice was built.
        for (var n = banner; n.Parent is not null; n = n.Parent) n.SetAsLastSibling();
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds);
    }

    public void Hide()
    {
        CancelInvoke(nameof(Hide));
        banner?.SetActive(false);
        blocker?.SetActive(false);
    }
}
