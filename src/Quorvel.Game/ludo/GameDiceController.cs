using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// One seat's dice: rolls with an animation, then shows the face and hands the value to the
/// board logic. Only the local player's dice answers presses.
/// </summary>
public sealed class GameDiceController : Component
{
    public const float RollAnimationLength = 0.6f;
    public const float DiceSize = 60f;

    /// <summary>The faces; entry v − 1 shows value v.</summary>
    public string[] diceValueSprites = (string[])FaceNames.Clone();

    // The names are made once; each dice gets an array of its own.
    private static readonly string[] FaceNames = Enumerable.Range(1, 6).Select(ArtNames.DiceFace).ToArray();
    public Node? arrowObject;
    public Node? diceValueObject;
    /// <summary>The rolling animation; it carries <see cref="DiceController2"/>.</summary>
    public Node? diceAnim;
    public bool isMyDice;
    /// <summary>The object holding the board logic.</summary>
    public Node? LudoController;
    public LudoGameController? controller;
    public Button? button;
    public Node? notInteractable;
    /// <summary>The value of the latest roll, 1 to 6.</summary>
    public int steps;
    public string rollSound = SoundNames.Dice;

    private static GameManager? Gm => GameManager.Instance;

    // Asked at every roll.
    private CachedComponent<AudioSource> sound;
    private CachedComponent<Animator> animator;
    private CachedComponent<Image> face;

