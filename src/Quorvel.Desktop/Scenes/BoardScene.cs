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
        var fit = BoardScale(canvas);
        board.Root.Scale = new Vector3(fit, fit, 1f);
    }

    /// <summary>The board fits the canvas's narrow side with a margin, never larger than its own size.</summary>
    public static float BoardScale(Vector2 canvas) => MathF.Min(1f, (MathF.Min(canvas.X, canvas.Y) - 40f) / BoardLayout.BoardSize);

    /// <summary>Where a board-coordinate point of this scene lands on the canvas.</summary>
    public static Vector2 CanvasPoint(Vector2 boardPoint, Vector2 canvas) => canvas / 2 + boardPoint * BoardScale(canvas);
}
