using System.Numerics;
using Quorvel.Game.Scenes;
using Quorvel.Platform;

namespace Quorvel.Game.Notify;

/// <summary>
/// A tester's panel for local notifications: clears them when created, and its four actions
/// schedule notification 1 after 5 s (once, once with the big icon, or every 5 s) or cancel it.
/// Only offered when the host's setting asks for it.
/// </summary>
public sealed class NotificationTest : Component
{
    public const int NotificationId = 1;
    public static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(5000);

    protected override void Awake() => Engine.Phone.ClearAllNotifications();

    // A tester's panel stays over every screen, the ones loaded after it too.
    protected override void Update(float deltaTime)
    {
        var roots = Engine.Roots;
        if (Node.Parent is null && roots.Count > 0 && roots[^1] != Node) Node.SetAsLastSibling();
    }

    public void OneTime() => Send(Request("Long message text"));

    public void OneTimeBigIcon() => Send(Request("Long message text with big icon") with { BigIcon = "app_icon" });

    public void Repeating() => Send(Request("Long message text") with { RepeatEvery = Delay });

    public void Stop() => Engine.Phone.CancelNotification(NotificationId);

    private void Send(LocalNotificationRequest request) => Engine.Phone.ScheduleNotification(NotificationId, request);

    private static LocalNotificationRequest Request(string body) => new("Title", body, Delay)
    {
        Colour = (255, 68, 68, 255),
        Sound = true,
        Vibrate = true,
        Lights = true,
    };

    /// <summary>Puts the panel, with a button per action, at the top of every screen.</summary>
    public static NotificationTest Install(Engine engine)
    {
        var root = engine.CreateRoot("NotificationTest");
        root.DontDestroyOnLoad();
        root.Position = new Vector2(360, 40);
        root.Size = new Vector2(720, 60);
        var test = root.AddComponent<NotificationTest>();
        (string Label, Action Act)[] actions = [("NOTIFY", test.OneTime), ("BIG ICON", test.OneTimeBigIcon), ("REPEAT", test.Repeating), ("CANCEL", test.Stop)];
        for (var i = 0; i < actions.Length; i++)
            GameScene.MakeButton(root, "Action" + i, new Vector2(-270 + i * 180, 0), new Vector2(170, 50), actions[i].Label, actions[i].Act);
        return test;
    }
}
