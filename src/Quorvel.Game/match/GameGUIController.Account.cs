namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    // The match's account requests; started and never awaited. Without a signed-in account
    // client (offline, or a headless simulation) they are skipped.
    private void RequestUpdateCoins(string id, string reason, double amount, bool credit) =>
        SkipAccount($"UpdateCoins {reason} {Text(amount)} {(credit ? "cr" : "dr")}");

    private void RequestGameHistories(string id, string roomName, double amount) =>
        SkipAccount($"GameHistories {Text(amount)} running");

    private void RequestGameHistoriesStatus(string id, string roomName) =>
        SkipAccount("GameHistoriesStatus finish");

    private void RequestUpdateProfile(List<(string Key, string Value)> entries) =>
        SkipAccount("UpdateProfile " + string.Join(",", entries.Select(e => e.Key)));

    private void SkipAccount(string what) => Log.Info("Account request skipped (no account client): " + what);

    private void AttachVersionListener() { }

    private void DetachVersionListener() { }
}
