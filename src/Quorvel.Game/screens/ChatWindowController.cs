using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// The match's quick chat: one button per fixed phrase and one per emoji picture. What is sent
/// shows only in the local player's own bubble; nothing leaves the machine and nothing costs.
/// </summary>
public sealed class ChatWindowController : Component
{
    public const string BubbleState = "MessageBubbleAnimation";

    /// <summary>
    /// Makes the window and its templates, once, as the window is first needed: most matches
    /// never open the chat. Null once they are made (or when they were made with the screen).
    /// </summary>
    public Action<ChatWindowController>? buildWindow;

    private Node? grid;
    private Node? emojiView;
    private Node? messageTemplate;
    private Node? emojiTemplate;
    private Node? window;

    // The window's parts: asking for one makes the window.
    public Node? gridView { get { EnsureWindow(); return grid; } set => grid = value; }
    public Node? horizontalEmojiView { get { EnsureWindow(); return emojiView; } set => emojiView = value; }
    /// <summary>Template of a quick-message button; its first child carries the text.</summary>
    public Node? buttonTemplate { get { EnsureWindow(); return messageTemplate; } set => messageTemplate = value; }
    /// <summary>Template of an emoji button; it carries an <see cref="Image"/>.</summary>
    public Node? emojiButtonTemplate { get { EnsureWindow(); return emojiTemplate; } set => emojiTemplate = value; }
    public Node? chatWindow { get { EnsureWindow(); return window; } set => window = value; }
    public Node? ChatButton;
    public Node? myChatBubble;
    public Node? myChatBubbleText;
    public Node? myChatBubbleImage;
    public string[] emojiSprites = [];
    public int emojiPerPack;
    public int packsCount = 6;

    /// <summary>Columns of the quick-message grid and of the emoji grid.</summary>
    public int messageColumns = 3;
    public Vector2 messageCell = new(220, 56);
    public Vector2 emojiCell = new(50, 50);

    private bool catalogueRead;
    private bool buttonsBuilt;

    protected override void Start() => ReadCatalogue();

    /// <summary>Whether the window is made (it is made when first needed).</summary>
    public bool WindowBuilt => buildWindow is null;

    /// <summary>Makes the window if it is not made yet.</summary>
    public void EnsureWindow() => OnDemand.Make(ref buildWindow, this);

    private void ReadCatalogue()
    {
        catalogueRead = true;
        var catalogue = StaticGameVariablesController.instance;
        if (catalogue is not null && !catalogue.IsDestroyed)
        {
            emojiSprites = catalogue.emoji;
            emojiPerPack = catalogue.emojiPerPack;
            packsCount = catalogue.packsCount;
        }
        // Without a catalogue (and no pictures given), the game's own.
        else if (emojiSprites.Length == 0) emojiSprites = DefaultEmoji();
    }

    /// <summary>
    /// Makes the phrase and emoji buttons, once: called as the window is first opened. Most
    /// matches never open the chat, and its seventy-odd buttons would otherwise be a good part
    /// of building the match screen.
    /// </summary>
    public void BuildButtons()
    {
        if (buttonsBuilt || IsDestroyed) return;
        buttonsBuilt = true;
        EnsureWindow();
        if (!catalogueRead) ReadCatalogue();
        BuildMessageButtons();
        BuildEmojiButtons();
    }

    private void BuildMessageButtons()
    {
        if (messageTemplate is null || grid is null) return;
        var messages = StaticStrings.chatMessages;
        for (var i = 0; i < messages.Length; i++)
        {
            var message = messages[i];
            var copy = Node.Instantiate(messageTemplate, grid);
            copy.Name = "Message" + i;
            copy.SetActive(true);
            if (copy.Children.Count > 0 && copy.Children[0].GetComponent<Label>() is { } label) label.text = message;
            copy.Scale = Vector3.One;
            copy.Position = GridPosition(i, messageColumns, messageCell);
            var button = copy.GetComponent<Button>();
            if (button is null) continue;
            button.RemoveAllListeners();
            button.AddListener(() => SendMessageEvent(message));
        }
    }

    // Six packs of twelve pictures, one row per pack.
    private void BuildEmojiButtons()
    {
        if (emojiTemplate is null || emojiView is null) return;
        var perPack = emojiPerPack > 0 ? emojiPerPack : 12;
        var count = Math.Min(emojiSprites.Length, Math.Max(0, packsCount) * perPack);
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var copy = Node.Instantiate(emojiTemplate, emojiView);
            copy.Name = "Emoji" + i;
            copy.SetActive(true);
            copy.Scale = Vector3.One;
            copy.Position = GridPosition(i, perPack, emojiCell);
            if (copy.GetComponent<Image>() is { } picture) picture.sprite = emojiSprites[i];
            var button = copy.GetComponent<Button>();
            if (button is null) continue;
            button.RemoveAllListeners();
            button.AddListener(() => SendMessageEventEmoji(index));
        }
    }

    private static Vector2 GridPosition(int i, int columns, Vector2 cell)
    {
        var col = i % columns;
        var row = i / columns;
        return new Vector2((col - (columns - 1) / 2f) * cell.X, row * cell.Y);
    }

    public void SendMessageEvent(string message)
    {
        Log.Debug("Button Clicked " + message);
        CloseWindow();
        myChatBubbleImage?.SetActive(false);
        myChatBubbleText?.SetActive(true);
        if (myChatBubbleText?.GetComponent<Label>() is { } label) label.text = message;
        PlayBubble();
    }

    public void SendMessageEventEmoji(int index)
    {
        Log.Debug("Button Clicked " + index);
        CloseWindow();
        if (index < 0 || index >= emojiSprites.Length)
        {
            Log.Warning("No emoji picture " + index);
            return;
        }
        myChatBubbleImage?.SetActive(true);
        myChatBubbleText?.SetActive(false);
        if (myChatBubbleImage?.GetComponent<Image>() is { } picture) picture.sprite = emojiSprites[index];
        PlayBubble();
    }

    private void CloseWindow()
    {
        window?.SetActive(false);
        var label = ChatButton?.GetComponent<Label>() ?? ChatButton?.GetComponentInChildren<Label>();
        if (label is not null) label.text = "CHAT";
    }

    private void PlayBubble()
    {
        if (myChatBubble is null) return;
        myChatBubble.SetActive(true);
        myChatBubble.GetComponent<Animator>()?.Play(BubbleState);
    }

    /// <summary>Default pictures when no catalogue is registered: the game's emoji in pack order.</summary>
    public static string[] DefaultEmoji() => (string[])EmojiNames.Clone();

    // The names are made once; each caller gets an array of its own.
    private static readonly string[] EmojiNames = Enumerable.Range(0, ArtNames.EmojiCount).Select(ArtNames.Emoji).ToArray();
}
