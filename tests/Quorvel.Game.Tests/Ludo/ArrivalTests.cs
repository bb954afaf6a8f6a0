/*
 * Plays single moves on a LudoTable and checks what their arrival causes: captures, joints, pawns
 * reaching home, another roll or the end of the turn. Setup places pawns from notes such as
 * "1.0@10", which is seat 1, pawn 0, index 10, with "+" tying two pawns into a joint. A move
 * starts through MoveLocal, which picks the pawn, or through Rolled, which plays the dice value
 * itself. Nothing animates until t.Run advances the time, so the lengths given to Run decide which
 * stage the assertions see. A step takes 0.13 s.
 */
using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// What happens when a move arrives. Positions use the notes of <see cref="LudoTable.Setup"/>;
/// the mover is pawn 0 of seat 0 at index 20 unless a row says otherwise.
/// <code>
///   seat 0 index:  17  18  19  20  21* 22  23      seat 0 index 23 = seat 1 index 10
///                              mover       target  = seat 2 index 49
/// </code>
/// </summary>
public sealed class ArrivalTests
{
    /// <summary>
    /// Sets the dice value and moves the chosen pawn directly, without a roll. The steps must be
    /// set first, since MakeMove takes no distance.
    /// </summary>
    private static void MoveLocal(LudoTable t, LudoPawnController pawn, int dice)
    {
        t.Controller.steps = dice;
        pawn.MakeMove();
    }

    /// <summary>
    /// Reads seat and pawn as single digits at positions 0 and 2, so "1.0 1.1" gives pawns 0 and 1
    /// of seat 1. An empty string gives an empty array.
    /// </summary>
    private static LudoPawnController[] Pawns(LudoTable t, string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => t.Pawn(n[0] - '0', n[2] - '0')).ToArray();

    /// <summary>
    /// The phone vibrates when seat 0 may roll again, so counting the calls counts the extra rolls.
    /// Bot seats are checked through botCounter instead.
    /// </summary>
    private static int Reopened(LudoTable t) => t.Phone.Calls.Count(c => c == "Vibrate()");

