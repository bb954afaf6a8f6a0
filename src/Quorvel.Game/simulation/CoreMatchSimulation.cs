using System.Diagnostics;
using System.Globalization;
using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Simulation;

/// <summary>
/// Plays whole matches on the board rules alone: no nodes, no clock, no animation. The seeded
/// random source is drawn in the order the match screen draws it (the bots' script, who starts,
/// the bots' pictures and names, the room name, then every roll), and the turns follow the match
/// controller's order (another roll, the next player in play, the placings), so a seed plays the
/// same moves on both paths as long as no turn clock runs out. The local seat plays as the
/// headless player does: it moves the movable pawn furthest along, the first of equals.
/// </summary>
public static class CoreMatchSimulation
{
    /// <summary>Turns after which a match counts as stuck.</summary>
    public const int MaxTurns = 200_000;

    /// <summary>Plays one match seeded with <paramref name="seed"/>.</summary>
    public static MatchOutcome RunMatch(int seed, MatchSimulation.Configuration config, int botLevel = MatchLauncher.DefaultBotLevel,
        MatchRecording? recording = null)
    {
        var match = Table ??= new CoreMatch();
        return match.Play(seed, config, botLevel, recording);
    }

    [ThreadStatic] private static CoreMatch? Table;

    /// <summary>Plays <paramref name="matches"/> matches of one configuration, seeds <paramref name="seed"/>, seed+1, …</summary>
    public static MatchSimulation.Summary RunMany(MatchSimulation.Configuration config, int matches, int seed)
    {
        var outcomes = new List<MatchOutcome>(matches);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < matches; i++) outcomes.Add(RunMatch(seed + i, config));
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return new MatchSimulation.Summary(config, outcomes, used);
    }

    /// <summary>
    /// The draws the match set-up makes before the first turn, in its order; returns who starts.
    /// Only who starts is used here: the others are skipped, each one raw value of the source.
    /// </summary>
    internal static int DrawSetUp(SubtractiveRandom random, int players, float playerTime)
    {
        // The bots' script: dice values, then thinking pauses (a pause from an empty range draws nothing).
        var lo = Math.Max(playerTime / 10f, 1.5f);
        var hi = playerTime * 0.125f;
        if (lo > hi) (lo, hi) = (hi, lo);
        random.Skip(BotOpponents.ScriptLength + (hi > lo ? BotOpponents.ScriptLength : 0));
        var first = random.Range(0, 2);
        // Each bot's picture (from a range at least one wide), its name, then the room name's 16 bytes.
        random.Skip((players - 1) * (1 + (BotOpponents.BotName.Count > 0 ? 1 : 0)) + 16);
        return first;
    }

    /// <summary>The match's random source as a struct, so that the rules compiled for it call it directly.</summary>
    private readonly struct Draws(SubtractiveRandom source) : IRandomSource
    {
        public int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);
        public float Range(float min, float max) => source.Range(min, max);
    }

    private sealed class CoreMatch
    {
        private const int LocalPlayer = 0;

        private readonly BoardState state = new();
        private readonly SubtractiveRandom source = new(0);
        private readonly int[][] pawnsOf = [new int[4], new int[4], new int[4], new int[4]];
        private readonly bool[] inPlay = new bool[BoardLayout.Seats];
        private readonly int[] finishedPawns = new int[BoardLayout.Seats];
        private readonly int[] movable = new int[LudoRules.MaxPawnsPerPlayer];
        private readonly int[] candidates = new int[LudoRules.MaxPawnsPerPlayer];
        private readonly int[] masks = new int[LudoRules.MaxPawnsPerPlayer];
        private readonly int[] arrivals = new int[2];
        private readonly int[] inPlayPawns = new int[BoardState.PawnCount];
        private int inPlayPawnCount;
        private readonly List<int> placings = new(BoardLayout.Seats);

        private MatchSimulation.Configuration config = null!;
        private RuleSet rules;
        private int players;
        private int active;
        private int current;
        private int turns;
        private bool localFinished;
        private bool over;

        public MatchOutcome Play(int seed, MatchSimulation.Configuration configuration, int botLevel, MatchRecording? recording)
        {
            config = configuration;
            players = Math.Clamp(config.Players, 2, 4);
            rules = RuleSet.For(config.Mode);
            source.Reseed(seed);
            var random = new Draws(source);
            var first = DrawSetUp(source, players, 20f);

            Span<int> playerOfSeat = stackalloc int[BoardLayout.Seats];
            playerOfSeat.Fill(-1);
            for (var p = 0; p < players; p++)
            {
                var seat = SeatOf(p);
                playerOfSeat[seat] = p;
                for (var i = 0; i < LudoRules.MaxPawnsPerPlayer; i++) pawnsOf[p][i] = seat * BoardLayout.PawnsPerSeat + i;
                inPlay[p] = true;
                finishedPawns[p] = 0;
            }
            state.Reset(playerOfSeat);
            CollectInPlayPawns();
            placings.Clear();
            active = players;
            localFinished = false;
            over = false;
            turns = 0;
            current = Math.Clamp(first, 0, players - 1);

            var view = new BoardView(state);
            var need = LudoRules.PawnsToFinish(config.Table);
            var deadlocked = false;
            var stuck = false;
            var lastDeadCheck = 0;
            var lastProgress = 0;
            var lastProgressTurn = 0;

            StartTurn();
            while (!over)
            {
                if (turns > MaxTurns) { stuck = true; break; }
                // The headless player's look, once every so many turns, as the turn starts.
                if (turns >= lastDeadCheck + MatchSimulation.DeadCheckEvery)
                {
                    lastDeadCheck = turns;
                    var progress = placings.Count;
                    for (var p = 0; p < players; p++) progress += finishedPawns[p];
                    if (progress != lastProgress)
                    {
                        lastProgress = progress;
                        lastProgressTurn = turns;
                    }
                    if (NothingCanEverMove(ref view) || turns - lastProgressTurn > MatchSimulation.StallTurns)
                    {
                        deadlocked = true;
                        break;
                    }
                }
                PlayTurn(ref view, random, botLevel, need, recording);
            }

            var ids = new List<string>(placings.Count);
            foreach (var p in placings) ids.Add(IdOf(p));
            var localPlace = placings.IndexOf(LocalPlayer) + 1;
            return new MatchOutcome(seed, players, config.Table.ToString(), config.Mode.ToString(), ids, localPlace,
                turns, state.SentBack, 0, over, deadlocked, deadlocked, stuck);
        }

        private static readonly string[] BotIds = [PlayerObject.BotId(0), PlayerObject.BotId(1), PlayerObject.BotId(2)];
        private int localId = int.MinValue;
        private string localIdText = "";

        private string IdOf(int player)
        {
            if (player != LocalPlayer) return BotIds[player - 1];
            if (localId != StoredUserData.id)
            {
                localId = StoredUserData.id;
                localIdText = localId.ToString(CultureInfo.InvariantCulture);
            }
            return localIdText;
        }

        private int SeatOf(int player) => players == 2 ? (player == 0 ? 0 : 2) : player;

        private void StartTurn() => turns++;

        // One turn: rolls until the turn passes (or the match ends).
        private void PlayTurn(ref BoardView view, Draws random, int botLevel, int need, MatchRecording? recording)
        {
            var sixes = 0;
            var player = current;
            var isBot = player != LocalPlayer;
            var pawns = pawnsOf[player];
            while (true)
            {
                // The position's moves, found once for the dice choice and the roll.
                LudoRules.MoveMasks(ref view, pawns, rules, masks);
                int value;
                if (isBot)
                    value = LudoRules.BotDice(ref view, pawns, masks, rules, botLevel, state.mayEnterHome[player], random, candidates, out _);
                else
                    value = random.Range(1, 7);

                var again = LudoRules.CountSix(value, ref sixes, out var thirdSix);
                if (thirdSix)
                {
                    recording?.Moves.Add(new PlayedMove(player, value, -1));
                    break;
                }
                var count = LudoRules.MovablePawns(pawns, masks, config.Table, value, movable);
                var choice = LudoRules.Choose(ref view, movable.AsSpan(0, count), value, isBot, rules, state.mayEnterHome[player]);
                var pawn = choice.Kind switch
                {
                    MoveChoiceKind.AtOnce or MoveChoiceKind.BestRated => choice.Pawn,
                    MoveChoiceKind.Wait => FurthestAlong(count),
                    _ => -1,
                };
                if (pawn < 0)
                {
                    recording?.Moves.Add(new PlayedMove(player, value, -1));
                    // A pawn of the player on turn that moves by some other value is a pawn
                    // that can move: the look over every pawn is needed only without one.
                    if (!AnyOfferedMoves(masks, config.Table)) OpenEveryHomeIfNothingCanMove(ref view);
                    break;
                }
                recording?.Moves.Add(new PlayedMove(player, value, pawn % LudoRules.MaxPawnsPerPlayer));

                var outcome = Move(ref view, pawn, value, need, again);
                if (outcome == MoveEnd.AnotherRoll) continue;
                if (outcome == MoveEnd.Finished) return;
                break;
            }
            PassTurn();
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private static bool AnyOfferedMoves(int[] masks, GameTableType table)
        {
            var offered = LudoRules.OfferedPawns(table);
            var any = 0;
            for (var i = 0; i < masks.Length; i++) any |= masks[i] & -((offered >> i) & 1);
            return any != 0;
        }

        // The headless local player presses the movable pawn furthest along; the first of equals.
        private int FurthestAlong(int count)
        {
            var best = -1;
            var bestPosition = int.MinValue;
            for (var i = 0; i < count; i++)
            {
                var position = state.position[movable[i]];
                if (position <= bestPosition) continue;
                best = movable[i];
                bestPosition = position;
            }
            return best;
        }

        private enum MoveEnd { PassTurn, AnotherRoll, Finished }

        private MoveEnd Move(ref BoardView view, int pawn, int value, int need, bool again)
        {
            var steps = view.Partner(pawn) >= 0 ? value / 2 : value;
            var n = 0;
            if (view.InBase(pawn))
            {
                state.position[pawn] = 0;
                arrivals[n++] = pawn;
            }
            else if (view.Partner(pawn) is var partner and >= 0)
            {
                // The main pawn arrives first, so that it handles the joint's arrival.
                var main = view.IsMain(pawn) ? pawn : partner;
                var other = main == pawn ? partner : pawn;
                Step(main, steps);
                Step(other, steps);
                arrivals[n++] = main;
                arrivals[n++] = other;
            }
            else
            {
                Step(pawn, steps);
                arrivals[n++] = pawn;
            }

            var player = current;
            var end = MoveEnd.PassTurn;
            var onTurn = true;
            for (var i = 0; i < n; i++)
            {
                var arriving = arrivals[i];
                var result = LudoRules.Arrive(ref view, arriving, rules);
                if ((result & (ArrivalResult.Based | ArrivalResult.PartnerOnly)) != 0) continue;
                if ((result & ArrivalResult.Captured) != 0) again = true;
                if ((result & ArrivalResult.Home) != 0)
                {
                    var owner = state.owner[arriving];
                    finishedPawns[owner]++;
                    if (onTurn && finishedPawns[owner] >= need)
                    {
                        // The turn passes with the placing; a partner still arriving only counts.
                        Finished(player);
                        onTurn = false;
                        end = MoveEnd.Finished;
                        continue;
                    }
                    if (onTurn) again = true;
                }
                if (!onTurn || (result & ArrivalResult.Split) != 0) continue;
                end = again ? MoveEnd.AnotherRoll : MoveEnd.PassTurn;
            }
            return end;
        }

        private void Step(int pawn, int steps)
        {
            var position = state.position[pawn];
            state.Remove(state.SquareAt(pawn, position), pawn);
            state.position[pawn] = Math.Min(position + steps, BoardLayout.PathLength - 1);
        }

        private void PassTurn()
        {
            if (over || active < 2) return;
            current = NextInPlay(current);
            StartTurn();
        }

        private int NextInPlay(int from)
        {
            var candidate = from;
            for (var k = 1; k <= players; k++)
            {
                if (++candidate == players) candidate = 0;
                if (inPlay[candidate]) return candidate;
            }
            return from;
        }

        // The player on turn has brought home the pawns the table needs: placed, the turn passes,
        // and the match ends when at most one player is left (the local player, or a last bot
        // placed after it).
        private void Finished(int player)
        {
            if (player == LocalPlayer && localFinished) return;
            if (placings.Contains(player)) return;
            active--;
            placings.Add(player);
            inPlay[player] = false;
            CollectInPlayPawns();
            if (player == LocalPlayer) localFinished = true;
            PassTurn();
            if (active <= 0 || (active == 1 && !localFinished))
            {
                if (!localFinished)
                {
                    localFinished = true;
                    placings.Add(LocalPlayer);
                    inPlay[LocalPlayer] = false;
                }
                over = true;
            }
            else if (active == 1)
            {
                for (var p = 1; p < players; p++)
                    if (inPlay[p] && !placings.Contains(p)) placings.Add(p);
                over = true;
            }
        }

        private bool SomeHomeLocked()
        {
            if (!rules.HomeLock) return false;
            for (var p = 0; p < players; p++)
                if (inPlay[p] && !state.mayEnterHome[p]) return true;
            return false;
        }

        private bool NoPawnCanMove(ref BoardView view) =>
            inPlayPawnCount > 0 && LudoRules.NoPawnCanMove(ref view, inPlayPawns.AsSpan(0, inPlayPawnCount), rules);

        // The pawns the table plays with of every player still in play: they change only when a
        // player is placed, and the check for a dead board asks for them after many a roll.
        private void CollectInPlayPawns()
        {
            var n = 0;
            for (var p = 0; p < players; p++)
            {
                if (!inPlay[p]) continue;
                for (var i = 0; i < LudoRules.MaxPawnsPerPlayer; i++)
                    if (LudoRules.IsOffered(config.Table, i)) inPlayPawns[n++] = pawnsOf[p][i];
            }
            inPlayPawnCount = n;
        }

        private bool NothingCanEverMove(ref BoardView view) => !SomeHomeLocked() && NoPawnCanMove(ref view);

        private void OpenEveryHomeIfNothingCanMove(ref BoardView view)
        {
            if (!SomeHomeLocked() || !NoPawnCanMove(ref view)) return;
            for (var p = 0; p < players; p++) state.mayEnterHome[p] = true;
        }
    }
}
