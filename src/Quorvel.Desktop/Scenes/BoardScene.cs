using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Game.Ludo;
using Quorvel.Platform;

namespace Quorvel.Desktop.Scenes;

/// <summary>
/// The scene the window shows until the game's own scenes take over: the board with the
/// sixteen pawns at their bases, under a title.
/// </summary>
public static class BoardScene
{
    public const string Name = "Board";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Engine engine)
    {
        var canvas = CanvasSize.For(engine.Phone.Orientation);
        var root = engine.CreateRoot("BoardScene");
        root.Position = canvas / 2;

        var title = root.CreateChild("Title", new Vector2(0, -BoardLayout.BoardSize / 2 - 70), new Vector2(600, 70));
        var label = title.AddComponent<Label>();
        label.text = "Quorvel";
        label.fontSize = 60;
        label.bold = true;

        var board = LudoBoard.Build(root);
        // Fit the board to the narrow side of the canvas with a margin.
        var fit = MathF.Min(1f, (MathF.Min(canvas.X, canvas.Y) - 40f) / BoardLayout.BoardSize);
        board.Root.Scale = new Vector3(fit, fit, 1f);
    }
}
