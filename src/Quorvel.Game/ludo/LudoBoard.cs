/*
 * Builds a complete board in one call to Build, which creates nodes under a given parent and
 * returns an object holding the finished layers, squares, paths and pawns. Geometry and protected
 * squares come from BoardLayout, so the positions here follow its tables. The order matters: the
 * track squares are made first, the paths then refer to them, and the pawns are made last because
 * each receives its seat's finished path. Four paths of 57 entries need only 76 square nodes, 52
 * shared and six for each seat.
 */
using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// Builds the board's node tree from <see cref="BoardLayout"/>: the board picture, one node per
/// square with its <see cref="LudoPathObjectController"/>, each seat's 57-square path (the
/// shared track squares are the same objects in every path) and the sixteen pawns at their
/// bases. Squares and pawns sit in two layers of the board node, so both use board coordinates
/// and turn with the board.
/// </summary>
public sealed class LudoBoard
{
    /// <summary>
    /// In board units, where a cell is 40 wide, so a pawn leaves a margin of 5 on each side when
    /// centred on a square.
    /// </summary>
    public const float PawnSize = 30f;

    // The squares' and pawns' node names, made once: every match builds a board.
    private static readonly string[] TrackNames = Enumerable.Range(0, BoardLayout.TrackLength).Select(t => $"Track{t}").ToArray();
    /// <summary>
    /// Flat list with five names to a seat, read back as seat * 5 + h: entry 13 is HomeColumn2_3.
    /// </summary>
    private static readonly string[] HomeColumnNames =
        Enumerable.Range(0, BoardLayout.Seats * 5).Select(i => $"HomeColumn{i / 5}_{i % 5}").ToArray();
    private static readonly string[] HomeNames = Enumerable.Range(0, BoardLayout.Seats).Select(s => $"Home{s}").ToArray();
    /// <summary>
    /// Flat like the home column names, but with PawnsPerSeat to a seat: entry 6 is Pawn1_2.
    /// MakePawn must compute the same index.
    /// </summary>
    private static readonly string[] PawnNames = Enumerable.Range(0, BoardLayout.Seats * BoardLayout.PawnsPerSeat)
        .Select(i => $"Pawn{i / BoardLayout.PawnsPerSeat}_{i % BoardLayout.PawnsPerSeat}").ToArray();

    private LudoBoard(Node root, Node squaresLayer, Node pawnsLayer,
        LudoPathObjectController[] track, LudoPathObjectController[][] paths, LudoPawnController[][] pawns)
    {
        Root = root;
        SquaresLayer = squaresLayer;
        PawnsLayer = pawnsLayer;
        Track = track;
        Paths = paths;
        Pawns = pawns;
    }

    public Node Root { get; }
    public Node SquaresLayer { get; }
    public Node PawnsLayer { get; }
    /// <summary>The 52 shared track squares, clockwise from track index 0.</summary>
    public LudoPathObjectController[] Track { get; }
    /// <summary>Each seat's path of 57 squares.</summary>
    public LudoPathObjectController[][] Paths { get; }
    /// <summary>Each seat's four pawns.</summary>
    public LudoPawnController[][] Pawns { get; }

