using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quorvel.Server.Data;

/// <summary>
/// PostgreSQL notifications (LISTEN/NOTIFY) for any part of the service: one background connection
/// of its own listens on every channel someone subscribed to, and comes back by itself after the
/// connection is lost. A notification is sent with <see cref="NotifyAsync"/> inside the writing
/// transaction, so it reaches the other instances only once what it announces is committed.
///
/// Notifications sent while the connection is down are lost; every subscriber is told of such a
/// gap (when the connection goes and again once it listens anew) so it can drop what it may have
/// missed. <see cref="IsListening"/> says whether notifications on a channel are arriving now.
/// </summary>
internal sealed partial class PostgresListener : IAsyncDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(5);

    private readonly string connectionString;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<string, Subscription[]> channels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> listening = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private Task? loop;

    public PostgresListener(string connectionString, ILogger logger)
    {
        this.connectionString = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Pooling = false,
            KeepAlive = 10, // a silently dead connection is noticed within seconds, not at the next TCP time-out
            ApplicationName = "quorvel-listener",
        }.ConnectionString;
        this.logger = logger;
    }

    /// <summary>
    /// Calls <paramref name="onNotification"/> with each payload sent on the channel, and
    /// <paramref name="onGap"/> whenever notifications may have been missed. Both run on the
    /// listener's own thread and must be quick. Channel names are lower-case letters, digits and "_".
    /// </summary>
    public IDisposable Subscribe(string channel, Action<string> onNotification, Action onGap)
    {
        CheckChannel(channel);
        var subscription = new Subscription(this, channel, onNotification, onGap);
        lock (gate)
        {
            channels.AddOrUpdate(channel, [subscription], (_, list) => [.. list, subscription]);
            loop ??= Task.Run(() => RunAsync(stop.Token));
        }
        return subscription;
    }

    public bool IsListening(string channel) => listening.TryGetValue(channel, out var on) && on;

    /// <summary>Sends a notification on the channel, delivered to every listener when <paramref name="tx"/> commits.</summary>
    public static async Task NotifyAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string channel, string payload)
    {
        CheckChannel(channel);
        await using var cmd = new NpgsqlCommand("SELECT pg_notify(@channel, @payload)", conn, tx);
        cmd.Parameters.AddWithValue("channel", channel);
        cmd.Parameters.AddWithValue("payload", payload);
        await cmd.ExecuteNonQueryAsync();
    }

    private static void CheckChannel(string channel)
    {
        if (!ChannelName().IsMatch(channel)) throw new ArgumentException($"\"{channel}\" is not a channel name.", nameof(channel));
    }

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,62}$")]
    private static partial Regex ChannelName();

    private async Task RunAsync(CancellationToken stop)
    {
        var delay = TimeSpan.FromMilliseconds(100);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var conn = new NpgsqlConnection(connectionString);
                await conn.OpenAsync(stop);
                conn.Notification += (_, e) => Deliver(e.Channel, e.Payload);
                delay = TimeSpan.FromMilliseconds(100);
                while (!stop.IsCancellationRequested)
                {
                    foreach (var channel in channels.Keys)
                    {
                        if (IsListening(channel)) continue;
                        await using (var listen = new NpgsqlCommand($"LISTEN \"{channel}\"", conn)) // checked name, never input
                            await listen.ExecuteNonQueryAsync(stop);
                        listening[channel] = true;
                        Gap(channel); // anything sent before this moment was not heard
                    }
                    await conn.WaitAsync(Poll, stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                logger.LogWarning("The notification connection failed ({Message}); reconnecting in {Delay} ms", ex.Message, delay.TotalMilliseconds);
            }
            finally
            {
                foreach (var channel in listening.Keys)
                {
                    listening[channel] = false;
                    Gap(channel);
                }
            }
            try { await Task.Delay(delay, stop); } catch (OperationCanceledException) { return; }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
        }
    }

    private void Deliver(string channel, string payload)
    {
        if (!channels.TryGetValue(channel, out var subs)) return;
        foreach (var s in subs) Guard(() => s.OnNotification(payload));
    }

    private void Gap(string channel)
    {
        if (!channels.TryGetValue(channel, out var subs)) return;
        foreach (var s in subs) Guard(s.OnGap);
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception ex) { logger.LogError(ex, "A notification handler failed"); }
    }

    private void Remove(Subscription subscription)
    {
        lock (gate) channels.AddOrUpdate(subscription.Channel, [], (_, list) => list.Where(s => s != subscription).ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        if (loop is not null) await loop;
        stop.Dispose();
    }

    private sealed class Subscription(PostgresListener owner, string channel, Action<string> onNotification, Action onGap) : IDisposable
    {
        public string Channel => channel;
        public Action<string> OnNotification => onNotification;
        public Action OnGap => onGap;
        public void Dispose() => owner.Remove(this);
    }
}
