using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Game.Scenes;
using Quorvel.Game.Screens;
using Quorvel.Game.Simulation;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>The newcomer's first match in the real window: sign in, the menu, a match for coins, back to the menu.</summary>
[Collection(WindowCollection.Name)]
public class MenuInTheWindowTests
{
    // Not a speed goal: only a bound on how long a stuck run may keep the test waiting.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(4);
    private static readonly TimeSpan Reaction = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan ClickAgainAfter = TimeSpan.FromSeconds(1);
    private const long StartingBalance = 5000;
    private const int Stake = 50;

    /// <remarks>
    /// The menu's first table (one pawn each, Classic) at the first stake: the dice is the only
    /// thing to click in the match, and the first placing ends a match of two. The program's log
    /// tells when the scenes change ("Scene …"), when the local dice opens ("Vibrate"), when a
    /// player is placed ("SET FINISH") and what the menu's balance label shows ("Balance shown: …").
    /// </remarks>
    [SkippableFact]
    public void A_person_signs_in_starts_a_two_player_match_from_the_menu_plays_it_and_leaves_to_the_menu_showing_the_service_s_balance()
    {
        DesktopProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "The clicks are sent through X with xdotool.");
        XInput.Require();
        var layout = ReadMenuLayout();
        var match = MatchScreenLayout.Read(2, Quorvel.Game.Session.GameTableType.T10, Quorvel.Game.Session.MyGameMode.Classic);
        using var dir = new TempFolder();
        var clock = Stopwatch.StartNew();
        using var app = RunningDesktop.Start(["--data-dir", dir.Path, "--time-scale", "6", "--seed", "7", "--verbose"]);

        Assert.True(app.WaitForLine(l => l.Contains("Made this computer's account ", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), $"no local account was made:\n{app.Tail()}");
        var window = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(30));
        var (width, height) = XInput.Size(window);
        var box = Letterbox.Fit(width, height, CanvasSize.Portrait);
        Thread.Sleep(300);

        // ---- sign in with the filled-in dialog, then the configuration and the search ----
        XInput.Click(window, box.ToWindow(SignInButton));
        Assert.True(app.WaitForLine("Scene MenuScene", HangGuard), $"the menu did not come up:\n{app.Tail()}");
        Assert.True(app.WaitForLine("Balance shown: " + UpdateCoinsFrameValue.Format(StartingBalance), TimeSpan.FromSeconds(30)), $"the menu did not show the starting balance:\n{app.Tail()}");
        Thread.Sleep(300);
        XInput.Click(window, box.ToWindow(layout.FirstTable));
        Thread.Sleep(500);
        XInput.Click(window, box.ToWindow(layout.Play));
        Assert.True(app.WaitForLine("Timeout 0.2s", TimeSpan.FromSeconds(20)), $"PLAY did not start the search:\n{app.Tail()}");
        Assert.True(app.WaitForLine("Scene GameScene", TimeSpan.FromSeconds(60)), $"the search did not lead to the match:\n{app.Tail()}");

        // ---- the match: click the dice whenever it opens ----
        var read = app.Log.Split('\n').Length;
        var diceOpen = false;
        var openedAt = TimeSpan.Zero;
        var lastClick = -ClickAgainAfter;
        var placed = false;
        while (!placed)
        {
            Assert.False(app.HasExited, $"the program ended during the match:\n{app.Tail()}");
            Assert.True(clock.Elapsed < HangGuard, $"the match did not end:\n{app.Tail()}");
            foreach (var line in app.LinesFrom(read, TimeSpan.FromMilliseconds(50)))
            {
                read++;
                if (RunningDesktop.Says(line, "SET TURN CALLED")) diceOpen = false;
                else if (RunningDesktop.Says(line, "Vibrate") || RunningDesktop.Says(line, "Vibrations OFF"))
                {
                    if (diceOpen) continue;
                    diceOpen = true;
                    openedAt = clock.Elapsed;
                }
                else if (line.Contains("Roll Dice", StringComparison.Ordinal)) diceOpen = false;
                else if (RunningDesktop.Says(line, "SET FINISH")) placed = true;
            }
            if (!placed && diceOpen && clock.Elapsed - openedAt >= Reaction && clock.Elapsed - lastClick >= ClickAgainAfter)
            {
                XInput.Click(window, box.ToWindow(match.LocalDice));
                lastClick = clock.Elapsed;
            }
        }

        // ---- the finish window's LEAVE: back to the menu, which shows the service's balance ----
        var menus = app.Log.Split('\n').Count(l => RunningDesktop.Says(l, "Scene MenuScene"));
        for (var attempt = 0; attempt < 5 && menus < 2; attempt++)
        {
            Thread.Sleep(700);
            XInput.Click(window, box.ToWindow(match.FinishLeave));
            app.WaitForLine(l => app.Log.Split('\n').Count(x => RunningDesktop.Says(x, "Scene MenuScene")) >= 2, TimeSpan.FromSeconds(3));
            menus = app.Log.Split('\n').Count(l => RunningDesktop.Says(l, "Scene MenuScene"));
        }
        Assert.True(menus >= 2, $"LEAVE did not return to the menu:\n{app.Tail()}");
        Assert.False(app.HasExited, "LEAVE ended the program instead of returning to the menu");

        var won = app.Log.Contains("Game Won with first place", StringComparison.Ordinal);
        var expected = StartingBalance - Stake + (won ? 2 * (Stake - Stake / 5) : 0);
        Assert.True(app.WaitForLine("Balance shown: " + UpdateCoinsFrameValue.Format(expected), TimeSpan.FromSeconds(30)),
            $"the menu did not show {expected} after the match ({(won ? "won" : "lost")}):\n{app.Tail()}");
        Assert.Equal(expected, ServiceBalance(dir.Path));
        Assert.DoesNotContain("   at ", app.Log);
        Assert.DoesNotContain(" ERROR ", app.Log);
    }

    /// <summary>Where the e-mail dialog's SIGN IN button is on the 720×1280 canvas.</summary>
    private static readonly Vector2 SignInButton = new(360, 640 + 90 + 135);

    private sealed record MenuLayout(Vector2 FirstTable, Vector2 Play);

    // Read from a "MenuScene" built headless, so the test clicks where the layout puts a control today.
    private static MenuLayout ReadMenuLayout()
    {
        MatchSimulation.ResetProcessState();
        var engine = new Engine(EngineServices.Headless(1));
        try
        {
            var view = MenuScene.Build(engine);
            return new MenuLayout(NodeTransform.Of(view.TableTypeButtons[0].Node).Centre, NodeTransform.Of(view.PlayButton.Node).Centre);
        }
        finally
        {
            foreach (var root in engine.Roots.ToArray()) root.Destroy();
            if (engine.Http is IDisposable http) http.Dispose();
            MatchSimulation.ResetProcessState();
        }
    }

    // The embedded service's ledger: the local account's balance after its last movement.
    private static long ServiceBalance(string dataDir)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, "quorvel.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT balance_after FROM movements ORDER BY id DESC LIMIT 1";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
