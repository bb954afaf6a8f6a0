namespace Quorvel.Server.Push;

/// <summary>One broadcast: its id (the stored notification's, the same on every instance), topic, title, body, sender and time.</summary>
internal sealed record PushMessage(long Id, string Topic, string Title, string Body, string From, long SentAt);
