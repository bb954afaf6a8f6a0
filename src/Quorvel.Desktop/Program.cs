using Quorvel.Desktop.Hosting;
using Quorvel.Desktop.Scenes;
using Quorvel.Game.Account;
using Quorvel.Game.Match;
using Quorvel.Game.Notify;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;

var (options, error) = DesktopOptions.Load(args);
StartTrace.Mark("settings read");
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.HelpText is { } help)
{
    Console.Out.Write(help);
    return 0;
}

// --match 2|4: straight into a match against bots instead of the sign-in.
var matchPlayers = options.Configuration["Match:Players"] is { Length: > 0 } asked ? asked : null;

// The account service is set up (the embedded one starting) while the window opens; the scenes
// are registered and the first one built while the window's first frame is on screen and the
// fonts go to the graphics card, so that the scene's first frame follows soon after.
var (host, connected, openError) = DesktopHost.Open(options,
    h => AccountServiceLink.Connect(options.Configuration, h.DataDirectory, h.Engine, h.LogFile),
    (h, link) =>
    {
        if (link.Link is { } made) Prepare(h, made);
    });
if (host is null)
{
    if (connected.Link is { } unused) await unused.DisposeAsync();
    Console.Error.WriteLine(openError);
    return 1;
}
using (host)
{
    var (service, serviceError) = connected;
    if (service is null)
    {
        Console.Error.WriteLine(serviceError);
        return 2;
    }
    await using var serviceLink = service;
    if (options.Wheel)
    {
        if (WheelStart.Begin(host, service, options.Configuration) is { } wheelError)
        {
            Console.Error.WriteLine(wheelError);
            return 2;
        }
    }
    else if (matchPlayers is { } players)
    {
        // --match 2|4 --table T10|T20|One_Day --mode Classic|Quick|Master: straight into a match
        // against bots. The values were checked with the other options, before the window opened.
        var m = MatchLauncher.ParseOptions(players, options.Configuration["Match:Table"], options.Configuration["Match:Mode"], out _)!.Value;
        // Nobody can sign in from this shortcut yet, so its matches are practice matches.
        MatchLauncher.StartBotMatch(host.Engine, m.Players, m.Table, m.Mode, offline: string.IsNullOrEmpty(StoredUserData.token));
    }
    return host.Run(options.Frames, options.ScreenshotPath) ? 0 : 1;
}

// The scenes and the game's services on the engine, and the first scene built unless the wheel
// or a match is asked for (those start once the window is open). Off the main thread: nothing
// here touches the window.
void Prepare(DesktopHost host, AccountServiceLink serviceLink)
{
    BoardScene.Register(host.Engine);
    LoginSplash.Register(host.Engine);
    host.Engine.Scenes.SceneLoaded += name => host.Engine.Log.Info("Scene " + name);
    // The window doing nothing: what the cold-start figures compare against.
    host.Engine.Scenes.Register("Empty", _ => { });
    StartScriptController.StoreDetailsAddress = options.StoreAddress;
    MenuScene.Register(host.Engine);
    GameScene.Register(host.Engine);
    LocalNotification.Attach(host.Engine.Phone);
    if (options.NotificationTestActions) NotificationTest.Install(host.Engine);
    // The push registration starts once the first scene is on screen: its first steps (a web
    // client, a check of the push channel) need not hold up that frame.
    if (!serviceLink.IsOffline) host.AfterFirstSceneFrame(() => FirebaseManager.Install(host.Engine));
    // The wheel's screen is there for the menu's entry as well as for --wheel.
    SingleWheelScene.Register(host.Engine, WheelStart.NumberCount(options.Configuration));
    if (!options.Wheel && matchPlayers is null)
        host.LoadScene(options.Scene ?? LoginSplash.Name);
}
