/*
 * Plays a two-player match from the first roll to the finish window, once with clicks and once
 * with keys, by looking at intervals for a rollable dice or pressable pawns and pressing one.
 */
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

/// <summary>A whole match played as a person plays it: window-sized frames, the dice and pawn buttons, the keys.</summary>
[Collection(SessionCollection.Name)]
public sealed class PlayByButtonsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_played_by_pressing_buttons_reaches_the_finish_window(bool keyboard)
    {
        using var f = new MatchFixture(["_BOT0"], table: GameTableType.T20, mode: MyGameMode.Classic, seed: 11);
        var presses = 0;
        // Paces the presses, one try every 20 frames or a third of a second, and bounds the loop:
        // after 108,000 frames, 30 minutes of play, a stuck match fails instead of hanging.
        var frames = 0;
        // The cap of 108,000 frames, 30 minutes at 60 per second, turns a stuck match into a
        // failed assertion instead of an endless loop.
        while (!f.View.FinishWindowShown && frames < 60 * 60 * 30)
        {
            frames++;
            // A person takes a moment before each press.
            if (frames % 20 == 0)
            {
                var pawns = f.View.PressablePawns();
                if (f.View.LocalDiceButton is { CanClick: true } dice)
                {
                    if (keyboard) f.Engine.Input.Press(Key.Space);
                    else dice.Click();
                    presses++;
                }
                else if (pawns.Count > 0)
                {
                    if (keyboard)
                    {
                        // Tab needs a step of its own to move the focus before Enter can press the
                        // focused pawn; this extra step is not counted in frames.
                        f.Engine.Input.Press(Key.Tab);
                        f.Engine.Step(1f / 60f);
                        f.Engine.Input.Press(Key.Enter);
                    }
                    else pawns[^1].Click();
                    presses++;
                }
            }
            f.Engine.Step(1f / 60f);
        }
        Assert.True(f.View.FinishWindowShown, $"no finish window after {frames} frames");
        Assert.True(presses > 5);
        Assert.Equal(2, f.Gui.playersFinished.Count);
        Assert.Contains(f.Gui.playersFinished, p => p.id == "7");
        // Still -1, so no local turn ran out while the test was pressing.
        Assert.Equal(-1, f.Gui.playerObjects[0].timerMissed);

        f.View.FinishLeaveButton.Click();
        f.Engine.Step(1f / 60f);
        Assert.Equal(1, f.MenuLoads);
    }
}
