/*
 * Checks that notification requests arrive as recorded calls on a HeadlessPhone by two routes:
 * clicking buttons on the NotificationTest panel inside a stepped engine, and calling the static
 * LocalNotification methods after Attach. Both tests compare the phone's whole call list, so an
 * extra or reordered call fails as well.
 */
using Quorvel.Game.Notify;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Notify;

[Collection(SessionCollection.Name)]
public sealed class LocalNotificationTests
{
    [Theory]
    [InlineData("Action0", "ScheduleNotification(1|Title|Long message text|5000||)")]
    [InlineData("Action1", "ScheduleNotification(1|Title|Long message text with big icon|5000||app_icon)")]
    [InlineData("Action2", "ScheduleNotification(1|Title|Long message text|5000|5000|)")]
    [InlineData("Action3", "CancelNotification(1)")]
    public void The_test_panel_clears_when_created_and_each_button_schedules_or_cancels_notification_1(string button, string call)
    {
        var engine = new Engine(EngineServices.Headless());
        var phone = (HeadlessPhone)engine.Phone;
        var test = NotificationTest.Install(engine);
        // By the end of this one frame the clear must be recorded, so the click below can add just
        // one call.
        engine.Step(0.016f);
        Assert.Equal(["ClearAllNotifications()"], phone.Calls);

        test.Node.Find(button)!.GetComponent<Button>()!.Click();

        Assert.Equal(["ClearAllNotifications()", call], phone.Calls);
        Assert.True(test.Node.SurvivesSceneChange);
    }

    [Fact]
    public void The_static_calls_reach_the_attached_phone_while_no_session_exists()
    {
        var phone = new HeadlessPhone();
        // Attach sets static state, so the finally block detaches with null even when an assertion
        // fails; otherwise this phone would stay attached for later tests.
        LocalNotification.Attach(phone);
        try
        {
            LocalNotification.ClearNotifications();
            LocalNotification.CancelNotification(1);
            Assert.Equal(["ClearAllNotifications()", "CancelNotification(1)"], phone.Calls);
        }
        finally { LocalNotification.Attach(null); }
    }
}
