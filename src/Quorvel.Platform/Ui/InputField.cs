/*
 * Holds an editable string and its caret, and tells listeners after a change. Typing, Backspace
 * and Delete edit at the caret, while the text setter replaces the whole value; these end in
 * Notify, whereas SetTextWithoutNotify skips it. Focus is one engine-wide reference, which Focus
 * takes and OnDisable gives up.
 */
namespace Quorvel.Platform;

public enum InputContentType { Standard, Email, Password, Integer }

/// <summary>
/// A one-line text entry. The window routes typed characters to the focused field; a password
/// field is shown masked.
/// </summary>
public sealed class InputField : Component
{
    private List<Action<string>> onValueChanged = new();
    private string value = "";

    public InputContentType contentType = InputContentType.Standard;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public string placeholder = "";
    public char maskCharacter = '*';
    public bool interactable = true;
    public float fontSize = 28f;
    public Color color = Color.black;

    /// <summary>Caret position within <see cref="text"/>.</summary>
    public int caret;

    public string text
    {
        get => value;
        set
        {
            // Cuts to the limit before comparing, so a cut that gives back the present value
            // raises no event: with limit 3 and "abc" held, setting "abcd" does nothing.
            var v = Limit(value ?? "");
            if (v == this.value) return;
            this.value = v;
            caret = Math.Min(caret, v.Length);
            Notify();
        }
    }

    /// <summary>What the window shows: the text, or the mask for a password field.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string(maskCharacter, value.Length) : value;

    public bool isFocused => Engine.FocusedInput == this;

    public void AddListener(Action<string> handler) => onValueChanged.Add(handler);
    public void RemoveListener(Action<string> handler) => onValueChanged.Remove(handler);
    public void SetTextWithoutNotify(string v) { value = Limit(v ?? ""); caret = value.Length; }

    public void Focus()
    {
        if (!interactable || !isActiveAndEnabled) return;
        Engine.FocusedInput = this;
        caret = value.Length;
    }

    /// <summary>Types one character at the caret.</summary>
    public void TypeChar(char c)
    {
        if (!interactable || char.IsControl(c)) return;
        // An integer field takes a minus only with the caret at 0: "5" becomes "-5" once the caret
        // is moved to the front.
        if (contentType == InputContentType.Integer && !char.IsDigit(c) && !(c == '-' && caret == 0)) return;
        if (characterLimit > 0 && value.Length >= characterLimit) return;
        // The caret is a public field and may lie outside the text, where Insert would throw.
        caret = Math.Clamp(caret, 0, value.Length);
        value = value.Insert(caret, c.ToString());
        caret++;
        Notify();
    }

    public void Backspace()
    {
        caret = Math.Clamp(caret, 0, value.Length);
        if (!interactable || caret == 0) return;
        value = value.Remove(caret - 1, 1);
        caret--;
        Notify();
    }

    public void Delete()
    {
        caret = Math.Clamp(caret, 0, value.Length);
        if (!interactable || caret >= value.Length) return;
        value = value.Remove(caret, 1);
        Notify();
    }

    public void MoveCaret(int delta) => caret = Math.Clamp(caret + delta, 0, value.Length);

    protected override void OnDisable()
    {
        if (Engine.FocusedInput == this) Engine.FocusedInput = null;
    }

    private string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    private void Notify()
    {
        // Walks a copy, so a handler may add or remove handlers. The field is read anew for each
        // call: if one handler sets the text, those after it get the newer value.
        foreach (var h in onValueChanged.ToArray())
        {
            try { h(value); }
            catch (Exception ex) { Log.Exception($"Input handler of {Node.Name} failed", ex); }
        }
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (InputField)base.CloneForInstantiate();
        // The copy keeps the present handlers but owns its list, so later additions to one do not
        // reach the other.
        copy.onValueChanged = new List<Action<string>>(onValueChanged);
        return copy;
    }
}
