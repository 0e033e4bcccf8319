namespace Tinyplay.Platform.Messaging;

/// <summary>The visible part of a push message, when it has one.</summary>
public sealed record PushNotification(string? Title, string? Body);

/// <summary>One push message: its data pairs in the order they were sent, and what else the service tells of it.</summary>
public sealed class PushMessage
{
    public IReadOnlyList<KeyValuePair<string, string>> Data { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    public PushNotification? Notification { get; init; }
    public string From { get; init; } = "";
    public Uri? Link { get; init; }
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>What the messaging service says when a request fails.</summary>
public enum MessagingError
{
    None,
    Unknown,
    Unavailable,
    InvalidArgument,
}

public sealed class MessagingException(MessagingError errorCode, string message) : Exception(message)
{
    public MessagingError ErrorCode { get; } = errorCode;
}
