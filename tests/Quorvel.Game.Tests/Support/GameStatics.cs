using Quorvel.Game.Session;

namespace Quorvel.Game.Tests.Support;

/// <summary>Puts the process-wide session state back to its fresh-start values.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManager.Instance = null;
        GameManager.commision = 5;
        StoredUserData.Clear();
    }
}
