using Microsoft.Extensions.Configuration;
using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// <c>--wheel</c>: the program opens straight on the wheel game and signs in as this machine's
/// player in the background; the screen waits for the service until then. Leaving the wheel goes
/// to the menu, or ends the program when there is no menu.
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
        if (link.Embedded is not { } embedded)
            return "--wheel signs in as this machine's player, who lives on the embedded account service: leave --service unset.";
        var engine = host.Engine;
        SingleWheelScene.Register(engine, NumberCount(config));
        if (!engine.Scenes.IsRegistered(SingleWheelController.MenuScene))
            engine.Scenes.Register(SingleWheelController.MenuScene, e => e.Phone.Quit());
        host.LoadScene(SingleWheelScene.Name);
        _ = SignInAsync(engine, embedded, host.DataDirectory);
        return null;
    }

    private static async Task SignInAsync(Engine engine, Task<Quorvel.Server.RunningServer> embedded, string dataDirectory)
    {
        (string Email, string Password) player;
        try
        {
            player = await LocalPlayer.EnsureAsync(await embedded.ConfigureAwait(false), dataDirectory).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            engine.Post(() => engine.Log.Error("This machine's player could not be made ready: " + ex.Message));
            return;
        }
        engine.Post(() =>
        {
            void OnLogin(string reply)
            {
                APIClass.OnLoginResponse -= OnLogin;
                var json = JsonValue.Parse(reply);
                if (!json["status"].AsBool || !json["data"].IsObject)
                {
                    engine.Log.Error("Signing in as this machine's player was refused");
                    return;
                }
                StoredUserData.FillFromSignIn(json["data"]);
                engine.Log.Info("Signed in as this machine's player");
                SingleWheelController._instance?.WriteBalance();
            }
            APIClass.OnLoginResponse += OnLogin;
            APIClass.EnsureCreated(engine).Login(player.Email, player.Password);
        });
    }
}
