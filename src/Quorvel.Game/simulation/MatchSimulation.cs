using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Simulation;

/// <summary>
/// Plays whole matches headless on the virtual clock: the real "GameScene", the real board
/// rules and bots, the local seat pressed by an <see cref="AutoLocalPlayer"/>. The clock jumps
/// straight to the next thing that is due, so a match takes milliseconds.
/// </summary>
public static class MatchSimulation
{
    /// <summary>Game time after which a match counts as stuck.</summary>
    public const double MaxGameSeconds = 6 * 3600;
    public const float MaxStep = 5f;
    /// <summary>Turns between two looks for a position in which nothing can move any more.</summary>
    public const int DeadCheckEvery = 20;
    /// <summary>
    /// Turns without any pawn arriving home after which a match counts as endless. The rules
    /// open every home when nothing at all can move; but under the capture-before-home rule a
    /// joint waiting before its locked home column can still block the track for good while the
    /// pawns behind it capture each other round and round.
    /// </summary>
    public const int StallTurns = 1500;

    public sealed record Configuration(int Players, GameTableType Table, MyGameMode Mode)
    {
        public override string ToString() => $"{Players}p {Table} {Mode}";
    }

    /// <summary>Every player count, table and mode.</summary>
    public static IEnumerable<Configuration> AllConfigurations()
    {
        foreach (var players in new[] { 2, 4 })
            foreach (var table in Enum.GetValues<GameTableType>())
                foreach (var mode in Enum.GetValues<MyGameMode>())
                    yield return new Configuration(players, table, mode);
    }

    /// <summary>Plays one match from a fresh engine seeded with <paramref name="seed"/>.</summary>
    public static MatchOutcome RunMatch(int seed, Configuration config, int botLevel = MatchLauncher.DefaultBotLevel, Action<Engine>? onEngine = null,
        MatchRecording? recording = null)
    {
        ResetProcessState();
        var engine = new Engine(EngineServices.Headless(seed, new NoNetworkTransport()));
        engine.Log.Capacity = 0;
        onEngine?.Invoke(engine);

        MatchLauncher.StartBotMatch(engine, config.Players, config.Table, config.Mode, botLevel: botLevel, quitOnLeave: false);
        var leftToMenu = false;
        engine.Scenes.Register("MenuScene", _ => leftToMenu = true);

        var view = engine.FindComponent<GameSceneView>() ?? throw new InvalidOperationException("GameScene did not build");
        var auto = view.Node.AddComponent<AutoLocalPlayer>();
        auto.view = view;

        if (recording is not null) view.Rules.movePlayed = (player, value, pawn) => recording.Moves.Add(new PlayedMove(player, value, pawn));
        // The pawns in seat order, in one array: their positions are compared after every step.
        var pawns = view.Board.Pawns.SelectMany(seat => seat).ToArray();
        var last = new int[pawns.Length];
        Array.Fill(last, -1);
        // A pawn reaches its base only by a crossing that its board counts (no pawn moves before
        // the rules have made the board): the positions need a look only after one.
        var crossingsSeen = -1;
        var captures = 0;
        var start = engine.Time.time;
        var stuck = false;
        var deadlocked = false;
        var lastDeadCheck = 0;
        var lastProgress = 0;
        var lastProgressTurn = 0;
        var controller = view.Controller;
        while (!view.FinishWindowShown && !leftToMenu)
        {
            if (engine.Time.time - start > MaxGameSeconds) { stuck = true; break; }
            engine.StepToNextEvent(MaxStep);
            if (view.IsDestroyed) break;
            // A match decided in this step is over, not dead.
            if (!deadlocked && controller.TurnsGiven >= lastDeadCheck + DeadCheckEvery && !view.FinishWindowShown)
            {
                lastDeadCheck = controller.TurnsGiven;
                var progress = controller.playersFinished.Count + controller.playerObjects.Sum(p => p.finishedPawns);
                if (progress != lastProgress)
                {
                    lastProgress = progress;
                    lastProgressTurn = controller.TurnsGiven;
                }
                deadlocked = view.Rules.NothingCanEverMove() || controller.TurnsGiven - lastProgressTurn > StallTurns;
            }
            if (deadlocked && !leftToMenu)
            {
                // Nothing can move any more: the player gives up through the in-game menu.
                view.MenuOpenButton.Click();
                view.MenuLeaveButton.Click();
                // Leaving a match for coins is asked once more.
                view.LeaveConfirmButton.Click();
            }
            if (view.Rules.MadeBoard is not { } madeBoard || madeBoard.BaseCrossings == crossingsSeen) continue;
            crossingsSeen = madeBoard.BaseCrossings;
            for (var k = 0; k < pawns.Length; k++)
            {
                var now = pawns[k].currentPosition;
                if (now < 0 && last[k] >= 0) captures++;
                last[k] = now;
            }
        }

        if (recording is not null) recording.ClockRanOut = controller.playerObjects.Any(p => p.timerMissed > 0);
        var placings = controller.playersFinished.Select(p => p.id).ToList();
        var myPlace = placings.IndexOf(controller.myId) + 1;
        var outcome = new MatchOutcome(seed, config.Players, config.Table.ToString(), config.Mode.ToString(), placings, myPlace,
            controller.TurnsGiven, captures, engine.Time.time - start, view.FinishWindowShown, leftToMenu, deadlocked, stuck);
        foreach (var root in engine.Roots.ToArray()) root.Destroy();
        ResetProcessState();
        return outcome;
    }

