using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Game.Art;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// Makes a window a popup: while it is shown, a dark backdrop over the whole screen sits right
/// behind it (what is behind is dimmed and cannot be clicked; a click on the backdrop closes
/// the popup), Escape closes it and Enter presses its default button. The screen's keys ask
/// <see cref="Top"/> which popup answers them.
/// </summary>
public sealed class ModalPopup : Component
{
    public const float BackdropAlpha = 0.6f;
    private static long opened;

    /// <summary>What closing the popup does (Escape, a click on the backdrop); null: it cannot be closed.</summary>
    public Action? close;
    /// <summary>Pressed by Enter.</summary>
    public Button? defaultButton;
    public Node? backdrop;
    /// <summary>Opening order: the popup opened last answers the keys.</summary>
    public long openedOrder;

    public bool IsShown => Node.ActiveInHierarchy && !IsDestroyed;

    /// <summary>
    /// Makes <paramref name="window"/> a popup. Unless <paramref name="dims"/> is false (a window
    /// that is itself a full-screen sheet), a backdrop covering the screen (the scene root's size)
    /// is put right behind it in its parent.
    /// </summary>
    public static ModalPopup Attach(Node window, Action? close, Button? defaultButton = null, bool dims = true)
    {
        var popup = window.AddComponent<ModalPopup>();
        popup.close = close;
        popup.defaultButton = defaultButton;
        if (dims && window.Parent is { } parent)
        {
            var root = window;
            var offset = Vector2.Zero;
            for (var n = window.Parent; n is not null; n = n.Parent)
            {
                if (n.Parent is null) root = n;
                else offset += n.Position;
            }
            var backdrop = parent.CreateChild(window.Name + "Backdrop", -offset, root.Size);
            backdrop.SetSiblingIndex(window.SiblingIndex);
            var image = backdrop.AddComponent<Image>();
            image.sprite = ArtNames.WhitePixel;
            image.color = Color.black.WithAlpha(BackdropAlpha);
            var button = backdrop.AddComponent<Button>();
            button.AddListener(popup.Close);
            backdrop.SetActive(window.ActiveSelf);
            popup.backdrop = backdrop;
        }
        if (window.ActiveInHierarchy) popup.openedOrder = ++opened;
        return popup;
    }

    // Each engine's popups that have woken, so that asking whether one is shown needs no walk
    // over the whole screen (a capture asks it on every match).
    private static readonly ConditionalWeakTable<Engine, List<ModalPopup>> Woken = new();

    protected override void Awake() => Woken.GetOrCreateValue(Engine).Add(this);

    protected override void OnDestroy()
    {
        if (Woken.TryGetValue(Engine, out var list)) list.Remove(this);
    }

    protected override void OnEnable()
    {
        openedOrder = ++opened;
        backdrop?.SetActive(true);
    }

    protected override void OnDisable() => backdrop?.SetActive(false);

    public void Close() => close?.Invoke();

    /// <summary>Whether some popup under <paramref name="root"/> is shown: whether <see cref="Top"/> would find one.</summary>
    public static bool AnyShown(Node root)
    {
        // A shown popup has woken (it became active); being shown, every node above it is too.
        if (!Woken.TryGetValue(root.Engine, out var list)) return false;
        foreach (var p in list)
        {
            if (!p.IsShown) continue;
            for (var n = p.Node; n is not null; n = n.Parent)
                if (ReferenceEquals(n, root)) return true;
        }
        return false;
    }

    /// <summary>The shown popup under <paramref name="root"/> opened last, or null.</summary>
    public static ModalPopup? Top(Node root)
    {
        ModalPopup? top = null;
        foreach (var p in root.GetComponentsInChildren<ModalPopup>(includeInactive: false))
            if (p.IsShown && (top is null || p.openedOrder > top.openedOrder)) top = p;
        return top;
    }
}
