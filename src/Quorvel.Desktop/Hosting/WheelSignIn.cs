/*
 * Waits in a routine while the embedded service starts, then sends the local account's login and
 * handles one reply. Success fills the stored user data before the wheel writes its balance;
 * failure is only logged. Either way the node is then destroyed.
 */
using System.Collections;
using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// Signs in as this computer's own account once the embedded service is ready, for a program
/// started on the wheel, then goes away.
/// </summary>
internal sealed class WheelSignIn : Component
{
    protected override void Start() => StartRoutine(SignIn(), nameof(SignIn));

    private IEnumerator SignIn()
    {
        while (AccountServiceStatus.Availability == ServiceAvailability.Starting) yield return null;
        // The pattern rejects a null client as well as a destroyed one.
        if (AccountServiceStatus.Availability != ServiceAvailability.Ready || APIClass.instance is not { IsDestroyed: false } client)
        {
            Log.Error("The account service is not running" + (AccountServiceStatus.Problem.Length > 0 ? ": " + AccountServiceStatus.Problem : "") + "; the wheel cannot be played");
            Node.Destroy();
            yield break;
        }
        // Subscribed before the call, so a reply raised during Login is not missed.
        APIClass.OnLoginResponse += OnLogin;
        client.Login(AccountServiceStatus.LocalEmail, AccountServiceStatus.LocalPassword);
    }

    private void OnLogin(string reply)
    {
        APIClass.OnLoginResponse -= OnLogin;
        var json = JsonValue.Parse(reply);
        if (json["status"].AsBool && json["data"].IsObject)
        {
            StoredUserData.FillFromSignIn(json["data"]);
            Log.Info("Signed in as this computer's own account");
            SingleWheelController._instance?.WriteBalance();
        }
        else Log.Error("Signing in as this computer's own account was refused");
        Node.Destroy();
    }

    /// <summary>
    /// The event is static and would keep calling this component if it were destroyed before a
    /// reply; removing an already removed handler does nothing.
    /// </summary>
    protected override void OnDestroy() => APIClass.OnLoginResponse -= OnLogin;
}