    /// <summary>
    /// Dice 3 takes the mover from 20 to 23, which is index 10 for seat 1 and 49 for seat 2. Dice 1
    /// takes it to the protected 21, index 8 for seat 1. In the row with three victims the pair
    /// stays and the lone pawn goes, leaving mover and pair: 3.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, "1.0@10", 3, "1.0", 1)]
    [InlineData(MyGameMode.Quick, "1.0@10", 3, "1.0", 1)]
    [InlineData(MyGameMode.Master, "1.0@10", 3, "1.0", 1)]
    [InlineData(MyGameMode.Classic, "1.0@10 1.1@10", 3, "", 3)]          // two of one player stay
    [InlineData(MyGameMode.Quick, "1.0@10 1.1@10", 3, "", 3)]
    [InlineData(MyGameMode.Master, "1.0@10 1.1@10", 3, "1.0 1.1", 1)]    // Master takes every opposing pawn
    [InlineData(MyGameMode.Classic, "1.0@10 2.0@49", 3, "1.0 2.0", 1)]   // each alone for its player
    [InlineData(MyGameMode.Classic, "1.0@10 1.1@10 2.0@49", 3, "2.0", 3)]
    [InlineData(MyGameMode.Classic, "1.0@8", 1, "", 2)]                  // protected square: no capture
    [InlineData(MyGameMode.Master, "1.0@8", 1, "", 2)]
    public void Captures_per_mode(MyGameMode mode, string victims, int dice, string captured, int leftOnSquare)
    {
        var t = new LudoTable(mode).Setup("0.0@20 " + victims);
        var target = t.Square(0, 20 + dice);
        var taken = Pawns(t, captured);

        MoveLocal(t, t.Pawn(0, 0), dice);
        // Three steps take 0.39 s and the slide home 0.25 s, so 0.9 s covers both, yet ends before
        // the turn passes one second after arrival.
        t.Run(0.9f);

        Assert.Equal(leftOnSquare, target.pawns.Count);
        Assert.Contains(t.Pawn(0, 0), target.pawns);
        Assert.All(taken, p =>
        {
            Assert.DoesNotContain(p, target.pawns);
            Assert.Equal(-1, p.currentPosition);
            Assert.False(p.isOnBoard);
            Assert.Equal(p.initPosition, p.rect.Position);
        });
        var anyCapture = taken.Length > 0;
        // The first capture is what opens the way home: canEnterHome turns true and the lock
        // picture disappears.
        Assert.Equal(anyCapture, t.Player(0).canEnterHome);
        Assert.Equal(!anyCapture, t.Player(0).homeLockObjects!.ActiveSelf);

        t.Run(0.6f);
        // a capture earns another roll; otherwise the turn passes a second after arrival
        Assert.Equal(anyCapture ? 1 : 0, Reopened(t));
        Assert.Equal(anyCapture ? 0 : 1, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
    }

    [Fact]
    public void Capturing_a_joint_sends_both_its_pawns_home_and_nothing_stays_listed()
    {
        // a joint lands on an opposing joint at seat 0 index 22 = seat 1 index 9
        var t = new LudoTable(MyGameMode.Master).Setup("0.0+0.2@20 1.0+1.1@9");
        // A joint moves half the dice value, so 4 takes it two squares, from 20 to 22.
        t.Rolled(4);
        t.Run(0.8f);

        var square = t.Square(0, 22);
        // the main pawn arrives first
        Assert.Equal([t.Pawn(0, 0), t.Pawn(0, 2)], square.pawns);
        Assert.All(Pawns(t, "1.0 1.1"), p =>
        {
            // A captured joint must come apart completely: no link to a partner, and the single
            // picture shown in place of the double one.
            Assert.Equal(-1, p.currentPosition);
            Assert.Null(p.pawnInJoint);
            Assert.True(p.pawnTop!.ActiveSelf);
            Assert.False(p.pawnTopMultiple!.ActiveSelf);
        });
        Assert.Same(t.Pawn(0, 2), t.Pawn(0, 0).pawnInJoint);
    }

    [Theory]
    [InlineData(MyGameMode.Master, 3, true)]
    [InlineData(MyGameMode.Classic, 3, false)]
    [InlineData(MyGameMode.Quick, 3, false)]
    [InlineData(MyGameMode.Master, 1, false)]                            // index 21 is protected
    public void Arriving_on_an_own_pawn_forms_a_joint_only_in_Master_off_protected_squares(MyGameMode mode, int dice, bool joint)
    {
        // The waiting pawn stands exactly where the dice value leads, for example on 23 for dice
        // 3, so the arrival always meets it.
        var t = new LudoTable(mode).Setup($"0.0@20 0.1@{20 + dice}");
        var (mover, waiting) = (t.Pawn(0, 0), t.Pawn(0, 1));
        MoveLocal(t, mover, dice);
        t.Run(0.6f);

        var centre = t.Square(0, 20 + dice).Node.Position;
        if (joint)
        {
            // The links point both ways, and the pawn that arrives becomes the main one.
            Assert.Equal((waiting, true), (mover.pawnInJoint, mover.mainInJoint));
            Assert.Equal((mover, false), (waiting.pawnInJoint, waiting.mainInJoint));
            Assert.All([mover, waiting], p =>
            {
                Assert.False(p.pawnTop!.ActiveSelf);
                Assert.True(p.pawnTopMultiple!.ActiveSelf);
                Assert.Equal(centre, p.rect.Position);
            });
        }
        else
        {
            Assert.Null(mover.pawnInJoint);
            Assert.Null(waiting.pawnInJoint);
            // Pawns that share a square without a joint stand 5 to each side of its centre, the
            // one already there on the left.
            Assert.Equal([centre.X - 5, centre.X + 5], new[] { waiting.rect.Position.X, mover.rect.Position.X });
        }
    }

    /// <summary>
    /// A joint at index 19 moves 2 (dice 4) onto the protected index 21 and splits there. Its
    /// move must end exactly once, whichever of its pawns was chosen.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void A_joint_splits_on_a_protected_square_and_its_move_ends_once(int seat, bool startFromMain)
    {
        var t = new LudoTable(MyGameMode.Master).TurnOf(seat).Setup($"{seat}.0+{seat}.2@19");
        var (main, partner) = (t.Pawn(seat, 0), t.Pawn(seat, 2));
        t.Controller.steps = 4;
        var chosen = startFromMain ? main : partner;
        // Seat 0 is the local player and seat 1 a bot, and each starts its move through a
        // different method.
        if (seat == 0) chosen.MakeMove(); else chosen.MakeMovePC();
        // Long enough for the arrival and the one-second wait after it, so a second end of the
        // same move would be counted too.
        t.Run(1.5f);

        var square = t.Square(seat, 21);
        Assert.Equal(2, square.pawns.Count);
        Assert.All([main, partner], p =>
        {
            Assert.Null(p.pawnInJoint);
            Assert.True(p.pawnTop!.ActiveSelf);
            Assert.False(p.pawnTopMultiple!.ActiveSelf);
            Assert.Equal(21, p.currentPosition);
        });
        // Either pawn may stand on the left, so only the gap is checked: 5 to each side makes 10.
        Assert.Equal(10f, MathF.Abs(main.rect.Position.X - partner.rect.Position.X), 3);
        Assert.Equal(1, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
    }

    /// <summary>
    /// The rows show the pawns needed to finish: one at T10, two at T20 and four at One_Day.
    /// One_Day with 2 already home reaches 3 and plays on; with 3 it reaches 4 and finishes.
    /// </summary>
    [Theory]
    [InlineData(GameTableType.T10, 0, true)]
    [InlineData(GameTableType.T20, 0, false)]
    [InlineData(GameTableType.T20, 1, true)]
    [InlineData(GameTableType.One_Day, 2, false)]
    [InlineData(GameTableType.One_Day, 3, true)]
    public void A_pawn_home_counts_and_the_tables_count_finishes_the_player(GameTableType table, int before, bool finishes)
    {
        var t = new LudoTable(table: table).Setup("0.0@53");
        t.Player(0).finishedPawns = before;
        // Index 56 is home, so 53 plus 3 arrives exactly.
        MoveLocal(t, t.Pawn(0, 0), 3);
        t.Run(1.5f);

        Assert.Equal(before + 1, t.Player(0).finishedPawns);
        Assert.Contains(SoundNames.Home, t.Engine.Audio.Played);
        Assert.Equal(finishes ? 1 : 0, t.Flow.Count(nameof(IMatchFlow.FinishedGame)));
        // home without finishing earns another roll; finishing earns nothing more
        Assert.Equal(finishes ? 0 : 1, Reopened(t));
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
    }

    /// <summary>
    /// A joint at 53 rolls 6 and moves 3, exactly home: both of its pawns count. The seat's other
    /// two pawns wait at 55, where a six cannot move them.
    /// </summary>
    [Theory]
    [InlineData(0, GameTableType.T20, true)]
    [InlineData(1, GameTableType.T20, true)]
    [InlineData(0, GameTableType.One_Day, false)]
    [InlineData(1, GameTableType.One_Day, false)]
    public void A_joint_arriving_exactly_home_counts_both_pawns(int seat, GameTableType table, bool finishes)
    {
        var t = new LudoTable(MyGameMode.Master, table).TurnOf(seat).Setup($"{seat}.0+{seat}.2@53 {seat}.1@55 {seat}.3@55");
        // Nothing is captured in this test, so the right to enter home is given by hand.
        t.Player(seat).canEnterHome = true;
        t.Rolled(6);
        t.Run(0.8f);

        // One arrival adds 2, which is enough at T20 but only half of the four needed at One_Day.
        Assert.Equal(2, t.Player(seat).finishedPawns);
        Assert.Equal([t.Pawn(seat, 0), t.Pawn(seat, 2)], t.Square(seat, 56).pawns);
        Assert.Equal(finishes ? 1 : 0, t.Flow.Count(nameof(IMatchFlow.FinishedGame)));
        // not finished: exactly one further roll (for a bot: one more roll scheduled)
        var reopened = seat == 0 ? Reopened(t) : t.Controller.botCounter;
        Assert.Equal(finishes ? 0 : 1, reopened);
    }

    /// <summary>
    /// In the last row 17 plus 6 lands on 23, where the victim stands; both reasons apply at once
    /// but must not add up to two rolls.
    /// </summary>
    [Theory]
    [InlineData("0.0@20", 3, false)]                                     // a plain move
    [InlineData("0.0@20 1.0@10 1.1@10", 3, false)]                       // no capture of a pair
    [InlineData("0.0@17", 6, true)]                                      // a six
    [InlineData("", 6, true)]                                            // entering on a six
    [InlineData("0.0@20 1.0@10", 3, true)]                               // a capture
    [InlineData("0.0@17 1.0@10", 6, true)]                               // a capture and a six: still one roll
    public void Which_arrivals_give_another_roll(string position, int dice, bool again)
    {
        var t = new LudoTable(table: GameTableType.T10).Setup(position);
        t.Rolled(dice);
        t.Run(1.5f);

        Assert.Equal(again ? 1 : 0, Reopened(t));
        // The dice button must agree with the count: open when the player rolls again, closed once
        // the turn has passed.
        Assert.Equal(again, t.Dice(0).button!.interactable);
        Assert.Equal(again ? 0 : 1, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
    }

    [Fact]
    public void A_move_steps_square_by_square_enlarged_with_a_sound_each()
    {
        var t = new LudoTable().Setup("0.0@20");
        var pawn = t.Pawn(0, 0);
        var (a, b) = (t.Square(0, 21).Node.Position, t.Square(0, 22).Node.Position);
        MoveLocal(t, pawn, 3);
        // The index jumps to its final value as soon as the move starts; the picture and the
        // square's list of pawns follow later.
        Assert.Equal(23, pawn.currentPosition);

        // One and a half steps put the pawn halfway between 21 and 22, which is why the midpoint
        // is expected, within 6 units.
        t.Run(0.13f * 1.5f);
        Assert.Equal(1.2f, pawn.rect.Scale.X, 4);
        Assert.InRange(Vector2.Distance((a + b) / 2, pawn.rect.Position), 0f, 6f);
        // A square lists a pawn on arrival, not while it is on its way.
        Assert.Empty(t.Square(0, 23).pawns);

        // This brings the total to about 0.5 s, past the 0.39 s that three steps take, so place
        // and scale must be final.
        t.Run(0.3f);
        Assert.Equal(t.Square(0, 23).Node.Position, pawn.rect.Position);
        Assert.Equal(pawn.initScale, pawn.rect.Scale);
        Assert.Equal([pawn], t.Square(0, 23).pawns);
        Assert.Equal(3, t.Engine.Audio.Played.Count(s => s == SoundNames.Step));
    }

    [Fact]
    public void A_captured_pawn_slides_back_to_its_base_with_the_capture_sound()
    {
        var t = new LudoTable().Setup("0.0@20 1.0@10");
        var victim = t.Pawn(1, 0);
        var from = victim.rect.Position;
        MoveLocal(t, t.Pawn(0, 0), 3);
        // 0.39 s for the three steps plus half of the 0.25 s slide, so the victim should be near
        // the middle of its way back. The tolerance is 15 percent of the whole distance.
        t.Run(0.39f + 0.125f);

        Assert.InRange(Vector2.Distance((from + victim.initPosition) / 2, victim.rect.Position),
            0f, 0.15f * Vector2.Distance(from, victim.initPosition));
        Assert.Contains(SoundNames.Capture, t.Engine.Audio.Played);
        t.Run(0.2f);
        Assert.Equal(victim.initPosition, victim.rect.Position);
    }
    [Fact]
    public void A_pawn_sent_to_its_base_mid_move_stays_there()
    {
        // a player who leaves has its pawns sent back, even one still stepping
        var t = new LudoTable().Setup("0.0@20");
        var pawn = t.Pawn(0, 0);
        MoveLocal(t, pawn, 5);
        // Five steps take 0.65 s, so at 0.2 s the pawn is in its second step, while
        // currentPosition already holds the target.
        t.Run(0.2f);

        pawn.GoToInitPosition(false);
        // Runs well past the time the broken-off move would have ended, so a late arrival that put
        // the pawn back on the board would show.
        t.Run(1.5f);

        Assert.Equal((-1, false), (pawn.currentPosition, pawn.isOnBoard));
        Assert.Equal(pawn.initPosition, pawn.rect.Position);
        Assert.Equal(pawn.initScale, pawn.rect.Scale);
        // Looks at the whole of seat 0's path, since the pawn could be left listed on a square it
        // passed as well as on its target.
        Assert.DoesNotContain(t.Board.Paths[0], sq => sq.pawns.Contains(pawn));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hidden_pawn_arrives_at_once(bool toBase)
    {
        // a hidden pawn has no animation to wait for; its move must still arrive
        var t = new LudoTable().Setup("0.0@20");
        var pawn = t.Pawn(0, 0);
        // Hidden before the move starts, so no animation runs for it at any point.
        pawn.Node.SetActive(false);

        if (toBase) pawn.GoToInitPosition(false);
        else MoveLocal(t, pawn, 3);

        // There is no t.Run in this test: position, scale and square list must be final when the
        // call returns.
        var at = toBase ? pawn.initPosition : t.Square(0, 23).Node.Position;
        Assert.Equal(at, pawn.rect.Position);
        Assert.Equal(pawn.initScale, pawn.rect.Scale);
        Assert.Equal(!toBase, t.Square(0, 23).pawns.Contains(pawn));
        // The log line shows that the move was carried through to its end, exactly once. Going
        // back to base is not a move and must not end a turn.
        Assert.Equal(toBase ? 0 : 1, t.LogLines.Count(l => l == "move finished call finish turn"));
    }
}
