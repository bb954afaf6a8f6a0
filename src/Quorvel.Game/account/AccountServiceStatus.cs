namespace Quorvel.Game.Account;

/// <summary>
/// The account service's state for this run and the local account of this machine, set by the
/// host before the start scene and read by the sign-in flow. Main thread only.
/// </summary>
public static class AccountServiceStatus
{
    public static ServiceAvailability Availability = ServiceAvailability.Ready;

    /// <summary>Why the service is unavailable, in words for the player.</summary>
    public static string Problem = "";

    /// <summary>
    /// The embedded service's own account on this machine, which the sign-in dialog comes filled
    /// with. Empty when the game talks to a service elsewhere. The password is never logged.
    /// </summary>
    public static string LocalEmail = "";
    public static string LocalPassword = "";

    /// <summary>Where the local account's password is kept, for the forgotten-password dialog.</summary>
    public static string LocalPasswordFile = "";

    public static bool HasLocalAccount => LocalEmail.Length > 0;

    /// <summary>
    /// Keeps a new password of the local account where the host keeps it (set by the host), so
    /// the next start still comes filled in with a password that works.
    /// </summary>
    public static Action<string>? KeepLocalPassword;

    /// <summary>The signed-in account's password changed to <paramref name="password"/>: if it is the local account, keep it.</summary>
    public static void PasswordChanged(string username, string password)
    {
        if (!HasLocalAccount || !string.Equals(username.Trim(), LocalEmail.Trim(), StringComparison.OrdinalIgnoreCase)) return;
        LocalPassword = password;
        KeepLocalPassword?.Invoke(password);
    }

    /// <summary>Back to the defaults (a process with an address set; tests).</summary>
    public static void Reset()
    {
        Availability = ServiceAvailability.Ready;
        Problem = "";
        LocalEmail = LocalPassword = LocalPasswordFile = "";
        KeepLocalPassword = null;
    }
}
