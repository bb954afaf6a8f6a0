using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>Colours a row of tabs: the selected one in its own colour, the others dark blue.</summary>
public sealed class ChangeStoreTabsColor : Component
{
    public static readonly Color OtherColor = new(0f, 0.2f, 0.47058824f, 1f);

    public Node?[] tabs = [];
    public Color selectedColor = Color.white;
    /// <summary>The tab chosen when the row first shows; the third unless the screen says otherwise.</summary>
    public int initialTab = 2;

    private bool started;

    protected override void Start()
    {
        if (Tab(2) is { } third) selectedColor = third.color;
        started = true;
        SetSelectectedTab(initialTab);
    }

    /// <summary>Chooses a tab now, or, before the row first shows, the tab it shows with.</summary>
    public void Select(int index)
    {
        if (started) SetSelectectedTab(index);
        else initialTab = index;
    }

    public void SetSelectectedTab(int index)
    {
        for (var i = 0; i < tabs.Length; i++)
            if (Tab(i) is { } image) image.color = i == index ? selectedColor : OtherColor;
    }

    private Image? Tab(int i) => i >= 0 && i < tabs.Length ? tabs[i]?.GetComponent<Image>() : null;
}
