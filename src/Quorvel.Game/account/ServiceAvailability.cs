namespace Quorvel.Game.Account;

/// <summary>Where the account service stands for this run, as the host found or started it.</summary>
public enum ServiceAvailability
{
    /// <summary>An address is set (or the embedded service is up): requests can go out.</summary>
    Ready,
    /// <summary>The embedded service is still starting; requests wait for it.</summary>
    Starting,
    /// <summary>The embedded service could not start; <see cref="AccountServiceStatus.Problem"/> says why.</summary>
    Unavailable,
    /// <summary>Played without any service (offline, practice matches only).</summary>
    None,
}
