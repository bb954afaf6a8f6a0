/*
 * Ties each toggle to a stored preference through the pairs that Switches yields. Start first
 * restores the toggles from the preferences, then attaches a handler to each, and from then on
 * Changed stores every flip and applies the sound and notification effects.
 */
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// The settings window: five switches kept as preferences (1 means off, anything else on). The
/// sound switch silences or restores all sound at once.
/// </summary>
public sealed class SettingsWindowController : Component
{
    public const int LocalNotificationId = 1;

    public Toggle? Sounds;
    public Toggle? Vibrations;
    public Toggle? Notifications;
    public Toggle? FriendsRequests;
    public Toggle? PrivateRoomRequests;

    /// <summary>
    /// The handlers Start attached, kept because removing a listener needs the same delegate
    /// instance.
    /// </summary>
    private readonly List<(Toggle Toggle, Action<bool> Handler)> attached = new();

    protected override void Start()
    {
        var prefs = Engine.Preferences;
        // A missing key reads as 0 and leaves the toggle as it stands; only a stored 1 turns it
        // off.
        foreach (var (toggle, key) in Switches())
            if (toggle is not null && prefs.GetInt(key, 0) == 1) toggle.isOn = false;
        // Old handlers go first, so a repeated Start would not make one flip run Changed twice.
        foreach (var (toggle, handler) in attached) toggle.RemoveListener(handler);
        attached.Clear();
        foreach (var (toggle, key) in Switches())
        {
            if (toggle is null) continue;
            var k = key;
            Action<bool> handler = on => Changed(k, on);
            toggle.AddListener(handler);
            attached.Add((toggle, handler));
        }
    }

    private IEnumerable<(Toggle? Toggle, string Key)> Switches()
    {
        yield return (Sounds, StaticStrings.SoundsKey);
        yield return (Notifications, StaticStrings.NotificationsKey);
        yield return (Vibrations, StaticStrings.VibrationsKey);
        yield return (FriendsRequests, StaticStrings.FriendsRequestesKey);
        yield return (PrivateRoomRequests, StaticStrings.PrivateRoomKey);
    }

    private void Changed(string key, bool on)
    {
        // The stored value is inverted: on writes 0, off writes 1, matching the test in Start.
        Engine.Preferences.SetInt(key, on ? 0 : 1);
        if (key == StaticStrings.SoundsKey) Engine.Audio.MasterVolume = on ? 1f : 0f;
        if (key == StaticStrings.NotificationsKey && !on)
        {
            Log.Debug("Clear notifications!");
            Engine.Phone.CancelNotification(LocalNotificationId);
        }
    }
}
