using Quorvel.Desktop.Hosting;
using Quorvel.Desktop.Scenes;

var (options, error) = DesktopOptions.Load(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}

var (host, openError) = DesktopHost.Open(options);
if (host is null)
{
    Console.Error.WriteLine(openError);
    return 1;
}

using (host)
{
    BoardScene.Register(host.Engine);
    host.LoadScene(options.Scene ?? BoardScene.Name);
    return host.Run(options.Frames, options.ScreenshotPath) ? 0 : 1;
}
