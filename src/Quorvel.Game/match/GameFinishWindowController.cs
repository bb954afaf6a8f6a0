/*
 * Fills the result table when a match ends. Awake hides the rows; showWindow then sets the prizes,
 * opens the window and fills rows from the top, placed players in finishing order first and the
 * others after them. Lookups by row go through At, so a scene with fewer rows or badges than
 * players skips them instead of throwing.
 */
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>
/// The end-of-match window: one row per result slot (slot 0 is first place) with picture and
/// name, the local player's row highlighted, and the two prize badges.
/// </summary>
public sealed class GameFinishWindowController : Component
{
    public Node? Window;
    public Node[] AvatarsMain = [];
    public Node[] AvatarsImage = [];
    public Node[] Names = [];
    public Node[] Backgrounds = [];
    public Node[] PrizeMainObjects = [];
    public Node[] prizeText = [];
    public Node[] placeIndicators = [];
    /// <summary>The window's title: says how the match went for the local player.</summary>
    public Label? title;

    public const string WonTitle = "YOU WIN!";
    public const string SecondTitle = "2ND PLACE!";
    public const string OverTitle = "GAME OVER";

    protected override void Awake()
    {
        foreach (var row in AvatarsMain) row?.SetActive(false);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, double firstPlacePrize, double secondPlacePrize)
    {
        if (secondPlacePrize == 0) HideSecondPrize();
        GameGUIController.SetPrizeLabel(At(prizeText, 0), firstPlacePrize);
        GameGUIController.SetPrizeLabel(At(prizeText, 1), secondPlacePrize);
        Window?.SetActive(true);

        for (var r = 0; r < playersFinished.Count; r++) FillRow(r, playersFinished[r]);
        // A player who has just won should not read only "game over".
        var me = StoredUserData.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // FindIndex gives -1 when the local player is not among the placed, which ends in the
        // game-over title, as does second place without a prize.
        var place = playersFinished.FindIndex(p => p.id == me);
        if (title is not null) title.text = place == 0 ? WonTitle : place == 1 && secondPlacePrize > 0 ? SecondTitle : OverTitle;
        for (var j = 0; j < otherPlayers.Count; j++)
        {
            // The others continue the numbering: with one placed player and three others, they
            // take rows 1 to 3.
            var r = playersFinished.Count + j;
            // An unplaced player in row 1 means nobody finished second, so that badge goes even
            // when a second prize was set.
            if (r == 1) HideSecondPrize();
            FillRow(r, otherPlayers[j]);
            // Two or more unplaced players have no order among themselves, so their place marks
            // are hidden; a single one can only be last and keeps the mark.
            if (otherPlayers.Count >= 2) At(placeIndicators, r)?.SetActive(false);
        }
    }

    private void HideSecondPrize()
    {
        At(PrizeMainObjects, 1)?.SetActive(false);
        GameGUIController.CentreSingleBadge(At(PrizeMainObjects, 0), At(PrizeMainObjects, 1));
    }

    private void FillRow(int r, PlayerObject player)
    {
        At(AvatarsMain, r)?.SetActive(true);
        // An empty avatar leaves the picture already on the node.
        if (At(AvatarsImage, r)?.GetComponent<Image>() is { } picture && !string.IsNullOrEmpty(player.avatar)) picture.sprite = player.avatar;
        GameGUIController.SetLabel(At(Names, r), player.name);
        var me = StoredUserData.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (player.id == me) At(Backgrounds, r)?.SetActive(true);
    }

    private static Node? At(Node[] nodes, int i) => i >= 0 && i < nodes.Length ? nodes[i] : null;
}
