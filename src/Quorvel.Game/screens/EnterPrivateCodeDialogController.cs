using Quorvel.Game.Matchmaking;
using Quorvel.Game.Match;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>The dialog where a friend's private room code is typed; joining waits for 8 characters.</summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public Node? inputField;
    public Node? confirmationText;
    public Node? joinButton;
    /// <summary>Tells the player that no room has the code typed.</summary>
    public Node? failedText;

    private InputField? input;
    private Button? join;

    protected override void Awake() => TakeControls();

    protected override void Start()
    {
        TakeControls();
        if (join is not null) join.interactable = false;
    }

    private void TakeControls()
    {
        input ??= inputField?.GetComponent<InputField>();
        join ??= joinButton?.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        TakeControls();
        if (input is not null)
        {
            input.text = "";
            // Typing goes straight into the code.
            input.Focus();
        }
        confirmationText?.SetActive(false);
        failedText?.SetActive(false);
        if (join is not null) join.interactable = false;
    }

    public void onValueChanged()
    {
        TakeControls();
        failedText?.SetActive(false);
        var shortCode = (input?.text.Length ?? 0) < PrivateRoomCode.Length;
        confirmationText?.SetActive(shortCode);
        if (join is not null) join.interactable = !shortCode;
    }

    /// <summary>
    /// The join button. Rooms of other people never reach this game (every opponent is a
    /// computer), so no room on this service has the code: the dialog says so.
    /// </summary>
    public void JoinRoom()
    {
        TakeControls();
        var code = input?.text.Trim() ?? "";
        Log.Info("Join private room " + code);
        GameGUIController.SetLabel(failedText, "No room on this service has the code " + code + ".");
        failedText?.SetActive(true);
    }
}
