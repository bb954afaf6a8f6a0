using Quorvel.Platform;

namespace Quorvel.Desktop.Services;

/// <summary>
/// Notifications on a desktop: shown, scheduled, cancelled and cleared through the desktop's
/// notification service, reached once, lazily, off the main thread. Where there is none (no
/// D-Bus session, nothing offering notifications) a received message shows as an in-window
/// notice instead, and clearing or cancelling says once that there is nothing to reach. Nothing
/// here blocks the caller or throws to it.
/// </summary>
public sealed class DesktopNotifications : IAsyncDisposable
{
    private readonly Func<Task<IDesktopNotifier>> connect;
    private readonly Action<string> notice;
    private readonly Action<LogLevel, string> log;
    private readonly object gate = new();
    private readonly Dictionary<int, (Timer Timer, LocalNotificationRequest Request)> pending = new();
    // Each notification id's calls in order, so a repeat or a replacement always knows the id showing.
    private readonly Dictionary<int, Task> chains = new();
    private readonly Dictionary<int, uint> showing = new();
    private readonly HashSet<uint> shownMessages = new();
    private Task<IDesktopNotifier?>? notifier;
    private bool unavailableSaid;
    private bool disposed;

    /// <param name="connect">Reaches the notification service; throws with the reason when there is none.</param>
    /// <param name="notice">Shows a notice in the window; may be called from any thread.</param>
    /// <param name="log">Writes a log line; may be called from any thread.</param>
    public DesktopNotifications(Func<Task<IDesktopNotifier>> connect, Action<string> notice, Action<LogLevel, string> log)
    {
        this.connect = connect;
        this.notice = notice;
        this.log = log;
    }

    /// <summary>The session bus's notification service.</summary>
    public static DesktopNotifications ForSessionBus(string? address, Action<string> notice, Action<LogLevel, string> log) =>
        new(async () => await FreedesktopNotifier.ConnectAsync(address, TimeSpan.FromSeconds(3)).ConfigureAwait(false), notice, log);

    /// <summary>Completes once the service was reached or found missing (for tests and shutdown).</summary>
    public Task<bool> ReadyAsync() => Notifier().ContinueWith(t => t.Result is not null, TaskScheduler.Default);

    /// <summary>Shows a notification now; without a notification service, as an in-window notice.</summary>
    public void Show(string title, string body) => Run("show", async n =>
    {
        if (n is null)
        {
            notice(title + ": " + body);
            return;
        }
        var id = await n.NotifyAsync(title, body, 0, null).ConfigureAwait(false);
        lock (gate) shownMessages.Add(id);
    });

    public void Schedule(int id, LocalNotificationRequest request)
    {
        lock (gate)
        {
            if (disposed) return;
            if (pending.Remove(id, out var old)) old.Timer.Dispose();
            var period = request.RepeatEvery is { } every && every > TimeSpan.Zero ? every : Timeout.InfiniteTimeSpan;
            var delay = request.Delay < TimeSpan.Zero ? TimeSpan.Zero : request.Delay;
            pending[id] = (new Timer(_ => Fire(id, request), null, delay, period), request);
        }
        log(LogLevel.Debug, $"Notification {id} in {request.Delay.TotalSeconds:0.#} s: {request.Title}: {request.Body}");
    }

    /// <summary>Cancels notification <paramref name="id"/>: no longer due, and taken away if it shows.</summary>
    public void Cancel(int id)
    {
        uint shown;
        lock (gate)
        {
            if (pending.Remove(id, out var due)) due.Timer.Dispose();
            if (!showing.Remove(id, out shown)) shown = 0;
        }
        Run("cancel", async n =>
        {
            if (n is null) { SayUnavailable(); return; }
            if (shown != 0) await n.CloseAsync(shown).ConfigureAwait(false);
        });
    }

    /// <summary>Takes away every notification of the game that is showing; scheduled ones stay due.</summary>
    public void ClearShowing()
    {
        List<uint> ids;
        lock (gate)
        {
            ids = showing.Values.Concat(shownMessages).Distinct().ToList();
            showing.Clear();
            shownMessages.Clear();
        }
        Run("clear", async n =>
        {
            if (n is null) { SayUnavailable(); return; }
            foreach (var id in ids) await n.CloseAsync(id).ConfigureAwait(false);
        });
    }

    /// <summary>Cancels everything due and clears everything showing.</summary>
    public void CancelAll()
    {
        int[] ids;
        lock (gate) ids = pending.Keys.ToArray();
        foreach (var id in ids) Cancel(id);
        ClearShowing();
    }

    private void Fire(int id, LocalNotificationRequest request)
    {
        lock (gate)
        {
            if (disposed) return;
            var previous = chains.GetValueOrDefault(id, Task.CompletedTask);
            chains[id] = previous.ContinueWith(_ => FireAsync(id, request), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task FireAsync(int id, LocalNotificationRequest request)
    {
        try
        {
            var n = await Notifier().ConfigureAwait(false);
            if (n is null)
            {
                notice(request.Title + ": " + request.Body);
                return;
            }
            uint replaces;
            lock (gate)
            {
                // Cancelled, or replaced by a newer schedule, while the timer fired.
                if (!pending.TryGetValue(id, out var due) || !ReferenceEquals(due.Request, request)) return;
                showing.TryGetValue(id, out replaces);
            }
            var shown = await n.NotifyAsync(request.Title, request.Body, replaces, request).ConfigureAwait(false);
            lock (gate)
            {
                showing[id] = shown;
                if (request.RepeatEvery is null && pending.TryGetValue(id, out var due) && ReferenceEquals(due.Request, request))
                {
                    due.Timer.Dispose();
                    pending.Remove(id);
                }
            }
        }
        catch (Exception ex)
        {
            log(LogLevel.Warning, $"Desktop notification ({id}) failed: {ex.Message}");
        }
    }

    private void SayUnavailable()
    {
        lock (gate)
        {
            if (unavailableSaid) return;
            unavailableSaid = true;
        }
        notice("Desktop notifications are not available here.");
    }

    private Task<IDesktopNotifier?> Notifier()
    {
        lock (gate)
        {
            return notifier ??= Task.Run(async () =>
            {
                try
                {
                    var n = await connect().ConfigureAwait(false);
                    log(LogLevel.Info, "Desktop notifications through the session bus");
                    return (IDesktopNotifier?)n;
                }
                catch (Exception ex)
                {
                    log(LogLevel.Info, "No desktop notifications (" + ex.Message + "); messages show in the window");
                    return null;
                }
            });
        }
    }

    private void Run(string what, Func<IDesktopNotifier?, Task> work)
    {
        lock (gate) if (disposed) return;
        _ = Notifier().ContinueWith(async t =>
        {
            try { await work(t.Result).ConfigureAwait(false); }
            catch (Exception ex)
            {
                log(LogLevel.Warning, $"Desktop notification ({what}) failed: {ex.Message}");
            }
        }, TaskScheduler.Default).Unwrap();
    }

    public async ValueTask DisposeAsync()
    {
        Task<IDesktopNotifier?>? n;
        lock (gate)
        {
            disposed = true;
            foreach (var t in pending.Values) t.Timer.Dispose();
            pending.Clear();
            n = notifier;
        }
        if (n is null) return;
        try
        {
            if (await n.WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false) is { } live) await live.DisposeAsync().ConfigureAwait(false);
        }
        catch (TimeoutException) { }
    }
}
