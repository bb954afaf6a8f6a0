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

    public Node? gridView;
    public Node? horizontalEmojiView;
    /// <summary>Template of a quick-message button; its first child carries the text.</summary>
    public Node? buttonTemplate;
    /// <summary>Template of an emoji button; it carries an <see cref="Image"/>.</summary>
    public Node? emojiButtonTemplate;
    public Node? ChatButton;
    public Node? chatWindow;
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

    protected override void Start()
    {
        var catalogue = StaticGameVariablesController.instance;
        if (catalogue is not null && !catalogue.IsDestroyed)
        {
            emojiSprites = catalogue.emoji;
            emojiPerPack = catalogue.emojiPerPack;
            packsCount = catalogue.packsCount;
        }
        BuildMessageButtons();
        BuildEmojiButtons();
    }

    private void BuildMessageButtons()
    {
        if (buttonTemplate is null || gridView is null) return;
        var messages = StaticStrings.chatMessages;
        for (var i = 0; i < messages.Length; i++)
        {
            var message = messages[i];
            var copy = Node.Instantiate(buttonTemplate, gridView);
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
        if (emojiButtonTemplate is null || horizontalEmojiView is null) return;
        var perPack = emojiPerPack > 0 ? emojiPerPack : 12;
        var count = Math.Min(emojiSprites.Length, Math.Max(0, packsCount) * perPack);
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var copy = Node.Instantiate(emojiButtonTemplate, horizontalEmojiView);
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
        chatWindow?.SetActive(false);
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
