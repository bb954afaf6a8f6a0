namespace Quorvel.Server.Accounts;

/// <summary>Whether a password check of an account may run now.</summary>
internal enum PasswordSlot
{
    /// <summary>A slot is held; the check must end in <c>CountFailureAsync</c> or a success that releases it.</summary>
    Granted,

    /// <summary>Too many wrong passwords: the account is locked for a while.</summary>
    Locked,

    /// <summary>Every slot stayed taken by checks in flight for as long as we waited.</summary>
    Busy,
}
