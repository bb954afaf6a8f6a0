using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Simulation;

/// <summary>
/// Recognises a match that can never end: no pawn of any player still in play can move for
/// any dice value. Nothing on the board can then change again (no move, so no capture and no
/// arrival home). With the capture-before-home rule this happens, for example, when every
/// pawn waits on the last square before its home column and none of their players has
/// captured, or behind a joint that itself waits there.
/// </summary>
public static class DeadPosition
{
    public static bool IsDead(GameSceneView view)
    {
        var gm = GameManager.Instance;
        if (gm is null) return false;
        var anyActive = false;
        foreach (var p in view.Controller.playerObjects)
        {
            if (p.AvatarObject?.GetComponent<PlayerAvatarController>() is not { Active: true }) continue;
            anyActive = true;
            for (var i = 0; i < p.pawns.Length; i++)
            {
                if (!LudoGameController.IsOffered(gm.currentTable, i)) continue;
                if (p.pawns[i]?.GetComponent<LudoPawnController>() is { } pawn && CanEverMove(pawn)) return false;
            }
        }
        return anyActive;
    }

    // The rules' own test answers, but it also highlights a pawn it finds movable; the pawn's
    // look and button are put back as they were.
    private static bool CanEverMove(LudoPawnController pawn)
    {
        var button = pawn.Node.GetComponent<Button>();
        var wasPressable = button?.interactable ?? false;
        var wasShown = pawn.highlight?.ActiveSelf ?? false;
        var movable = false;
        for (var value = 1; value <= 6 && !movable; value++) movable = pawn.CheckIfCanMove(value);
        if (button is not null) button.interactable = wasPressable;
        pawn.highlight?.SetActive(wasShown);
        return movable;
    }
}
