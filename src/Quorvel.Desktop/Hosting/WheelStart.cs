using Microsoft.Extensions.Configuration;
using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Game.Wheel;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// <c>--wheel</c>: the program opens straight on the wheel game and signs in as this machine's
/// own account on the embedded service in the background; the screen waits for the service until
/// then. Leaving the wheel goes to the menu.
/// </summary>
internal static class WheelStart
{
    /// <summary>The wheel's number count, shared by the screen and the embedded service.</summary>
    public static int NumberCount(IConfiguration config) =>
        int.TryParse(config["Wheel:NumberCount"], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : SingleWheelScene.DefaultNumberCount;

    /// <summary>Starts the wheel; an error text when it cannot be played this way.</summary>
    public static string? Begin(DesktopHost host, AccountServiceLink link, IConfiguration config)
    {
        if (link.Embedded is null || !AccountServiceStatus.HasLocalAccount)
            return "--wheel signs in as this computer's own account, which lives on the embedded account service: leave --service unset.";
        var engine = host.Engine;
        if (!engine.Scenes.IsRegistered(SingleWheelScene.Name)) SingleWheelScene.Register(engine, NumberCount(config));
        if (!engine.Scenes.IsRegistered(SingleWheelController.MenuScene))
            engine.Scenes.Register(SingleWheelController.MenuScene, e => e.Phone.Quit());
        var signIn = engine.CreateRoot(nameof(WheelSignIn));
        signIn.DontDestroyOnLoad();
        signIn.AddComponent<WheelSignIn>();
        host.LoadScene(SingleWheelScene.Name);
        return null;
    }
}
