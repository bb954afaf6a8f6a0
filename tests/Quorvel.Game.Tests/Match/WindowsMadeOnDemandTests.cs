using System.Globalization;
using Quorvel.Game.Scenes;
using Quorvel.Game.Screens;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

/// <summary>
/// The match screen's seldom opened windows are made when first needed. Opened during a match,
/// each must be the window a screen that made it up front shows: the same nodes, pictures, texts
/// and places, the same place among the screen's parts, and its buttons doing the same.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class WindowsMadeOnDemandTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// How a window is opened, where it lies among its siblings (the two drawn before it and the
    /// two after, the window in brackets), what shows it, whether it is made, one of its parts
    /// that the screen hands out, and one of its buttons (there once it is open; none on a mere
    /// look) and what the window's opening and that button have done.
    /// </summary>
    private sealed record Case(
        Action<MatchFixture> Open,
        string Layer,
        Func<MatchFixture, Node> Window,
        Func<MatchFixture, bool> Made,
        Func<MatchFixture, Node> Part,
        Func<MatchFixture, Button>? Press,
        Func<MatchFixture, string> Outcome);

    private static PlayerInfoController Info(MatchFixture f) => f.Gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!;

    private static void Key(MatchFixture f, Key key)
    {
        f.Engine.Input.Press(key);
        f.Engine.Step(Frame);
        f.Engine.Input.Release(key);
        f.Engine.Step(Frame);
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["menu"] = new(
            f => Key(f, Platform.Key.Escape),
            "MenuPanelBackdrop [MenuPanel] LeaveConfirmBackdrop LeaveConfirm",
            f => f.View.Menu.menuObject!,
            f => f.View.Menu.WindowsBuilt,
            f => f.View.MenuLeaveButton.Node,
            f => f.View.MenuResumeButton,
            f => $"menu shown {f.View.Menu.IsShown}, menu loads {f.MenuLoads}"),
        ["leave question"] = new(
            f =>
            {
                Key(f, Platform.Key.Escape);
                f.View.MenuLeaveButton.Click();
            },
            "MenuPanel LeaveConfirmBackdrop [LeaveConfirm]",
            f => f.View.Menu.leaveConfirm!,
            f => f.View.Menu.WindowsBuilt,
            f => f.View.Menu.leaveConfirmText!.Node,
            f => f.View.LeaveStayButton,
            f => $"question {f.View.Menu.leaveConfirm!.ActiveSelf}, menu shown {f.View.Menu.IsShown}, menu loads {f.MenuLoads}"),
        ["chat"] = new(
            f => f.View.ChatButton.Click(),
            "ScreenShot ChatWindowBackdrop [ChatWindow] Chat InGameMenu",
            f => f.Gui.ChatWindow!,
            f => f.View.Chat.WindowBuilt,
            f => f.View.Chat.horizontalEmojiView!,
            f => f.View.Chat.gridView!.Children.Single(c => c.Name == "Message4").GetComponent<Button>()!,
            f => $"window {f.Gui.ChatWindow!.ActiveSelf}, bubble {f.View.Chat.myChatBubble!.ActiveSelf} '{f.View.Chat.myChatBubbleText!.GetComponent<Label>()!.text}'"),
        ["player info"] = new(
            f => f.Gui.PlayersAvatarsButton[1].GetComponent<Button>()!.Click(),
            "WindowBackdrop [Window]",
            f => Info(f).window!,
            f => Info(f).WindowBuilt,
            f => Info(f).playername!,
            f => Info(f).closeButton!,
            f => $"window {Info(f).window!.ActiveSelf}, name '{Info(f).playername!.GetComponent<Label>()!.text}'"),
        ["tip"] = new(
            f =>
            {
                // The local player is placed first while the bots play on.
                f.Gm.miniGame = null;
                f.Gm.currentPlayer = f.Gui.playerObjects[0];
                f.Gui.FinishedGame();
                f.View.TipButton.Click();
            },
            "ChatButton TIPButton [TIP] ScreenShot Chat",
            f => f.Gui.TIPObject!,
            f => f.Gui.buildTip is null,
            f => f.View.TipResultsButton.Node,
            f => f.View.TipResultsButton,
            f => $"finish window {f.View.FinishWindowShown}, menu loads {f.MenuLoads}"),
        ["connection lost"] = new(
            f => f.Gm.connectionLost!.showDialog(),
            "[Canvas]",
            f => f.Gm.connectionLost!.canvas!,
            f => f.Gm.connectionLost!.buildCanvas is null,
            f => f.Gm.connectionLost!.canvas!.Children.Single(c => c.Name == "Detail"),
            f => f.Gm.connectionLost!.canvas!.Children.Single(c => c.Name == "Close").GetComponent<Button>()!,
            f => $"shown {f.Gm.connectionLost!.IsShown}, quit {f.Phone.QuitRequested}"),
        ["left room"] = new(
            f => f.Gui.setPlayerDisconnected(2),
            "Main [LeftRoom]",
            f => f.PanelOf(2).leftRoomObject!,
            f => f.PanelOf(2).buildLeftRoom is null,
            f => f.PanelOf(2).leftRoomObject!.Children.Single(c => c.Name == "Text"),
            null,
            f => $"shown {f.PanelOf(2).leftRoomObject!.ActiveSelf}, in play {f.PanelOf(2).Active}, scale {f.PanelOf(2).MainObject!.Scale.X}"),
    };

    public static TheoryData<string> Windows => new(Cases.Keys);

    // Every window made with the screen, before any of its components started: the screen as it
    // was when all of them were made up front.
    private static void MakeAll(GameSceneView view)
    {
        view.Menu.EnsureWindows();
        view.Chat.EnsureWindow();
        view.Controller.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.EnsureWindow();
        _ = view.Controller.TIPObject;
        _ = Quorvel.Game.Session.GameManager.Instance!.connectionLost!.canvas;
        _ = Quorvel.Game.Session.GameManager.Instance!.reconnectingWindow!.window;
        foreach (var seat in view.Controller.Players) _ = seat.GetComponent<Quorvel.Game.Match.PlayerAvatarController>()!.leftRoomObject;
    }

    private static MatchFixture Started(bool madeUpFront)
    {
        var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"], beforeFirstFrame: madeUpFront ? MakeAll : null);
        Assert.True(f.RunUntil(() => f.View.LocalDiceButton!.CanClick, 60));
        return f;
    }

    // What a window shows, node by node: where, whether, which picture in which colour, which text, whether it can be pressed.
    private static List<string> Look(Node window)
    {
        var nodes = window.SelfAndDescendants().ToList();
        if (window.GetComponent<ModalPopup>()?.backdrop is { } backdrop) nodes.Insert(0, backdrop);
        return nodes.Select(n =>
        {
            var image = n.GetComponent<Image>();
            var label = n.GetComponent<Label>();
            var (min, max) = n.WorldRect;
            return string.Create(CultureInfo.InvariantCulture,
                $"{n} shown {n.ActiveInHierarchy} at {min}-{max} scale {n.WorldScale} picture {image?.sprite} {image?.color} {image?.fillAmount} text '{label?.text}' {label?.fontSize} press {n.GetComponent<Button>()?.CanClick}");
        }).ToList();
    }

    // What one screen shows of the window: whether it was made before it was needed, its look
    // once opened, the order of every part of the screen then, what its button does and its look after.
    private sealed record Seen(bool MadeBefore, bool Opened, string Layer, List<string> Open, List<string> Parts, string Outcome, List<string> Pressed);

    // One screen at a time: the session is one per process.
    private static Seen Play(Case c, bool madeUpFront)
    {
        using var f = Started(madeUpFront);
        var madeBefore = c.Made(f);
        c.Open(f);
        f.Engine.RunFor(0.5f, Frame);
        var window = c.Window(f);
        var opened = window.ActiveInHierarchy;
        var siblings = window.Parent!.Children;
        var at = siblings.ToList().IndexOf(window);
        var layer = string.Join(" ", siblings.Select((n, i) => (n, i)).Where(x => Math.Abs(x.i - at) <= 2).Select(x => x.i == at ? $"[{x.n.Name}]" : x.n.Name));
        var open = Look(window);
        var parts = f.Engine.Roots.SelectMany(r => r.SelfAndDescendants()).Select(n => n.ToString()).ToList();
        if (c.Press is not null)
        {
            Assert.True(c.Press(f).Click(), "the window's button cannot be pressed");
            f.Engine.RunFor(0.5f, Frame);
        }
        return new Seen(madeBefore, opened, layer, open, parts, c.Outcome(f), Look(c.Window(f)));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_made_when_first_opened_in_a_match_is_the_one_made_with_the_screen_and_works_alike(string window)
    {
        var c = Cases[window];
        var later = Play(c, madeUpFront: false);
        var upFront = Play(c, madeUpFront: true);
        Assert.False(later.MadeBefore, $"the {window} is made before it is needed");
        Assert.True(upFront.MadeBefore);
        Assert.True(later.Opened, $"the {window} did not open");
        Assert.Equal(c.Layer, later.Layer);
        Assert.Equal(upFront.Open, later.Open);
        // The parts both screens have stand in the same order: the window made later stands where the screen made it.
        var common = later.Parts.Intersect(upFront.Parts).ToHashSet();
        Assert.Equal(upFront.Parts.Where(common.Contains), later.Parts.Where(common.Contains));
        Assert.Contains(later.Open[^1].Split(' ')[0], common);
        Assert.Equal(upFront.Outcome, later.Outcome);
        Assert.Equal(upFront.Pressed, later.Pressed);
    }

    [Fact]
    public void The_outcomes_compared_above_are_the_windows_own()
    {
        // What each window's button does, as the players see it: the comparison above holds them to these.
        string[] expected =
        [
            "menu: menu shown False, menu loads 0",
            "leave question: question False, menu shown True, menu loads 0",
            "chat: window False, bubble True 'Well played'",
            "player info: window False, name 'Opp0'",
            "tip: finish window True, menu loads 0",
            "connection lost: shown False, quit False",
            "left room: shown True, in play False, scale 0.8",
        ];
        var seen = new List<string>();
        foreach (var (name, c) in Cases)
        {
            using var f = Started(madeUpFront: false);
            c.Open(f);
            f.Engine.RunFor(0.5f, Frame);
            Assert.True(c.Window(f).ActiveInHierarchy, $"the {name} did not open");
            c.Press?.Invoke(f).Click();
            f.Engine.RunFor(0.5f, Frame);
            seen.Add(name + ": " + c.Outcome(f));
        }
        Assert.Equal(expected, seen);
    }

    /// <remarks>
    /// A part asked for before its window is opened (by a test, by code filling it early) makes
    /// the window, hidden; opening it then shows those very parts, with what was put on them.
    /// </remarks>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Asking_for_a_part_before_the_window_opens_makes_it_hidden_and_opening_shows_the_same_one(string window)
    {
        var c = Cases[window];
        using var f = Started(madeUpFront: false);
        var part = c.Part(f);
        Assert.True(c.Made(f));
        var early = c.Window(f);
        Assert.False(early.ActiveInHierarchy);
        Assert.False(part.ActiveInHierarchy);
        Assert.Contains(part, early.SelfAndDescendants());
        // The window's first text is one that nothing else sets (a title, a template's, a fixed line).
        var label = early.GetComponentInChildren<Label>()!;
        label.text = "set before opening";

        c.Open(f);
        f.Engine.RunFor(0.5f, Frame);
        Assert.Same(early, c.Window(f));
        Assert.Same(part, c.Part(f));
        Assert.True(part.ActiveInHierarchy);
        Assert.Equal("set before opening", label.text);
        if (c.Press is not null) Assert.True(c.Press(f).CanClick);
    }

    [Fact]
    public void The_reconnecting_window_is_made_hidden_with_its_words_when_asked_for()
    {
        using var f = Started(madeUpFront: false);
        var reconnecting = f.Gm.reconnectingWindow!;
        Assert.Single(reconnecting.Node.SelfAndDescendants());
        var window = reconnecting.window!;
        Assert.Same(window, reconnecting.window);
        Assert.False(window.ActiveSelf);
        Assert.Equal("Reconnecting...", window.GetComponentInChildren<Label>()!.text);
        Assert.Equal(3, reconnecting.Node.SelfAndDescendants().Count());
    }
}
