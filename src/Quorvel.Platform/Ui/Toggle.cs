/*
 * Keeps an on/off state and passes changes to its handlers. Click goes through the isOn setter and
 * so notifies; SetIsOnWithoutNotify writes the field directly.
 */
namespace Quorvel.Platform;

/// <summary>An on/off control. Handlers get the new state whenever it changes.</summary>
public sealed class Toggle : Component
{
    private List<Action<bool>> onValueChanged = new();
    private bool on;

    public bool interactable = true;

    public bool isOn
    {
        get => on;
        set
        {
            // Stopping on an equal value also ends the recursion when a handler writes the same
            // state back.
            if (on == value) return;
            on = value;
            foreach (var h in onValueChanged.ToArray())
            {
                // Passes the value of this assignment, even if an earlier handler has flipped the
                // toggle again.
                try { h(value); }
                catch (Exception ex) { Log.Exception($"Toggle handler of {Node.Name} failed", ex); }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => on = value;
    public void AddListener(Action<bool> handler) => onValueChanged.Add(handler);
    public void RemoveListener(Action<bool> handler) => onValueChanged.Remove(handler);

    public bool Click()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        isOn = !isOn;
        return true;
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (Toggle)base.CloneForInstantiate();
        copy.onValueChanged = new List<Action<bool>>(onValueChanged);
        return copy;
    }
}
