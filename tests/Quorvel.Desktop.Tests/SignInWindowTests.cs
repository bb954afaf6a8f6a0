using System.Numerics;
using Quorvel.Desktop.Rendering;

namespace Quorvel.Desktop.Tests;

/// <summary>A newcomer's first start in the real window: the dialog comes filled in, and one press signs in.</summary>
[Collection(WindowCollection.Name)]
public class SignInWindowTests
{
    // Not a speed goal: a bound on how long a stuck start may keep the test waiting.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);

    /// <summary>Where the e-mail dialog's SIGN IN button is on the 720×1280 canvas.</summary>
    private static readonly Vector2 SignInButton = new(360, 640 + 90 + 135);

    [SkippableTheory]
    [InlineData("Enter")]
    [InlineData("click")]
    public void On_a_fresh_data_folder_one_press_on_the_filled_in_dialog_signs_in_and_opens_the_menu(string press)
    {
        DesktopProcess.RequireDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "The keys and clicks are sent through X with xdotool.");
        XInput.Require();
        using var dir = new TempFolder();
        using var app = RunningDesktop.Start(["--data-dir", dir.Path, "--verbose"]);

        Assert.True(app.WaitForLine("START SCRIPT", HangGuard), $"the start scene did not come up:\n{app.Tail()}");
        Assert.True(app.WaitForLine(l => l.Contains("Made this computer's account ", StringComparison.Ordinal), HangGuard), $"no local account was made:\n{app.Tail()}");
        var window = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(30));
        var (width, height) = XInput.Size(window);
        var box = Letterbox.Fit(width, height, CanvasSize.Portrait);
        // Give the window a moment to draw the dialog before the person acts on it.
        Thread.Sleep(300);

        if (press == "Enter") XInput.Key(window, "Return");
        else XInput.Click(window, box.ToWindow(SignInButton));

        Assert.True(app.WaitForLine(l => l.Contains(" Signed in as ", StringComparison.Ordinal), HangGuard), $"the one press did not sign in:\n{app.Tail()}");
        Assert.True(app.WaitForLine("Scene MenuScene", HangGuard), $"the menu did not come up:\n{app.Tail()}");
        Assert.DoesNotContain(LocalPassword(dir.Path), app.Log);
        Assert.Equal(1, app.Log.Split('\n').Count(l => RunningDesktop.Says(l, "user/login") || l.Contains("Email : ", StringComparison.Ordinal)));
    }

    private static string LocalPassword(string dataDir)
    {
        var json = Quorvel.Platform.JsonValue.Parse(File.ReadAllText(Path.Combine(dataDir, "local-account.json")));
        var password = json["password"].AsText;
        Assert.True(password.Length >= 20);
        return password;
    }
}
