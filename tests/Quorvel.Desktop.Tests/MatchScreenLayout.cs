using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// Where things are on the match screen's canvas, read from a "GameScene" built headless by the
/// same launcher the program uses, so a test clicks where the layout puts a control today.
/// </summary>
internal sealed record MatchScreenLayout(
    Vector2 LocalDice,
    Vector2 FinishLeave,
    Vector2 FinishShare,
    Color CardColor,
    Vector2[] CardBareSpots,
    Color RowHighlight,
    Vector2[] RowBareSpots)
{
    public static MatchScreenLayout Read(int players, GameTableType table, MyGameMode mode)
    {
        MatchSimulation.ResetProcessState();
        var engine = new Engine(EngineServices.Headless(1));
        try
        {
            MatchLauncher.StartBotMatch(engine, players, table, mode, quitOnLeave: false, offline: true);
            var view = engine.FindComponent<GameSceneView>() ?? throw new InvalidOperationException("GameScene did not build");
            var card = view.FinishWindow.Window!.Children.Single(c => c.Name == "Card");
            var rows = view.FinishWindow.AvatarsMain;
            var highlight = view.FinishWindow.Backgrounds[0].GetComponent<Image>()!.color;
            return new MatchScreenLayout(
                Centre(view.LocalDiceButton!.Node),
                Centre(view.FinishLeaveButton.Node),
                Centre(view.ShareButton.Node),
                card.GetComponent<Image>()!.color,
                BareSpots(card, skip: null),
                highlight,
                rows.Select((row, r) => BareSpots(row, skip: view.FinishWindow.Backgrounds[r]).First()).ToArray());
        }
        finally
        {
            foreach (var root in engine.Roots.ToArray()) root.Destroy();
            if (engine.Http is IDisposable http) http.Dispose();
            MatchSimulation.ResetProcessState();
        }
    }

    private static Vector2 Centre(Node node) => NodeTransform.Of(node).Centre;

    /// <summary>
    /// Points of <paramref name="area"/>, away from its rounded edge, that no picture or text of
    /// its descendants covers (other than <paramref name="skip"/>): there only the area's own
    /// picture shows.
    /// </summary>
    private static Vector2[] BareSpots(Node area, Node? skip)
    {
        var box = NodeTransform.Of(area);
        var covers = area.SelfAndDescendants()
            .Where(n => n != area && n != skip && (n.GetComponent<Image>() is not null || n.GetComponent<Label>() is not null))
            .Select(NodeTransform.Of)
            .Where(t => !t.IsEmpty)
            .ToList();
        const float inset = 20f, margin = 6f;
        var spots = new List<Vector2>();
        var half = new Vector2(MathF.Abs(box.Size.X), MathF.Abs(box.Size.Y)) / 2;
        for (var y = -half.Y + inset; y <= half.Y - inset; y += 8)
            for (var x = -half.X + inset; x <= half.X - inset; x += 8)
            {
                var p = box.Centre + new Vector2(x, y);
                // Clear of every cover by a few pixels, so smoothed edges do not count.
                var clear = true;
                foreach (var c in covers)
                    if (c.Contains(p) || c.Contains(p + new Vector2(margin, 0)) || c.Contains(p - new Vector2(margin, 0))
                        || c.Contains(p + new Vector2(0, margin)) || c.Contains(p - new Vector2(0, margin)))
                    {
                        clear = false;
                        break;
                    }
                if (clear) spots.Add(p);
            }
        if (spots.Count == 0) throw new InvalidOperationException($"{area.Name} has no bare spot");
        return spots.ToArray();
    }
}
