/*
 * Lets the player choose an avatar and a display name, and keeps the choice pending until it is
 * saved. Start builds one button per picture in the session's avatar table, and a click only moves
 * the highlight and the pending index. Save writes both values to the stored user data, passes
 * them to the account API, refreshes the outside labels and pictures, then hides the editor. The
 * avatar travels as the text of its index in the table, so the order of the frames must match the
 * order of the pictures.
 */
using System.Globalization;
using Quorvel.Game.Account;
using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>The profile editor: a grid of the avatar pictures to pick from, and the display name.</summary>
public sealed class EditProfileController : Component
{
    public static readonly Color Selected = Color.FromRgb(60, 200, 90);
    public static readonly Color Unselected = Color.white;

    public Node? changeName;
    public Node? gridView;
    public Node? buttonTemplate;
    public string avatarIndex = "";
    public Node? PlayerNameMain;
    public Node? PlayerAvatarMain;
    /// <summary>
    /// Holds the nodes that get painted, one per picture in table order, and not the Button
    /// components. OnEnable compares a position in this list with the stored avatar index.
    /// </summary>
    public List<Node> buttons = new();
    /// <summary>Columns of the grid and the distance between two buttons' centres.</summary>
    public int columns = 4;
    public float spacing = 130f;

    /// <summary>The avatar buttons, in table order.</summary>
    public List<Button> avatarButtons = new();

    protected override void Start()
    {
        avatarIndex = StoredUserData.avatarIndex;
        if (changeName?.GetComponent<InputField>() is { } field) field.SetTextWithoutNotify(StoredUserData.name);
        var pictures = StaticGameVariablesController.instance?.avatars ?? [];
        if (gridView is null || buttonTemplate is null) return;
        // Rounds up so that a part-filled last row counts: 10 pictures in 4 columns give (10 + 3)
        // / 4 = 3 rows.
        var rows = (pictures.Length + columns - 1) / Math.Max(1, columns);
        for (var i = 0; i < pictures.Length; i++)
        {
            var copy = Node.Instantiate(buttonTemplate, gridView);
            copy.Name = "Avatar" + i.ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var col = i % columns;
            var row = i / columns;
            // Centres the grid on its parent. With 4 columns and a spacing of 130, column 0 lies
            // at -195 and column 3 at 195.
            copy.Position = new System.Numerics.Vector2((col - (columns - 1) / 2f) * spacing, (row - (rows - 1) / 2f) * spacing);
            var look = copy.GetComponent<ProfilePictureController>();
            if (look?.picture?.GetComponent<Image>() is { } image) image.sprite = pictures[i];
            // Without a separate frame the copy itself is painted. The click handler needs this
            // same node to highlight the right one.
            var frame = look?.frame ?? copy;
            Paint(frame, StoredUserData.avatarIndex == i.ToString(CultureInfo.InvariantCulture));
            if (copy.GetComponent<Button>() is { } button)
            {
                button.RemoveAllListeners();
                // Declared inside the loop so that each handler captures its own index; capturing
                // the loop variable would give them all its final value.
                var text = i.ToString(CultureInfo.InvariantCulture);
                button.AddListener(() => ClickButton(text, frame));
                avatarButtons.Add(button);
            }
            buttons.Add(frame);
        }
    }

    /// <summary>Selects the picture with index <paramref name="index"/>; nothing is stored or sent yet.</summary>
    public void ClickButton(string index, Node border)
    {
        avatarIndex = index;
        foreach (var b in buttons) Paint(b, false);
        Paint(border, true);
    }

    protected override void OnEnable()
    {
        // Each opening starts from the profile as it is.
        if (!IsStarted) return;
        avatarIndex = StoredUserData.avatarIndex;
        if (changeName?.GetComponent<InputField>() is { } field) field.SetTextWithoutNotify(StoredUserData.name);
        for (var i = 0; i < buttons.Count; i++) Paint(buttons[i], avatarIndex == i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// False until Start has added a frame, so an enabling before that leaves the set-up to Start.
    /// </summary>
    private bool IsStarted => buttons.Count > 0;

    public void Save()
    {
        var name = changeName?.GetComponent<InputField>()?.text ?? "";
        StoredUserData.avatarIndex = avatarIndex;
        GameGUIController.SetLabel(PlayerNameMain, name);
        StoredUserData.name = name;
        APIClass.instance?.UpdateProfile([new(ProfileKey._avatarKey, avatarIndex), new(ProfileKey._NameKey, name)]);
        var pictures = StaticGameVariablesController.instance?.avatars ?? [];
        // Only an index inside the table changes the shown pictures; any other is logged, and the
        // editor still closes.
        if (int.TryParse(avatarIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < pictures.Length)
        {
            if (PlayerAvatarMain?.GetComponent<Image>() is { } image) image.sprite = pictures[i];
            if (GameManager.Instance is { } gm) gm.avatarMy = pictures[i];
        }
        else Log.Warning("The avatar index " + avatarIndex + " is not a picture of the table");
        Node.SetActive(false);
    }

    private static void Paint(Node frame, bool selected)
    {
        if (frame.GetComponent<Image>() is { } image) image.color = selected ? Selected : Unselected;
    }
}
