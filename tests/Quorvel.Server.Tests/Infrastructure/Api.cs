/*
 * Sends HTTP requests to the service under test and turns each answer into a Reply holding the
 * status code, the parsed JSON and the raw text. The POST and GET helpers only build the content;
 * SendAsync sets the headers, reads the whole body and parses it. Ok and Refused assert on a Reply
 * and return it, so a check can be chained with reading Data.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>Speaks to the service the way the client does: form-encoded POSTs, GETs, a bearer header.</summary>
public sealed class Api(Uri apiBase) : IDisposable
{
    /// <summary>
    /// Request paths are relative to apiBase, so it must end in a slash or its last segment is
    /// dropped when the two are joined.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = apiBase };

    public Uri BaseAddress => apiBase;

    public Task<Reply> PostAsync(string path, string? token, params (string Key, string Value)[] fields) =>
        SendAsync(HttpMethod.Post, path, token, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));

    public Task<Reply> GetAsync(string path, string? token) => SendAsync(HttpMethod.Get, path, token, null);

    /// <summary>A form POST with extra headers ("X-Forwarded-For", "Idempotency-Key").</summary>
    public Task<Reply> PostWithAsync(string path, string? token, IEnumerable<(string Name, string Value)> headers, params (string Key, string Value)[] fields) =>
        SendAsync(HttpMethod.Post, path, token, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))), headers: headers);

    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token, HttpContent? content, string? authorization = null,
        IEnumerable<(string Name, string Value)>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        foreach (var (name, value) in headers ?? []) request.Headers.TryAddWithoutValidation(name, value);
        // An explicit authorization value wins over the token and is added unvalidated, so a test
        // can send a header that is not a well-formed bearer one.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        else if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JsonElement body = default;
        // A body that is not JSON leaves Body undefined instead of throwing; Status then reads
        // false and Text still shows what came back.
        try { body = JsonDocument.Parse(text).RootElement.Clone(); } catch (JsonException) { }
        return new Reply(response.StatusCode, body, text);
    }

    public void Dispose() => http.Dispose();
}

public sealed record Reply(HttpStatusCode Code, JsonElement Body, string Text)
{
    /// <summary>
    /// Only the JSON literal true counts; a missing property, the string "true" or a body that is
    /// not an object gives false.
    /// </summary>
    public bool Status => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.True;

    public JsonElement Data => Body.GetProperty("data");

    /// <summary>
    /// Empty when the property is missing or null, but the lookup throws when the body is not a
    /// JSON object.
    /// </summary>
    public string Message => Body.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "";

    /// <summary>Asserts a 200 reply with "status" true.</summary>
    public Reply Ok()
    {
        Assert.True(Code == HttpStatusCode.OK && Status, $"expected success, got {(int)Code}: {Text}");
        return this;
    }

    /// <summary>Asserts a refusal: "status" false with a message, on a 4xx or 200, never a 5xx.</summary>
    public Reply Refused(string? messagePart = null)
    {
        // Checked first, so a 5xx is reported with its text and not as a failed JSON lookup below.
        Assert.True((int)Code < 500, $"server error {(int)Code}: {Text}");
        Assert.Equal(JsonValueKind.False, Body.GetProperty("status").ValueKind);
        Assert.False(string.IsNullOrWhiteSpace(Message), "a refusal carries a message");
        if (messagePart is not null) Assert.Contains(messagePart, Message, StringComparison.OrdinalIgnoreCase);
        return this;
    }
}