    /// <summary>
    /// Looks for the Button on its own node, so the button has to be added before this component,
    /// as Create does. The button starts closed and only EnableShot opens it.
    /// </summary>
    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button is not null) button.interactable = false;
        FindController();
    }

    protected override void Start() => FindController();

    /// <summary>
    /// Looks the board logic up once and keeps it. While LudoController is unset the result is null
    /// and nothing is stored, so a later call tries again.
    /// </summary>
    private LudoGameController? FindController()
    {
        if (controller is null && LudoController is not null) controller = LudoController.GetComponent<LudoGameController>();
        return controller;
    }

    /// <summary>
    /// Read through the controller at each use, because the controller may find its match flow
    /// later than the dice is made. While there is none, clock and sound calls are skipped.
    /// </summary>
    private IMatchFlow? Flow => FindController()?.gUIController;

    // A roll writes a few fixed lines: with nobody reading the log they are not handed to it.
    private void Note(string line)
    {
        var log = Log;
        if (log.IsListening) log.Debug(line);
    }

    /// <summary>Opens a roll for the current player.</summary>
    public void EnableShot()
    {
        if (Gm?.currentPlayer?.isBot == true)
        {
            Gm.miniGame?.BotTurn(false);
            SetShade(false);
            return;
        }
        if (Engine.Preferences.GetInt(StaticStrings.VibrationsKey, 0) == 0)
        {
            Note("Vibrate");
            Engine.Phone.Vibrate();
        }
        else
        {
            Note("Vibrations OFF");
        }
        Flow?.myTurnSource?.Play();
        SetShade(false);
        if (button is not null) button.interactable = true;
        arrowObject?.SetActive(true);
    }

    public void DisableShot()
    {
        SetShade(true);
        if (button is not null) button.interactable = false;
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow() => SetShade(true);

    public void DisableDiceShadow() => SetShade(false);

    // The shade is shown and hidden by its dice only. Every turn sets every seat's shade, most
    // to what they are already: the state last set is kept, and the shade's node is not read
    // again to find it unchanged.
    private Node? shadeSet;
    private bool shadeShown;

    private void SetShade(bool shown)
    {
        var shade = notInteractable;
        if (shade is null || (ReferenceEquals(shade, shadeSet) && shadeShown == shown)) return;
        shade.SetActive(shown);
        shadeSet = shade;
        shadeShown = shown;
    }

    /// <summary>The local player's roll.</summary>
    public void RollDice()
    {
        if (!isMyDice) return;
        if (FindController() is { } c) c.nextShotPossible = false;
        Flow?.PauseTimers();
        if (button is not null) button.interactable = false;
        Note("Roll Dice");
        arrowObject?.SetActive(false);
        var value = Engine.Random.Range(1, 7);
        steps = value;
        RollDiceStart(value);
        if (Log is { IsListening: true } log) log.Debug($"Value: {value}");
    }

    /// <summary>A computer opponent's roll of a value decided beforehand.</summary>
    public void RollDiceBot(int value)
    {
        if (FindController() is { } c) c.nextShotPossible = false;
        Flow?.PauseTimers();
        Note("Roll Dice bot");
        RollDiceStart(value);
    }

    public void RollDiceStart(int value)
    {
        sound.Of(Node)?.PlayOneShot(rollSound);
        steps = value;
        diceValueObject?.SetActive(false);
        if (diceAnim is null)
        {
            SetDiceValue();
            return;
        }
        diceAnim.SetActive(true);
        var rolling = animator.Of(diceAnim);
        if (rolling is null || !rolling.HasState(LudoGameController.RollAnimationState))
        {
            SetDiceValue();
            return;
        }
        rolling.Play(LudoGameController.RollAnimationState);
    }

    /// <summary>End of the roll animation: shows the face and goes on to the move.</summary>
    public void SetDiceValue()
    {
        Note("Set dice value called");
        if (diceValueObject is not null)
        {
            var picture = face.Of(diceValueObject);
            // The face is set only when it changes: a picture store is not free.
            if (picture is not null && steps >= 1 && steps <= diceValueSprites.Length && diceValueSprites[steps - 1] is var shown && !ReferenceEquals(picture.sprite, shown))
                picture.sprite = shown;
            diceValueObject.SetActive(true);
        }
        diceAnim?.SetActive(false);
        Flow?.restartTimer();
        if (isMyDice || Gm?.currentPlayer?.isBot == true)
            FindController()?.HighlightPawnsToMove(0, steps);
    }

    /// <summary>
    /// Builds a dice under <paramref name="parent"/>: the face, the rolling animation, the arrow
    /// and the shade, with its button wired to <see cref="RollDice"/>.
    /// </summary>
    public static GameDiceController Create(Node parent, string name, Node ludoController, bool isMyDice, Vector2 position = default)
    {
        var size = new Vector2(DiceSize, DiceSize);
        var node = parent.CreateChild(name, position, size);
        node.AddComponent<AudioSource>();
        var button = node.AddComponent<Button>();

        var faceNode = node.CreateChild("DiceValue", size: size);
        var face = faceNode.AddComponent<Image>();
        face.sprite = ArtNames.DiceFace(1);
        face.raycastTarget = false;

        var anim = node.CreateChild("DiceAnim", size: size);
        var animImage = anim.AddComponent<Image>();
        animImage.sprite = ArtNames.DiceRolling;
        animImage.raycastTarget = false;
        var animator = anim.AddComponent<Animator>();
        // The state name must be the one RollDiceStart plays and DiceController2 compares with, or
        // the roll would not go on through the animation's end.
        animator.AddState(LudoGameController.RollAnimationState, RollAnimationLength);
        anim.SetActive(false);

        var arrow = node.CreateChild("Arrow", new Vector2(0, -DiceSize), new Vector2(DiceSize * 0.6f, DiceSize * 0.6f));
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.sprite = ArtNames.DiceArrow;
        arrowImage.raycastTarget = false;
        arrow.SetActive(false);

        // Left active, unlike the arrow and the animation, so a new dice looks closed until a roll
        // is opened.
        var shade = node.CreateChild("NotInteractable", size: size);
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.sprite = ArtNames.WhitePixel;
        shadeImage.color = new Color(0, 0, 0, 0.5f);
        shadeImage.raycastTarget = false;

        var dice = node.AddComponent<GameDiceController>();
        dice.arrowObject = arrow;
        dice.diceValueObject = faceNode;
        dice.diceAnim = anim;
        dice.isMyDice = isMyDice;
        dice.LudoController = ludoController;
        dice.notInteractable = shade;
        dice.controller = ludoController.GetComponent<LudoGameController>();
        // Wired for every seat's dice; RollDice itself ignores presses where isMyDice is false.
        button.AddListener(dice.RollDice);

        // Sits on the animation node because it looks for the Animator on its own node, and is
        // added after that Animator.
        var relay = anim.AddComponent<DiceController2>();
        relay.mainDice = dice;
        return dice;
    }
}
