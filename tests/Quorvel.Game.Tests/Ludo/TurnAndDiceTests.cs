/*
 * Checks what a roll does to the turn: which pawns move or are offered, when the turn ends, and
 * how the dice looks meanwhile. Each test builds its own LudoTable, and those that need pawns out
 * place them with strings such as "0.2@33", meaning seat 0, pawn 2, path index 33. Rolls go in
 * through Rolled, or through a real press on the dice button, and Run then advances time so that
 * delayed steps can happen. Results are read from pawn positions, markers and buttons, the log,
 * and the calls recorded by the flow and the phone.
 */
using Quorvel.Game.Art;
using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>The dice and the move choice within a turn, for the local player (seat 0).</summary>
public sealed class TurnAndDiceTests
{
    /// <summary>
    /// Opening the local dice vibrates the phone once while the vibration setting is 0, so the
    /// number of vibrations stands for the number of openings. With the setting at 1 this stays
    /// zero even though the dice opens.
    /// </summary>
    private static int Reopened(LudoTable t) => t.Phone.Calls.Count(c => c == "Vibrate()");

    /// <summary>
    /// Building the table is enough to link session, controller, flow and pawns, as nothing is
    /// called before the checks. CheckShot only has to leave its log line.
    /// </summary>
    [Fact]
    public void The_board_logic_registers_as_the_sessions_mini_game()
    {
        var t = new LudoTable();
        Assert.Same(t.Controller, t.Gm.miniGame);
        Assert.Same(t.Flow, t.Controller.gUIController);
        Assert.All(t.Board.Pawns.SelectMany(p => p), p => Assert.Same(t.Controller, p.ludoController));
        t.Controller.CheckShot();
        Assert.Contains("CheckShot is not implemented in this game", t.LogLines);
    }

