/*
 * Answers notification calls over D-Bus so that tests can see what a client really sent.
 * StartAsync connects, registers the handler and claims the name; from then on the library passes
 * each incoming call to HandleMethodAsync, which reads the arguments, queues a record and replies.
 * Tests poll the two queues while calls arrive, which is why they are concurrent collections.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// A stand-in for the desktop's notification service on a private bus: owns the service's name,
/// answers Notify with a new id (or the one replaced) and CloseNotification, and records both.
/// </summary>
internal sealed class StandInNotificationService : IPathMethodHandler, IAsyncDisposable
{
    public sealed record Shown(uint Id, string App, uint Replaces, string Summary, string Body, int Timeout);

    private readonly DBusConnection connection;
    /// <summary>
    /// The first id handed out is 41, which cannot be confused with 0 (a new notification) or with
    /// a caller's own small ids such as 1.
    /// </summary>
    private uint next = 40;

    private StandInNotificationService(DBusConnection connection) => this.connection = connection;

    public ConcurrentQueue<Shown> Notified { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public static async Task<StandInNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new StandInNotificationService(connection);
        // The handler goes in before the name is claimed, so a client that finds the name owned
        // also finds the object answering.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                var reader = request.GetBodyReader();
                var app = reader.ReadString();
                var replaces = reader.ReadUInt32();
                // Arguments must be read in the order of the signature. The icon, actions and
                // hints are read only to move the reader on to the next value.
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                reader.ReadArrayOfString();
                reader.ReadDictionaryOfStringToVariantValue();
                var timeout = reader.ReadInt32();
                var id = replaces != 0 ? replaces : Interlocked.Increment(ref next);
                // Recorded before the reply, so a caller that has its id can count on the entry
                // being in the queue.
                Notified.Enqueue(new Shown(id, app, replaces, summary, body, timeout));
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var reader = request.GetBodyReader();
                Closed.Enqueue(reader.ReadUInt32());
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            // Other methods get an error reply, so the caller is not left waiting for an answer.
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        connection.Dispose();
        return ValueTask.CompletedTask;
    }
}
