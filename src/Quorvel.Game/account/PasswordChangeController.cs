using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The password change of the menu: sends the two texts as they stand and reports the service's
/// answer in the status label. It listens for the answer while its screen lives.
/// </summary>
public sealed class PasswordChangeController : Component
{
    public const string UpdatedText = "Password Updated Sucessfully";
    public const string FailedText = "Failed to update password";
    public const string UnreachableText = "Could not reach the account service; nothing was changed. Try again.";

    /// <summary>The dialog as a whole (shown by the menu's button).</summary>
    public Node? window;
    public Node? oldPassword;
    public Node? newPassword;
    public Node? status;

    private bool listening;
    private bool pending;
    // The new password while its answer is awaited, for the local account's kept copy.
    private string sentPassword = "";

    protected override void Awake()
    {
        APIClass.OnPasswordResponse += HandlePass;
        APIClass.OnRequestFailed += HandleRequestFailed;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        APIClass.OnPasswordResponse -= HandlePass;
        APIClass.OnRequestFailed -= HandleRequestFailed;
        listening = false;
    }

    /// <summary>
    /// Opens the dialog with empty fields and no status, the old-password field focused. Signed in
    /// as this computer's own account, whose password the game made and the player never saw, the
    /// current password comes filled in (masked) and the new one takes the typing.
    /// </summary>
    public void Show()
    {
        window?.SetActive(true);
        var local = IsLocalAccount(Session.StoredUserData.username);
        Field(oldPassword)?.SetTextWithoutNotify(local ? AccountServiceStatus.LocalPassword : "");
        Field(newPassword)?.SetTextWithoutNotify("");
        status?.SetActive(false);
        (local ? Field(newPassword) : Field(oldPassword))?.Focus();
    }

    private static bool IsLocalAccount(string username) =>
        AccountServiceStatus.HasLocalAccount && AccountServiceStatus.LocalPassword.Length > 0
        && string.Equals(username.Trim(), AccountServiceStatus.LocalEmail.Trim(), StringComparison.OrdinalIgnoreCase);

    public void Hide() => window?.SetActive(false);

    public bool IsShown => window is { ActiveInHierarchy: true };

    /// <summary>Sends the change; no check of the texts here (the service decides).</summary>
    public void PasswordChange()
    {
        if (APIClass.instance is not { IsDestroyed: false } client) return;
        pending = true;
        sentPassword = Field(newPassword)?.text ?? "";
        client.ChangePassword(Field(oldPassword)?.text ?? "", sentPassword);
    }

    public void HandlePass(string reply)
    {
        var json = JsonValue.Parse(reply);
        Log.Debug(json.Exists ? json.AsText : "Password reply is not JSON");
        var changed = json["status"].AsBool;
        if (changed && pending) AccountServiceStatus.PasswordChanged(Session.StoredUserData.username, sentPassword);
        pending = false;
        sentPassword = "";
        status?.SetActive(true);
        Field(oldPassword)?.SetTextWithoutNotify("");
        Field(newPassword)?.SetTextWithoutNotify("");
        if (status?.GetComponent<Label>() is { } label) label.text = changed ? UpdatedText : FailedText;
    }

    // No answer at all: the typed texts stay, so the player can send them again.
    private void HandleRequestFailed(string endpoint, string error)
    {
        if (endpoint != "user/ChangePassword" || !pending) return;
        pending = false;
        sentPassword = "";
        status?.SetActive(true);
        if (status?.GetComponent<Label>() is { } label) label.text = UnreachableText;
    }

    private static InputField? Field(Node? node) => node?.GetComponent<InputField>();
}
