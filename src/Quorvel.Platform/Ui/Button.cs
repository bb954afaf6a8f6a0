using System.Buffers;

namespace Quorvel.Platform;

/// <summary>A clickable control. Handlers run in the order they were added.</summary>
public sealed class Button : Component
{
    // Nearly every button has one handler.
    private List<Action> onClick = new(1);

    private bool isInteractable = true;

    /// <summary>Whether the button answers presses while shown. Made true, it wakes <see cref="WakesWhenInteractable"/>.</summary>
    public bool interactable
    {
        get => isInteractable;
        set
        {
            var woken = value && !isInteractable ? WakesWhenInteractable : null;
            isInteractable = value;
            woken?.Wake();
        }
    }

    /// <summary>
    /// A component that sleeps while this button cannot be pressed (see <see cref="Component.Sleep"/>):
    /// woken each time the button is made interactable, shown or not, as a press may then reach it.
    /// One at a time; null for none. A copy of the button wakes nobody.
    /// </summary>
    public Component? WakesWhenInteractable { get; set; }

    public void AddListener(Action handler) => onClick.Add(handler);
    public void RemoveListener(Action handler) => onClick.Remove(handler);
    public void RemoveAllListeners() => onClick.Clear();
    public int ListenerCount => onClick.Count;

    /// <summary>True when a click now would reach the handlers.</summary>
    public bool CanClick => interactable && isActiveAndEnabled;

    /// <summary>Clicks the button as a person would: nothing happens when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!CanClick) return false;
        // The handlers as they were at the click (one may add or remove handlers), in a rented array.
        var count = onClick.Count;
        if (count == 1)
        {
            // Nearly every button: the one handler is taken before it runs, as the copy would.
            var only = onClick[0];
            try { only(); }
            catch (Exception ex) { Log.Exception($"Click handler of {Node.Name} failed", ex); }
            return true;
        }
        var handlers = ArrayPool<Action>.Shared.Rent(count);
        onClick.CopyTo(handlers);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { handlers[i](); }
                catch (Exception ex) { Log.Exception($"Click handler of {Node.Name} failed", ex); }
            }
        }
        finally
        {
            ArrayPool<Action>.Shared.Return(handlers, clearArray: true);
        }
        return true;
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (Button)base.CloneForInstantiate();
        copy.onClick = new List<Action>(onClick);
        copy.WakesWhenInteractable = null;
        return copy;
    }
}
