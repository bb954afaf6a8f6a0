namespace Quorvel.Game.Notify;

/// <summary>A push message as the channel delivers it: its id, topic, title, body and sender.</summary>
public sealed record PushMessage(long Id, string Topic, string Title, string Body, string From);
