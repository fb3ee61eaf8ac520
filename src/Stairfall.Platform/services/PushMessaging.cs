namespace Stairfall.Platform;

/// <summary>The device's registration token. Its value is a secret: it never appears in text output.</summary>
public sealed class PushTokenEventArgs : EventArgs
{
    public PushTokenEventArgs(string token) => Token = token;

    /// <summary>The token itself; hand it only to what needs it, never to the log.</summary>
    public string Token { get; }

    // Keeps the token out of anything that formats the event.
    public override string ToString() => "registration token (hidden)";
}

/// <summary>An incoming push message.</summary>
public sealed class PushMessage
{
    public PushMessage(string from, IReadOnlyDictionary<string, string>? data = null)
    {
        From = from;
        Data = data ?? new Dictionary<string, string>();
    }

    /// <summary>Who sent it.</summary>
    public string From { get; }

    /// <summary>Its key-value payload.</summary>
    public IReadOnlyDictionary<string, string> Data { get; }
}

/// <summary>An incoming message event.</summary>
public sealed class PushMessageEventArgs : EventArgs
{
    public PushMessageEventArgs(PushMessage message) => Message = message;
    public PushMessage Message { get; }
}

/// <summary>
/// Stand-in for the outside push-messaging kit. The desktop receives no pushes, so the events fire only
/// when raised by hand (tests, tools); handlers may be called on any thread.
/// </summary>
public static class PushMessaging
{
    /// <summary>The device's registration token arrived (or changed).</summary>
    public static event EventHandler<PushTokenEventArgs>? TokenReceived;

    /// <summary>A message arrived.</summary>
    public static event EventHandler<PushMessageEventArgs>? MessageReceived;

    /// <summary>Delivers a registration token to the subscribers.</summary>
    public static void RaiseTokenReceived(string token) =>
        TokenReceived?.Invoke(null, new PushTokenEventArgs(token));

    /// <summary>Delivers a message to the subscribers.</summary>
    public static void RaiseMessageReceived(PushMessage message) =>
        MessageReceived?.Invoke(null, new PushMessageEventArgs(message));

    /// <summary>Drops every subscriber (tests).</summary>
    public static void Reset()
    {
        TokenReceived = null;
        MessageReceived = null;
    }
}
