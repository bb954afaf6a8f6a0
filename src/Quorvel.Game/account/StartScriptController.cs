using System.Collections;
using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Account;

/// <summary>
/// The start scene's version gate: asks the service for its version, takes the bots' difficulty
/// from the reply, and shows the update panel when the service's version is newer than ours.
/// It never blocks the sign-in.
/// </summary>
public sealed class StartScriptController : Component
{
    /// <summary>The store's web page of the application, followed by the package name.</summary>
    public static string StoreDetailsAddress = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Set once a version reply has given the bots' difficulty in this run; until then a match
    /// started without a service uses the launcher's own value.
    /// </summary>
    public static bool difficultyFromService;

    public Node? LoginCanvas;
    /// <summary>The update panel.</summary>
    public Node? menuCanvas;

    private bool registered;

    protected override void Start()
    {
        StartRoutine(AskForVersion(), nameof(AskForVersion));
        APIClass.OnVersionResponse += HandleVersionResponse;
        APIClass.OnRequestFailed += HandleRequestFailed;
        registered = true;
        Log.Debug("START SCRIPT");
        LoginCanvas?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (!registered) return;
        APIClass.OnVersionResponse -= HandleVersionResponse;
        APIClass.OnRequestFailed -= HandleRequestFailed;
        registered = false;
    }

    // The embedded service may still be starting when the scene comes up; the question waits for it.
    private IEnumerator AskForVersion()
    {
        while (AccountServiceStatus.Availability == ServiceAvailability.Starting) yield return null;
        if (AccountServiceStatus.Availability == ServiceAvailability.Unavailable)
        {
            ShowConnectionLost();
            yield break;
        }
        if (AccountServiceStatus.Availability == ServiceAvailability.None) yield break;
        APIClass.instance?.CheckVersion();
    }

    public void HandleVersionResponse(string reply)
    {
        var json = JsonValue.Parse(reply);
        var entry = json["data"][0];
        if (GameManager.Instance is { } gm)
        {
            gm.botLevel = entry["difficulty_level"].AsInt;
            difficultyFromService = true;
        }
        if (!TryReadVersion(entry["version"].AsText, out var service)) return;
        if (!TryReadVersion(Engine.Phone.VersionText, out var own)) return;
        if (IsNewer(service, own)) menuCanvas?.SetActive(true);
    }

    /// <summary>Opens the application's store page (the update panel's button).</summary>
    public void Quit() => Engine.Phone.OpenUri(StoreDetailsAddress + StaticStrings.AndroidPackageName);

    /// <summary>Hides the update panel (its second button): the gate never keeps anyone out.</summary>
    public void HideUpdatePanel() => menuCanvas?.SetActive(false);

    /// <summary>Versions compare as single decimal numbers: 1.2 is newer than 1.15, 1.10 equals 1.1.</summary>
    public static bool IsNewer(decimal service, decimal own) => service > own;

    /// <summary>Reads a version text as one decimal number with a period as separator.</summary>
    public static bool TryReadVersion(string? text, out decimal value) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    // No answer at all to the first question means the service cannot be reached.
    private void HandleRequestFailed(string endpoint, string error)
    {
        if (endpoint == "user/version") ShowConnectionLost();
    }

    private static void ShowConnectionLost() => GameManager.Instance?.connectionLost?.showDialog();
}
