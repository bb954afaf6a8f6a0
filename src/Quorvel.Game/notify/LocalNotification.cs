using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Notify;

/// <summary>
/// The game's access to the phone's local notifications. The running game's phone is the one
/// of the session's engine; before a session exists, the one the host attached.
/// </summary>
public static class LocalNotification
{
    private static IPhone? attached;

    /// <summary>The phone to use while no session object exists (the host attaches its own at start).</summary>
    public static void Attach(IPhone? phone) => attached = phone;

    private static IPhone? Phone => GameManager.Instance is { IsDestroyed: false } gm ? gm.Engine.Phone : attached;

    /// <summary>Removes every notification of the game that is showing.</summary>
    public static void ClearNotifications() => Phone?.ClearAllNotifications();

    /// <summary>Cancels the pending notification with this id.</summary>
    public static void CancelNotification(int id) => Phone?.CancelNotification(id);

    /// <summary>Schedules notification <paramref name="id"/>; one pending under that id is replaced.</summary>
    public static void SendNotification(int id, LocalNotificationRequest request) => Phone?.ScheduleNotification(id, request);
}