    /// <summary>The session globals and the profile belong to one run; each simulated match starts clean.</summary>
    public static void ResetProcessState()
    {
        GameManager.Instance = null;
        StaticGameVariablesController.instance = null;
        DialogGUIController.instance = null;
        Quorvel.Game.Account.APIClass.instance = null;
        StoredUserData.Clear();
    }

    public sealed record Summary(Configuration Config, IReadOnlyList<MatchOutcome> Outcomes, double CpuSeconds)
    {
        public double MatchesPerCpuSecond => CpuSeconds > 0 ? Outcomes.Count / CpuSeconds : double.PositiveInfinity;
    }

    /// <summary>Plays <paramref name="matches"/> matches of one configuration, seeds <paramref name="seed"/>, seed+1, …</summary>
    public static Summary RunMany(Configuration config, int matches, int seed)
    {
        var outcomes = new List<MatchOutcome>(matches);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < matches; i++) outcomes.Add(RunMatch(seed + i, config));
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return new Summary(config, outcomes, used);
    }

    /// <summary>One checksum over every outcome, in order (FNV-1a, 64 bits).</summary>
    public static ulong Checksum(IEnumerable<MatchOutcome> outcomes)
    {
        var hash = 14695981039346656037UL;
        void Mix(string text)
        {
            foreach (var b in Encoding.UTF8.GetBytes(text))
            {
                hash ^= b;
                hash *= 1099511628211UL;
            }
        }
        foreach (var o in outcomes)
            Mix($"{o.Seed}|{o.Players}|{o.Table}|{o.Mode}|{string.Join(",", o.Placings)}|{o.Turns}|{o.Captures}|{o.Deadlocked};");
        return hash;
    }

    /// <summary>The report of one configuration: placings, means, speed.</summary>
    public static string Describe(Summary s)
    {
        var o = s.Outcomes;
        var n = Math.Max(1, o.Count);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{s.Config,-22} matches {o.Count,5}");
        sb.Append("  local place:");
        for (var place = 1; place <= s.Config.Players; place++)
            sb.Append(CultureInfo.InvariantCulture, $" {Ordinal(place)} {100.0 * o.Count(x => x.LocalPlace == place) / n,5:0.0}%");
        sb.Append(CultureInfo.InvariantCulture, $"  turns {o.Average(x => (double)x.Turns),6:0.0}");
        sb.Append(CultureInfo.InvariantCulture, $"  captures {o.Average(x => (double)x.Captures),5:0.00}");
        sb.Append(CultureInfo.InvariantCulture, $"  game min {o.Average(x => x.GameSeconds) / 60,5:0.0}");
        sb.Append(CultureInfo.InvariantCulture, $"  dead {o.Count(x => x.Deadlocked),4}");
        sb.Append(CultureInfo.InvariantCulture, $"  stuck {o.Count(x => x.Stuck)}");
        sb.Append(CultureInfo.InvariantCulture, $"  {s.MatchesPerCpuSecond,7:0.0} matches/CPU-s");
        return sb.ToString();
    }

    private static string Ordinal(int place) => place switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => place + "th" };

    /// <summary>Refuses every request: the simulation never talks to a network.</summary>
    private sealed class NoNetworkTransport : IHttpTransport
    {
        public Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default) => Task.FromResult(new HttpReply(0, "", "no network in the simulation"));
    }
}
