using Quorvel.Game.Ludo;
using Quorvel.Game.Simulation;
using Quorvel.Game.Tests.Match;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Simulation;

/// <summary>
/// The automatic player sleeps while none of its seat's buttons is interactable, and the button
/// made interactable wakes it: it must press in exactly the frame it would press had it looked
/// every frame (the first of its steps that finds something pressable), and press nothing when
/// what opened closes again before its step.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class AutoLocalPlayerTests
{
    private const float Frame = 1f / 60f;
    // The frame, counted from the player's first, in which the script acts.
    private const int ActAt = 4;

    /// <summary>Acts on the seat's buttons in one frame, from its step or from a delayed call made there.</summary>
    private sealed class Script : Component
    {
        public Action? InStep;
        public Action? InDelayedCall;
        public long Frame = -1;

        protected override void Update(float deltaTime)
        {
            if (Time.frameCount != Frame) return;
            InStep?.Invoke();
            if (InDelayedCall is not null) Invoke(nameof(Late), 0f);
        }

        private void Late() => InDelayedCall!();
    }

    public enum Who { DiceOpened, PawnHighlighted, DiceOpenedAndClosed, PawnHighlightedHiddenShownLater, Nothing }

    public enum When { StepBeforeThePlayers, StepAfterThePlayers, DelayedCall }

    // Case, where the script acts, and the press expected: how many frames after the acting one
    // (null: none), and which button.
    public static TheoryData<Who, When, int?, string> Cases => new()
    {
        { Who.DiceOpened, When.StepBeforeThePlayers, 0, "dice" },
        { Who.DiceOpened, When.StepAfterThePlayers, 1, "dice" },
        { Who.DiceOpened, When.DelayedCall, 1, "dice" },
        { Who.PawnHighlighted, When.StepBeforeThePlayers, 0, "pawn" },
        { Who.PawnHighlighted, When.DelayedCall, 1, "pawn" },
        // Made interactable while hidden, the pawn cannot be pressed; shown two frames later, it
        // is pressed at the player's next step, as a player looking every frame would press it.
        { Who.PawnHighlightedHiddenShownLater, When.StepBeforeThePlayers, 2, "pawn" },
        { Who.PawnHighlightedHiddenShownLater, When.DelayedCall, 2, "pawn" },
        { Who.DiceOpenedAndClosed, When.StepBeforeThePlayers, null, "" },
        { Who.DiceOpenedAndClosed, When.DelayedCall, null, "" },
        { Who.Nothing, When.StepBeforeThePlayers, null, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sleeping_player_presses_in_the_frame_a_player_looking_every_frame_would(Who who, When when, int? pressAfter, string pressed)
    {
        using var f = new MatchFixture(["_BOT0"]);
        Assert.True(f.RunUntil(() => f.View.LocalDiceButton is { CanClick: true }), "the local turn did not open");
        // The seat's buttons record their presses and close, instead of playing them: the turn
        // stays where it is.
        var presses = new List<(string Button, long Frame)>();
        var dice = f.View.LocalDiceButton!;
        var pawn = f.View.Board.Pawns[0][2];
        var pawnButton = pawn.Node.GetComponent<Button>()!;
        dice.RemoveAllListeners();
        dice.AddListener(() =>
        {
            presses.Add(("dice", f.Engine.Time.frameCount));
            dice.interactable = false;
        });
        foreach (var p in f.View.Board.Pawns[0])
        {
            var b = p.Node.GetComponent<Button>()!;
            b.RemoveAllListeners();
            b.AddListener(() =>
            {
                presses.Add((ReferenceEquals(b, pawnButton) ? "pawn" : "other pawn", f.Engine.Time.frameCount));
                b.interactable = false;
            });
        }
        dice.interactable = false;

        var script = new Script();
        if (when == When.StepBeforeThePlayers) f.View.Node.AddComponent(script);
        var player = f.View.Node.AddComponent<AutoLocalPlayer>();
        player.view = f.View;
        if (when != When.StepBeforeThePlayers) f.View.Node.AddComponent(script);
        f.Engine.Step(Frame);
        var first = f.Engine.Time.frameCount;
        Assert.True(player.IsAsleep, "nothing was pressable, yet the player stayed awake");

        var acting = first + ActAt;
        script.Frame = acting;
        Action act = who switch
        {
            Who.DiceOpened => () => dice.interactable = true,
            Who.PawnHighlighted => () => pawn.Highlight(true),
            Who.DiceOpenedAndClosed => () => { dice.interactable = true; dice.interactable = false; },
            Who.PawnHighlightedHiddenShownLater => () => { pawn.Node.SetActive(false); pawn.Highlight(true); },
            _ => () => { },
        };
        if (when == When.DelayedCall) script.InDelayedCall = act;
        else script.InStep = act;

        var asleepBefore = new List<bool>();
        while (f.Engine.Time.frameCount < acting + 6)
        {
            if (who == Who.PawnHighlightedHiddenShownLater && f.Engine.Time.frameCount == acting + 1) pawn.Node.SetActive(true);
            f.Engine.Step(Frame);
            if (f.Engine.Time.frameCount < acting) asleepBefore.Add(player.IsAsleep);
        }

        Assert.All(asleepBefore, Assert.True);
        if (pressAfter is { } after)
            Assert.Equal([(pressed, acting + after)], presses);
        else
            Assert.Empty(presses);
        Assert.Equal(presses.Count, player.Presses);
        // What it pressed closed; with nothing pressable the player is back asleep.
        Assert.True(player.IsAsleep, "the player stayed awake after the frame");
    }

    [Fact]
    public void A_button_made_interactable_wakes_its_watcher_once_and_a_copy_of_it_wakes_nobody()
    {
        using var f = new MatchFixture(["_BOT0"]);
        var dice = f.View.LocalDiceButton!;
        dice.interactable = false;
        var player = f.View.Node.AddComponent<AutoLocalPlayer>();
        player.view = f.View;
        f.Engine.Step(Frame);
        Assert.True(player.IsAsleep);
        Assert.Same(player, dice.WakesWhenInteractable);

        // Made non-interactable again, or interactable while interactable, it wakes nothing.
        dice.interactable = false;
        Assert.True(player.IsAsleep);
        var copy = Node.Instantiate(dice.Node, f.View.Node).GetComponent<Button>()!;
        Assert.Null(copy.WakesWhenInteractable);
        copy.interactable = true;
        Assert.True(player.IsAsleep);

        dice.interactable = true;
        Assert.False(player.IsAsleep);
        dice.interactable = true;
        Assert.False(player.IsAsleep);
    }
}
