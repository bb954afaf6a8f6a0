/*
 * Sends desktop notifications as D-Bus method calls over one connection. ConnectAsync is the way
 * in: it hands out an instance only after the bus has answered and lists the notification service.
 * NotifyAsync then returns the id the service assigned, which callers pass back to replace that
 * notification or to CloseAsync to remove it. The instance owns the connection until DisposeAsync.
 */
using Quorvel.Platform;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop.Services;

/// <summary>The freedesktop notification service (org.freedesktop.Notifications) on the session bus.</summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string AppName = "Quorvel";

    private readonly DBusConnection connection;

    private FreedesktopNotifier(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// Connects to the session bus (or <paramref name="address"/>); fails with the reason when
    /// there is no bus, or when nothing on it offers notifications.
    /// </summary>
    public static async Task<FreedesktopNotifier> ConnectAsync(string? address, TimeSpan timeout)
    {
        var where = string.IsNullOrWhiteSpace(address) ? DBusAddress.Session : address;
        if (string.IsNullOrWhiteSpace(where)) throw new InvalidOperationException("no D-Bus session (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(where);
        try
        {
            // The timeout applies to each of the three waits separately, so 3 seconds can add up
            // to about 9.
            await connection.ConnectAsync().AsTask().WaitAsync(timeout).ConfigureAwait(false);
            var names = await connection.ListServicesAsync().WaitAsync(timeout).ConfigureAwait(false);
            // An activatable service is not running yet, but the bus can start it on the first
            // call, so it counts as present.
            var activatable = await connection.ListActivatableServicesAsync().WaitAsync(timeout).ConfigureAwait(false);
            if (!names.Contains(Service) && !activatable.Contains(Service))
                throw new InvalidOperationException("no notification service runs on the D-Bus session");
            return new FreedesktopNotifier(connection);
        }
        catch
        {
            // No instance exists yet to own the connection, so it is released here before the
            // caller gets the reason.
            connection.Dispose();
            throw;
        }
    }

    public async Task<uint> NotifyAsync(string title, string body, uint replaces, LocalNotificationRequest? details, CancellationToken ct = default)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            // The writes below must match this signature in order and type: s, u, s, s, s, as,
            // a{sv}, i.
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
            writer.WriteString(AppName);
            writer.WriteUInt32(replaces);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            // The cast makes the variant a D-Bus byte; a plain 1 would travel as a 32-bit integer.
            var hints = new Dictionary<string, VariantValue> { ["urgency"] = (byte)1 };
            if (details is not null)
            {
                // Without details neither sound hint is sent, leaving sound to the service.
                if (!details.Sound) hints["suppress-sound"] = true;
                if (details.Sound) hints["sound-name"] = "message-new-instant";
            }
            writer.WriteDictionary(hints);
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        // Cancelling ends only the wait; a call already sent may still show its notification, with
        // its id lost to the caller.
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).WaitAsync(ct).ConfigureAwait(false);
    }

    public async Task CloseAsync(uint id, CancellationToken ct = default)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u");
            writer.WriteUInt32(id);
            message = writer.CreateMessage();
        }
        await connection.CallMethodAsync(message).WaitAsync(ct).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync()
    {
        connection.Dispose();
        return ValueTask.CompletedTask;
    }
}