    public static LudoBoard Build(Node parent, string name = "Board")
    {
        var root = parent.CreateChild(name, size: new Vector2(BoardLayout.BoardSize, BoardLayout.BoardSize));
        var picture = root.AddComponent<Image>();
        picture.sprite = ArtNames.Board;
        picture.raycastTarget = false;

        var squares = root.CreateChild("Squares");
        var track = new LudoPathObjectController[BoardLayout.TrackLength];
        // The loop index is the track index, which lets the paths below find a square through
        // TrackIndexOf.
        for (var t = 0; t < track.Length; t++)
            track[t] = MakeSquare(squares, TrackNames[t], BoardLayout.CellCenter(BoardLayout.Track[t]), BoardLayout.IsProtectedTrackIndex(t));

        var paths = new LudoPathObjectController[BoardLayout.Seats][];
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
        {
            var path = new LudoPathObjectController[BoardLayout.PathLength];
            // Entries 0 to 50 reuse the track's objects, so a change to a shared square is seen
            // from every seat's path. Seat 1 starts at track 14 and its entry 50 is (14 + 50) % 52
            // = 12, beside its home column; track 13, just behind its start, is not on its path.
            for (var i = 0; i < BoardLayout.PathLength - 6; i++)
                path[i] = track[BoardLayout.TrackIndexOf(seat, i)];
            // Entries 51 to 55 are squares of this seat alone, ordered from the track towards the
            // centre, and not protected.
            for (var h = 0; h < 5; h++)
                path[BoardLayout.PathLength - 6 + h] = MakeSquare(squares, HomeColumnNames[seat * 5 + h], BoardLayout.CellCenter(BoardLayout.HomeColumns[seat][h]), false);
            // Entry 56, the last, is the seat's own home square and is marked protected.
            path[^1] = MakeSquare(squares, HomeNames[seat], BoardLayout.HomePositions[seat], true);
            paths[seat] = path;
        }

        var pawnsLayer = root.CreateChild("Pawns");
        var pawns = new LudoPawnController[BoardLayout.Seats][];
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
        {
            var bases = BoardLayout.BasePositions(seat);
            pawns[seat] = new LudoPawnController[BoardLayout.PawnsPerSeat];
            // The four pawns of a seat share one path array, so replacing an entry would affect
            // them all.
            for (var i = 0; i < BoardLayout.PawnsPerSeat; i++)
                pawns[seat][i] = MakePawn(pawnsLayer, seat, i, bases[i], paths[seat]);
        }
        return new LudoBoard(root, squares, pawnsLayer, track, paths, pawns);
    }

    private static LudoPathObjectController MakeSquare(Node layer, string name, Vector2 position, bool isProtected)
    {
        // A position marker only, with no picture of its own: the board's picture shows the squares.
        var n = layer.CreateChild(name, position, new Vector2(BoardLayout.CellSize, BoardLayout.CellSize));
        var square = n.AddComponent<LudoPathObjectController>();
        square.isProtectedPlace = isProtected;
        return square;
    }

    private static LudoPawnController MakePawn(Node layer, int seat, int index, Vector2 basePosition, LudoPathObjectController[] path)
    {
        var n = layer.CreateChild(PawnNames[seat * BoardLayout.PawnsPerSeat + index], basePosition, new Vector2(PawnSize, PawnSize));

        // At 1.9 times the pawn's size, 57 units, the highlight shows around the pawn and reaches
        // past its cell. It starts hidden.
        var highlight = n.CreateChild("Highlight", size: new Vector2(PawnSize * 1.9f, PawnSize * 1.9f));
        var hl = highlight.AddComponent<Image>();
        hl.sprite = ArtNames.Highlight;
        hl.raycastTarget = false;
        highlight.SetActive(false);

        var top = n.CreateChild("PawnTop", size: new Vector2(PawnSize, PawnSize));
        var topImage = top.AddComponent<Image>();
        topImage.sprite = ArtNames.Pawns[seat];
        topImage.raycastTarget = false;

        // Same size and place as PawnTop, but hidden at first, so a new pawn shows its single
        // picture.
        var multiple = n.CreateChild("PawnTopMultiple", size: new Vector2(PawnSize, PawnSize));
        var multipleImage = multiple.AddComponent<Image>();
        multipleImage.sprite = ArtNames.PawnsMultiple[seat];
        multipleImage.color = BoardLayout.SeatColors[seat];
        multipleImage.raycastTarget = false;
        multiple.SetActive(false);

        // Starts disabled, so a new pawn takes no presses until something enables its button.
        var button = n.AddComponent<Button>();
        button.interactable = false;
        n.AddComponent<AudioSource>();

        var pawn = n.AddComponent<LudoPawnController>();
        button.AddListener(pawn.MakeMove);
        pawn.killedPawnSound = SoundNames.Capture;
        pawn.inHomeSound = SoundNames.Home;
        pawn.sound = [SoundNames.Step];
        pawn.path = path;
        // The same position the node was created at, kept on the pawn together with its initial
        // scale.
        pawn.initPosition = basePosition;
        pawn.initScale = n.Scale;
        pawn.pawnTop = top;
        pawn.pawnTopMultiple = multiple;
        pawn.highlight = highlight;
        // Holds the layout's seat number, which also selects the pawn's pictures, colour and path.
        pawn.playerIndex = seat;
        return pawn;
    }
}