    [Fact]
    public void A_third_six_in_a_row_ends_the_turn_without_a_move_and_the_next_turn_counts_afresh()
    {
        // T10: only pawn 0 plays; it stands on index 10
        var t = new LudoTable(table: GameTableType.T10).Setup("0.0@10");
        var pawn = t.Pawn(0, 0);
        t.Controller.setMyTurn();

        // Two sixes take the pawn from 10 to 16 to 22. Each run of 1.2 seconds outlasts the
        // one-second delay before a turn ends, so a finish wrongly scheduled after either six
        // would show in the count below.
        t.Rolled(6);
        t.Run(1.2f);
        t.Rolled(6);
        t.Run(1.2f);
        Assert.Equal(22, pawn.currentPosition);
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));

        t.Rolled(6);
        Assert.False(t.Controller.nextShotPossible);
        // The two runs bracket the one-second delay: nothing is sent at 0.9 seconds, and exactly
        // one finish has gone out by 1.1. The pawn still stands on 22, so the third six was not
        // played.
        t.Run(0.9f);
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
        t.Run(0.2f);
        Assert.Equal(22, pawn.currentPosition);
        Assert.Equal(1, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));

        // The new turn must clear the count of sixes. This six is then a first one and moves the
        // pawn from 22 to 28; with the old count it would leave the pawn on 22.
        t.Controller.setOpponentTurn();
        t.Controller.setMyTurn();
        t.Rolled(6);
        Assert.Equal(28, pawn.currentPosition);
    }

    /// <summary>
    /// BotTurn(true) starts a bot's turn and clears the count, while BotTurn(false) opens a further
    /// roll within the same turn and must keep it, or a bot could never reach a third six.
    /// </summary>
    [Theory]
    [InlineData("setMyTurn", 0)]
    [InlineData("setOpponentTurn", 0)]
    [InlineData("BotTurn(true)", 0)]
    [InlineData("BotTurn(false)", 2)]
    public void Sixes_in_a_row_count_across_extra_rolls_only(string call, int expected)
    {
        var t = new LudoTable();
        // Two is the highest count a turn survives, since the next six ends it.
        t.Controller.SixStepsCount = 2;
        switch (call)
        {
            case "setMyTurn": t.Controller.setMyTurn(); break;
            case "setOpponentTurn": t.Controller.setOpponentTurn(); break;
            case "BotTurn(true)": t.Controller.BotTurn(true); break;
            default: t.Controller.BotTurn(false); break;
        }
        Assert.Equal(expected, t.Controller.SixStepsCount);
    }

    /// <summary>
    /// On T10 only pawn 0 plays, so a six cannot help by bringing out another pawn. From 53 it
    /// would need index 59, but the path ends at home on 56. In the empty row the pawn is in its
    /// base, and a 3 does not bring it out.
    /// </summary>
    [Theory]
    [InlineData("0.0@53", 6)]                                            // a six that cannot be used
    [InlineData("", 3)]                                                  // nothing on the board
    public void With_no_movable_pawn_the_turn_passes_a_second_later_and_no_extra_roll(string position, int dice)
    {
        var t = new LudoTable(table: GameTableType.T10).Setup(position);
        t.Rolled(dice);
        Assert.Contains("game controller call finish turn", t.LogLines);
        // PauseTimers being the last call shows that the clock has stopped while the finish is
        // still waiting for its delay.
        Assert.Equal(nameof(IMatchFlow.PauseTimers), t.Flow.Calls[^1]);
        t.Run(1.2f);
        Assert.Equal(1, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
        // The turn was never opened through setMyTurn here, so even one vibration would mean that
        // the unusable six had earned another roll.
        Assert.Equal(0, Reopened(t));
    }

    /// <summary>Rows: table, mode, position, dice → where pawns stand right after the roll ("-" = waits for a press).</summary>
    [Theory]
    [InlineData(GameTableType.One_Day, MyGameMode.Classic, "0.0@20", 3, "0.0@23")]
    [InlineData(GameTableType.One_Day, MyGameMode.Master, "0.0+0.2@20", 4, "0.0@22 0.2@22")]
    [InlineData(GameTableType.One_Day, MyGameMode.Classic, "0.0@20 0.1@30", 3, "-")]
    [InlineData(GameTableType.T10, MyGameMode.Classic, "0.0@20 0.1@30", 3, "0.0@23")]
    [InlineData(GameTableType.T20, MyGameMode.Classic, "0.1@20 0.2@30", 3, "0.2@33")]
    [InlineData(GameTableType.T20, MyGameMode.Classic, "0.1@20 0.3@30", 3, "noone")]         // pawns 1 and 3 never play on T20
    public void The_local_player_moves_at_once_when_there_is_no_choice(GameTableType table, MyGameMode mode, string position, int dice, string after)
    {
        // A 3 frees no pawn from its base, so only pawns on the path count as choices. In the
        // Master row two pawns stacked on 20 share the roll of 4 and go two squares each, to 22.
        var t = new LudoTable(mode, table).Setup(position);
        t.Rolled(dice);

        if (after == "-")
        {
            // While the player has a choice to make the clock must keep running, so the roll may
            // not pause it.
            Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.PauseTimers)));
            var offered = new[] { t.Pawn(0, 0), t.Pawn(0, 1) };
            Assert.All(offered, p => Assert.True(p.highlight!.ActiveSelf && p.GetComponent<Button>()!.CanClick));
            // the clock runs out: the turn passes and the highlights go
            t.Controller.setOpponentTurn();
            Assert.All(t.Board.Pawns.SelectMany(p => p), p => Assert.False(p.highlight!.ActiveSelf || p.GetComponent<Button>()!.interactable));
            Assert.False(t.Dice(0).button!.interactable);
            return;
        }
        if (after == "noone")
        {
            Assert.Contains("game controller call finish turn", t.LogLines);
            return;
        }
        // No time is run between the roll and these checks: currentPosition already holds the
        // destination, even though the pawn may still be stepping towards it on screen.
        Assert.True(t.Gm.diceShot);
        foreach (var item in after.Split(' '))
        {
            // Seat and pawn are single digits at fixed places and the index is the rest, so
            // "0.2@33" reads as seat 0, pawn 2, index 33.
            var pawn = t.Pawn(item[0] - '0', item[2] - '0');
            Assert.Equal(int.Parse(item[4..]), pawn.currentPosition);
        }
        Assert.All(t.Board.Pawns.SelectMany(p => p), p => Assert.False(p.highlight!.ActiveSelf));
    }

    /// <summary>
    /// Rows: position, then steps of a sequence of turns, each "step=pawns marked after it"
    /// ("-" for none). Steps: "rollN" the player on turn rolled N; "press S.P" the pawn is
    /// pressed; "pass" the local turn passes; "mine" the local player's turn starts; "botS" seat
    /// S's turn starts (its looks at its pawns mark nothing).
    /// </summary>
    [Theory]
    [InlineData("0.0@20 0.1@30", "roll3=0.0,0.1 press0.1=- mine=- roll2=0.0,0.1 press0.0=-")]
    [InlineData("0.0@20 0.1@30", "roll3=0.0,0.1 pass=- bot1=- roll3=- mine=- roll3=0.0,0.1 pass=-")]
    [InlineData("0.0@20 0.1@30 1.0@20 1.1@30", "bot1=- roll3=- mine=- roll3=0.0,0.1 press0.1=- bot1=- roll3=-")]
    [InlineData("0.0@20", "roll3=- mine=- roll6=0.0,0.1,0.2,0.3 pass=- mine=- roll6=0.0,0.1,0.2,0.3 press0.2=-")]
    public void The_marked_pawns_after_each_turn_are_exactly_those_the_local_player_may_press(string position, string steps)
    {
        // The table is kept through the whole sequence, so moves add up. In the last row the lone
        // pawn on 20 plays its 3 unasked, and the later six offers four pawns because it can also
        // bring out the three in the base.
        var t = new LudoTable().Setup(position);
        foreach (var step in steps.Split(' '))
        {
            // "press0.1=-" splits into the step "press0.1" and the marks "-". The digits are then
            // read at fixed offsets, so dice, seat and pawn must be one digit each.
            var (what, marked) = (step.Split('=')[0], step.Split('=')[1]);
            if (what.StartsWith("roll")) t.Rolled(what[4] - '0');
            else if (what.StartsWith("press")) Assert.True(t.Pawn(what[5] - '0', what[7] - '0').GetComponent<Button>()!.Click());
            else if (what == "pass") t.Controller.setOpponentTurn();
            else if (what == "mine") t.TurnOf(0).Controller.setMyTurn();
            else t.TurnOf(what[3] - '0').Controller.BotTurn(true);
            // Long enough for a move and the one-second end of turn to play out, so a mark that is
            // left behind or appears late is caught too.
            t.Run(1.5f);

            var expected = marked == "-" ? [] : marked.Split(',');
            // Pawns of the other seats are checked as well, which is how a bot's roll with two
            // movable pawns is shown to mark nothing.
            foreach (var pawn in t.Board.Pawns.SelectMany(p => p))
            {
                var name = $"{pawn.playerIndex}.{Array.IndexOf(t.Board.Pawns[pawn.playerIndex], pawn)}";
                var shown = expected.Contains(name);
                // Marker and button are compared separately, so a lit pawn that cannot be pressed
                // fails, and so does an unlit one that can.
                Assert.True(shown == pawn.highlight!.ActiveSelf, $"after {what}: marker of {name}");
                Assert.True(shown == pawn.GetComponent<Button>()!.CanClick, $"after {what}: press of {name}");
            }
        }
    }

    [Fact]
    public void Pressing_a_highlighted_pawn_moves_it()
    {
        var t = new LudoTable().Setup("0.0@20 0.1@30");
        t.Rolled(3);
        Assert.True(t.Pawn(0, 1).GetComponent<Button>()!.Click());
        Assert.Equal((20, 33), (t.Pawn(0, 0).currentPosition, t.Pawn(0, 1).currentPosition));
        Assert.Contains("Make move button", t.LogLines);
        // The pawn not chosen must close as well, or the same roll could be played twice.
        Assert.False(t.Pawn(0, 0).GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// The setting is inverted: 0 means vibrations on and 1 means off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_local_dice_opens_rolls_with_an_animation_and_ends_on_the_face(int vibrationSetting, bool vibrates)
    {
        // On T10 with pawn 0 on 20, whatever face comes up leaves exactly one move, well short of
        // home. The test can therefore let the dice roll freely and compare with dice.steps; a 4,
        // for instance, must end on 24.
        var t = new LudoTable(table: GameTableType.T10).Setup("0.0@20");
        // This has to be stored before setMyTurn, because opening the dice is what vibrates.
        t.Engine.Preferences.SetInt(StaticStrings.VibrationsKey, vibrationSetting);
        var dice = t.Dice(0);

        t.Controller.setMyTurn();
        Assert.Equal(vibrates ? 1 : 0, Reopened(t));
        Assert.Contains(vibrates ? "Vibrate" : "Vibrations OFF", t.LogLines);
        Assert.True(dice.arrowObject!.ActiveSelf);
        Assert.False(dice.notInteractable!.ActiveSelf);

        Assert.True(dice.button!.Click());
        Assert.False(dice.button.interactable);
        Assert.False(dice.arrowObject.ActiveSelf);
        Assert.True(dice.diceAnim!.ActiveSelf);
        Assert.False(dice.diceValueObject!.ActiveSelf);
        Assert.Equal(LudoGameController.RollAnimationState, dice.diceAnim.GetComponent<Animator>()!.currentState);
        Assert.Contains(SoundNames.Dice, t.Engine.Audio.Played);
        // The value is already fixed at the press; the animation only delays showing it and
        // passing it to the controller.
        Assert.Contains("Value: " + dice.steps, t.LogLines);
        Assert.Equal([nameof(IMatchFlow.PauseTimers)], t.Flow.Calls);

        // The small margin carries time past the end of the animation, when the face appears and
        // the pawn moves.
        t.Run(GameDiceController.RollAnimationLength + 0.05f);
        Assert.Contains("Set dice value called", t.LogLines);
        Assert.False(dice.diceAnim.ActiveSelf);
        Assert.True(dice.diceValueObject.ActiveSelf);
        Assert.Equal(ArtNames.DiceFace(dice.steps), dice.diceValueObject.GetComponent<Image>()!.sprite);
        Assert.Equal(dice.steps, t.Controller.steps);
        // the only pawn in play moved by the rolled value at once
        Assert.Equal(20 + dice.steps, t.Pawn(0, 0).currentPosition);
    }

    [Fact]
    public void An_opponents_dice_ignores_a_press()
    {
        var t = new LudoTable();
        // RollDice is called directly, going round the button, so the refusal has to come from the
        // method itself and not from a disabled button.
        t.Dice(1).RollDice();
        Assert.Empty(t.Flow.Calls);
        Assert.False(t.Dice(1).diceAnim!.ActiveSelf);
    }
    // Steps on the local dice: "shade" and "unshade" (the turn's shading), "open" and "close"
    // (a roll opened for the local player and closed again), "new+" and "new-" (the shade
    // replaced by a new node, shown or hidden). After each the shade is what the last step
    // asked of it; a new shade keeps its own state until a step asks something of it.
    [Theory]
    [InlineData("shade unshade shade unshade")]
    [InlineData("shade shade unshade unshade shade")]
    [InlineData("open close open shade close unshade")]
    [InlineData("shade new- shade")]
    [InlineData("unshade new+ unshade")]
    [InlineData("open new+ open close new- close")]
    [InlineData("shade new+ new- shade unshade")]
    public void The_dice_shade_is_what_the_last_step_asked_of_it(string steps)
    {
        var t = new LudoTable();
        var dice = t.Dice(0);
        // Starts from the shade's actual state, so the test does not depend on how the table
        // leaves it.
        var expected = dice.notInteractable!.ActiveSelf;
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "shade": dice.EnableDiceShadow(); expected = true; break;
                case "unshade": dice.DisableDiceShadow(); expected = false; break;
                case "open": dice.EnableShot(); expected = false; break;
                case "close": dice.DisableShot(); expected = true; break;
                default:
                    // Handles both "new+" and "new-". In "shade new- shade" the second request
                    // repeats the first but meets a hidden node, so a dice that skipped repeats by
                    // remembering its last request would leave the shade hidden and fail.
                    var shade = dice.Node.CreateChild("Shade");
                    shade.SetActive(step == "new+");
                    dice.notInteractable = shade;
                    expected = step == "new+";
                    break;
            }
            // The shade is read from the dice again after each step, so the check falls on the
            // node in use now and not on a replaced one.
            Assert.True(expected == dice.notInteractable.ActiveSelf, $"after {step}");
        }
    }
}
