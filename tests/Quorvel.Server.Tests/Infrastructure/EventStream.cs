/*
 * Listens to a server-sent event stream and queues its events for a test to take. OpenAsync sends
 * the request and, on a 200, starts ReadAsync in the background, then waits until that loop sees
 * the subscription line. ReadAsync parses lines into events and writes them to a channel, from
 * which NextAsync and DrainAsync read. A stream that was refused has no reader, so tests check
 * Status before asking for events.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading.Channels;

namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>A test's listener on a push topic: the events it read, one by one, with their ids.</summary>
public sealed class EventStream : IAsyncDisposable
{
    public sealed record Event(long Id, JsonElement Data)
    {
        public string Title => Data.GetProperty("title").GetString()!;
    }

    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    private readonly Channel<Event> events = Channel.CreateUnbounded<Event>();
    /// <summary>
    /// Continuations run asynchronously so that completing this from the read loop does not run the
    /// opener's code on the loop itself.
    /// </summary>
    private readonly TaskCompletionSource open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? reader;

    /// <summary>
    /// The stream stays open for as long as the test listens, so the client's default timeout must
    /// not apply.
    /// </summary>
    private EventStream(Uri apiBase) => http = new HttpClient { BaseAddress = apiBase, Timeout = Timeout.InfiniteTimeSpan };

    public HttpStatusCode Status { get; private set; }

    /// <summary>Opens the stream and returns once the service has subscribed it (or refused it: see <see cref="Status"/>).</summary>
    public static async Task<EventStream> OpenAsync(Uri apiBase, string? token, string topic = "pellarix", long? lastEventId = null)
    {
        var s = new EventStream(apiBase);
        var request = new HttpRequestMessage(HttpMethod.Get, "push/" + topic);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (lastEventId is { } id) request.Headers.Add("Last-Event-ID", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Returns as soon as the headers are in; waiting for the full body would not end while the
        // stream is open.
        var response = await s.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        s.Status = response.StatusCode;
        if (response.StatusCode != HttpStatusCode.OK)
        {
            response.Dispose();
            return s;
        }
        s.reader = Task.Run(() => s.ReadAsync(response));
        // Events published before the subscription could be missed, so the caller gets the stream
        // only after it. A stream that ends early also releases this wait, and ten seconds without
        // either throws.
        await s.open.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return s;
    }

    private async Task ReadAsync(HttpResponseMessage response)
    {
        try
        {
            using (response)
            {
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
                long id = 0;
                // One event's data is held here until the blank line that ends it. The id is not
                // reset, so an event without an id line carries the previous one.
                string? data = null;
                while (await reader.ReadLineAsync(stop.Token) is { } line)
                {
                    if (line.StartsWith(": subscribed", StringComparison.Ordinal)) open.TrySetResult();
                    else if (line.StartsWith("id: ", StringComparison.Ordinal)) id = long.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
                    else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
                    else if (line.Length == 0 && data is not null)
                    {
                        await events.Writer.WriteAsync(new Event(id, JsonDocument.Parse(data).RootElement.Clone()));
                        data = null;
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (HttpRequestException) { }
        finally
        {
            // Runs however the loop ends: it releases an opener still waiting and closes the
            // channel, so NextAsync reports an ended stream at once instead of timing out. Events
            // already queued can still be read.
            open.TrySetResult();
            events.Writer.TryComplete();
        }
    }

    /// <summary>The next event, failing the test when none comes within <paramref name="timeout"/>.</summary>
    public async Task<Event> NextAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        try { return await events.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { throw new Xunit.Sdk.XunitException("no push event arrived in time"); }
        catch (ChannelClosedException) { throw new Xunit.Sdk.XunitException("the push stream ended"); }
    }

    /// <summary>Every event that arrives within <paramref name="wait"/>.</summary>
    public async Task<IReadOnlyList<Event>> DrainAsync(TimeSpan wait)
    {
        // Waits the full time even if events are already queued, then takes what is there without
        // blocking.
        await Task.Delay(wait);
        var list = new List<Event>();
        while (events.Reader.TryRead(out var e)) list.Add(e);
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        // The reader must be cancelled and awaited before the client and the token source it uses
        // are disposed.
        await stop.CancelAsync();
        if (reader is not null) await reader;
        http.Dispose();
        stop.Dispose();
    }
}
