/*
 * Sends the match's coin, history and profile requests to the account service. Each request method
 * asks AccountClient for a usable client and does nothing when it gets null, so callers need no
 * check of their own. The version listener hangs on a static event, so every attach needs its
 * detach, or the event keeps this object reachable and calling back after its screen is gone.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Session;

namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    // The match's account requests: started, never awaited; their replies do not change the
    // match. Offline, or with no account client (the headless simulation), they are skipped.

    private void RequestUpdateCoins(string id, string reason, double amount, bool credit)
    {
        if (AccountClient("UpdateCoins " + reason) is { } api)
            api.UpdateCoins(id, reason, amount, credit ? APIClass.MoneyType.cr : APIClass.MoneyType.dr);
    }

    private void RequestGameHistories(string id, string roomName, double amount)
    {
        if (AccountClient("GameHistories") is { } api) api.GameHistories(id, roomName, amount, APIClass.GameStatus.running);
    }

    private void RequestGameHistoriesStatus(string id, string roomName)
    {
        if (AccountClient("GameHistoriesStatus") is { } api) api.GameHistoriesStatus(id, roomName, APIClass.GameStatus.finish);
    }

    private void RequestUpdateProfile(List<(string Key, string Value)> entries)
    {
        if (AccountClient("UpdateProfile") is { } api)
            api.UpdateProfile(entries.Select(e => new KeyValuePair<string, string>(e.Key, e.Value)).ToList());
    }

    private APIClass? AccountClient(string what)
    {
        var api = APIClass.instance;
        // A missing GameManager does not count as offline: the test fails only for an existing one
        // whose offlineMode is true.
        if (api is { IsDestroyed: false } && GameManager.Instance is not { offlineMode: true }) return api;
        Log.Info("Account request skipped (offline): " + what);
        return null;
    }

    private void AttachVersionListener() => APIClass.OnVersionResponse += HandleVersionResponse;

    private void DetachVersionListener() => APIClass.OnVersionResponse -= HandleVersionResponse;
}
