using Quorvel.Platform;

namespace Quorvel.Desktop.Services;

/// <summary>The desktop's notification service: shows a notification (returning its id) and takes one away.</summary>
public interface IDesktopNotifier : IAsyncDisposable
{
    /// <summary>Shows a notification, in place of <paramref name="replaces"/> when that is not 0; answers its id.</summary>
    Task<uint> NotifyAsync(string title, string body, uint replaces, LocalNotificationRequest? details, CancellationToken ct = default);

    Task CloseAsync(uint id, CancellationToken ct = default);
}
