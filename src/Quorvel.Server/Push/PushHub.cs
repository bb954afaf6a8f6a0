using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Dapper;
using Quorvel.Server.Data;

namespace Quorvel.Server.Push;

/// <summary>
/// Delivers broadcasts to the players listening on this instance. With several instances on one
/// PostgreSQL a broadcast is announced with NOTIFY in the transaction that stores it, and every
/// instance (the sender's too) hands it to its own listeners when it hears it; alone on SQLite the
/// instance hands it over after the commit. After a gap in listening the stored broadcasts since
/// the last one delivered are read back, so a lost notification costs a moment, not the message.
/// Each listener gets a message at most once.
/// </summary>
internal sealed class PushHub : IDisposable
{
    public const string Channel = "quorvel_push";
    public const string BroadcastTopic = "pellarix";
    /// <summary>Streams one account may hold open at once.</summary>
    public const int MaxStreamsPerAccount = 4;
    private const int QueueLength = 64;

    private readonly IStore store;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<Listener, byte> listeners = new();
    private readonly ConcurrentDictionary<long, int> streamsPerAccount = new();
    private readonly IDisposable? subscription;
    private readonly Task<long> startedAfter;
    private long lastDelivered;
    private int catchingUp;

    public PushHub(IStore store, ILogger<PushHub> logger)
    {
        this.store = store;
        this.logger = logger;
        // What was stored before this instance started is not news: catching up (after a gap in the
        // notifications from other instances, so only with a listener) starts from here.
        startedAfter = store.Listener is null
            ? Task.FromResult(0L)
            : store.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(id), 0) FROM notifications"), CancellationToken.None);
        subscription = store.Listener?.Subscribe(Channel, OnNotification, OnGap);
    }

    /// <summary>Whether broadcasts from other instances reach this one now (always, alone on SQLite).</summary>
    public bool Live => store.Listener is not { } l || l.IsListening(Channel);

    /// <summary>Stores a broadcast and announces it; it reaches the listeners once committed.</summary>
    public async Task<long> BroadcastAsync(long userId, string title, string body, long now, CancellationToken ct)
    {
        var message = await store.WriteAsync(async (c, tx) =>
        {
            var from = await c.ExecuteScalarAsync<string?>("SELECT name FROM users WHERE id = @userId", new { userId }, tx) ?? "";
            var id = await c.ExecuteScalarAsync<long>(
                "INSERT INTO notifications (user_id, title, body, created_at) VALUES (@userId, @title, @body, @now) RETURNING id",
                new { userId, title, body, now }, tx);
            var m = new PushMessage(id, BroadcastTopic, title, body, from, now);
            if (store.Listener is not null)
                await PostgresListener.NotifyAsync((Npgsql.NpgsqlConnection)c, (Npgsql.NpgsqlTransaction)tx, Channel, JsonSerializer.Serialize(m));
            return m;
        }, ct);
        if (store.Listener is null) Deliver(message);
        return message.Id;
    }

    /// <summary>Opens a stream for an account, or null when it already holds the most allowed.</summary>
    public Listener? Listen(string topic, long userId)
    {
        var n = streamsPerAccount.AddOrUpdate(userId, 1, (_, c) => c + 1);
        if (n > MaxStreamsPerAccount)
        {
            Release(userId);
            return null;
        }
        var listener = new Listener(this, topic, userId);
        listeners[listener] = 0;
        return listener;
    }

    /// <summary>Stored broadcasts on the topic after <paramref name="afterId"/>, oldest first, at most 100 and none older than a day.</summary>
    public async Task<IReadOnlyList<PushMessage>> SinceAsync(string topic, long afterId, long now, CancellationToken ct)
    {
        if (topic != BroadcastTopic) return [];
        var since = now - (long)TimeSpan.FromDays(1).TotalMilliseconds;
        var rows = await store.ReadAsync(c => c.QueryAsync<(long Id, string Title, string Body, string? From, long CreatedAt)>(
            """
            SELECT n.id, n.title, n.body, u.name, n.created_at FROM notifications n LEFT JOIN users u ON u.id = n.user_id
            WHERE n.id > @afterId AND n.created_at >= @since ORDER BY n.id LIMIT 100
            """, new { afterId, since }), ct);
        return rows.Select(r => new PushMessage(r.Id, topic, r.Title, r.Body, r.From ?? "", r.CreatedAt)).ToList();
    }

    private void OnNotification(string payload)
    {
        try
        {
            if (JsonSerializer.Deserialize<PushMessage>(payload) is { } m) Deliver(m);
        }
        catch (JsonException ex)
        {
            logger.LogWarning("A broadcast notification could not be read: {Message}", ex.Message);
        }
    }

    // Notifications may have been missed: read back what was stored since the last one delivered.
    private void OnGap()
    {
        if (Interlocked.Exchange(ref catchingUp, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var after = Math.Max(Interlocked.Read(ref lastDelivered), await startedAfter);
                foreach (var m in await SinceAsync(BroadcastTopic, after, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None))
                    Deliver(m);
            }
            catch (Exception ex)
            {
                logger.LogWarning("Broadcasts missed while not listening could not be read back: {Message}", ex.Message);
            }
            finally { Interlocked.Exchange(ref catchingUp, 0); }
        });
    }

    private void Deliver(PushMessage m)
    {
        long seen;
        do { seen = Interlocked.Read(ref lastDelivered); }
        while (m.Id > seen && Interlocked.CompareExchange(ref lastDelivered, m.Id, seen) != seen);
        foreach (var l in listeners.Keys)
            if (l.Topic == m.Topic) l.Offer(m);
    }

    private void Release(long userId)
    {
        var left = streamsPerAccount.AddOrUpdate(userId, 0, (_, c) => c - 1);
        if (left <= 0) streamsPerAccount.TryRemove(new KeyValuePair<long, int>(userId, left));
    }

    public void Dispose()
    {
        subscription?.Dispose();
        foreach (var l in listeners.Keys) l.Dispose();
    }

    /// <summary>One open stream: its messages in order, each id once; a slow reader loses the oldest.</summary>
    internal sealed class Listener : IDisposable
    {
        private readonly PushHub hub;
        private readonly Channel<PushMessage> queue = System.Threading.Channels.Channel.CreateBounded<PushMessage>(
            new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        private readonly HashSet<long> sent = new();
        private readonly Queue<long> sentOrder = new();
        private int disposed;

        public Listener(PushHub hub, string topic, long userId)
        {
            this.hub = hub;
            Topic = topic;
            UserId = userId;
        }

        public string Topic { get; }
        public long UserId { get; }
        public ChannelReader<PushMessage> Messages => queue.Reader;

        public void Offer(PushMessage m) => queue.Writer.TryWrite(m);

        /// <summary>True the first time an id is written to this stream.</summary>
        public bool FirstTime(long id)
        {
            if (!sent.Add(id)) return false;
            sentOrder.Enqueue(id);
            if (sentOrder.Count > 1024) sent.Remove(sentOrder.Dequeue());
            return true;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 1) return;
            hub.listeners.TryRemove(this, out _);
            hub.Release(UserId);
            queue.Writer.TryComplete();
        }
    }
}
