using System.Collections;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

public sealed partial class PlayFabManager
{
    public const string MenuSceneName = "MenuScene";
    public const string StartSceneName = "LoginSplash";
    public const float MenuDelay = 0.1f;

    /// <summary>A sign-in request is out and its reply (or failure) has not come yet.</summary>
    public bool signInPending;

    /// <summary>Signs in with the dialog's texts as they stand (no trimming, no checks).</summary>
    public void LoginWithEmailAccount()
    {
        SetActive(loginInvalidEmailorPassword, false);
        var email = TextOf(loginEmail);
        var password = TextOf(loginPassword);
        switch (AccountServiceStatus.Availability)
        {
            case ServiceAvailability.Unavailable:
                ShowSignInError("The account service is not running: " + AccountServiceStatus.Problem);
                return;
            case ServiceAvailability.None:
                ShowSignInError("This game runs without an account service (offline): there is nothing to sign in to.");
                return;
            case ServiceAvailability.Starting:
                // The embedded service is still coming up: wait for it behind the loading screen.
                signInPending = true;
                fbManager?.showLoadingCanvas("Starting the account service...");
                StartRoutine(SignInOnceStarted(email, password), nameof(SignInOnceStarted));
                return;
        }
        Send(email, password);
    }

    private IEnumerator SignInOnceStarted(string email, string password)
    {
        while (AccountServiceStatus.Availability == ServiceAvailability.Starting) yield return null;
        if (!signInPending) yield break;
        if (AccountServiceStatus.Availability == ServiceAvailability.Ready) Send(email, password);
        else ShowSignInError("The account service is not running: " + AccountServiceStatus.Problem);
    }

    private void Send(string email, string password)
    {
        if (APIClass.instance is not { IsDestroyed: false } client)
        {
            ShowSignInError("The account service client is missing; restart the game.");
            return;
        }
        signInPending = true;
        client.Login(email, password);
        fbManager?.showLoadingCanvas();
    }

    public void HandleLoginResponse(string reply)
    {
        var json = JsonValue.Parse(reply);
        Log.Debug(json.Exists ? json.TextWithout("token") : "Sign-in reply is not JSON");
        signInPending = false;
        if (!json["status"].AsBool)
        {
            var message = json["message"].AsText;
            ShowSignInError(message.Length > 0 ? message : "The account service refused the sign-in.");
            return;
        }
        var data = json["data"];
        var status = data["status"].AsText;
        if (status != "active")
        {
            // The account exists but may not play: say so instead of waiting for ever.
            ShowSignInError(status.Length > 0
                ? $"This account is {status}, not active. Ask the account service's operator to enable it."
                : "This account is not active. Ask the account service's operator to enable it.");
            return;
        }
        StoredUserData.FillFromSignIn(data);
        StartRoutine(LoadMenuSoon(), nameof(LoadMenuSoon));
    }

    private IEnumerator LoadMenuSoon()
    {
        yield return new WaitForSeconds(MenuDelay);
        Log.Info("Signed in as " + StoredUserData.name);
        Engine.Scenes.LoadScene(MenuSceneName);
    }

    /// <summary>The coin-update reply is only logged: the local balance never follows it.</summary>
    public void HandleCoinUpdate(string reply)
    {
        var json = JsonValue.Parse(reply);
        Log.Debug(json.Exists ? json.TextWithout("token") : reply);
    }

    // A sign-in that got no reply at all comes back to the dialog with the reason.
    private void HandleRequestFailed(string endpoint, string error)
    {
        if (endpoint != "user/login" || !signInPending) return;
        signInPending = false;
        ShowSignInError(SignInFailureText(error));
    }

    /// <summary>What the dialog says of a sign-in that got no reply; the SIGN IN button (or Enter) tries again.</summary>
    public static string SignInFailureText(string error)
    {
        if (error.StartsWith("HTTP/", StringComparison.Ordinal))
            return $"The account service could not sign you in ({error}). Try again in a moment.";
        // The service took the connection but never replied: say so rather than a socket message.
        if (error.StartsWith(NoAnswerPrefix, StringComparison.Ordinal))
            return $"The account service did not answer ({char.ToLowerInvariant(error[0])}{error[1..]}). Check that it is running, then press SIGN IN to try again.";
        return $"Could not reach the account service: {error}. Check that it is running, then press SIGN IN to try again.";
    }

    private const string NoAnswerPrefix = "No answer within";

    /// <summary>Back on the dialog, over the sign-in screen, with the message in the error text.</summary>
    private void ShowSignInError(string message)
    {
        signInPending = false;
        var fb = fbManager;
        SetActive(fb?.loginCanvas, true);
        SetActive(fb?.splashCanvas ?? splashCanvas, false);
        SetActive(fb?.idLoginDialog, true);
        if (loginInvalidEmailorPassword?.GetComponent<Label>() is { } label) label.text = message;
        SetActive(loginInvalidEmailorPassword, true);
    }

    /// <summary>The forgotten-password dialog's acknowledgement: nothing is sent.</summary>
    public void resetPassword() => SetActive(resetPasswordInformationText, false);

    /// <summary>Shows the menu panel with the player's name and picture, over the loading screen.</summary>
    public void showMenu()
    {
        SetActive(menuCanvas, true);
        if (playerName?.GetComponent<Label>() is { } name) name.text = StoredUserData.name;
        if (GameManager.Instance?.avatarMy is { } picture && playerAvatar?.GetComponent<Image>() is { } image) image.sprite = picture;
        SetActive(splashCanvas, false);
    }

    /// <summary>
    /// Signs out: the long-lived sign-in objects and the connection-lost window go at once, the
    /// session forgets the room and the player's picture, and the start scene comes back, which
    /// builds them again.
    /// </summary>
    public void switchUser()
    {
        var engine = Engine;
        var gm = GameManager.Instance;
        signInPending = false;
        if (gm?.playfabManager is { IsDestroyed: false } p) p.Node.Destroy();
        if (gm?.facebookManager is { IsDestroyed: false } f) f.Node.Destroy();
        if (gm?.connectionLost is { IsDestroyed: false } c) c.destroy();
        if (gm is not null)
        {
            gm.avatarMy = null;
            gm.resetAllData();
        }
        engine.Scenes.LoadScene(StartSceneName);
    }

    private static string TextOf(Node? field) => field?.GetComponent<InputField>()?.text ?? "";

    private static void SetActive(Node? node, bool active)
    {
        if (node is { IsDestroyed: false }) node.SetActive(active);
    }
}
