using Stairfall.Platform;

namespace Stairfall;

/// <summary>Listens to push messaging and notes what arrives in the log.</summary>
internal sealed class PushNotification : Behaviour
{
    // The listener of the logo last shown. Back leads to the logo again, and each visit must not add
    // another listener, or every message would be noted once per visit.
    static PushNotification? listening;

    protected override void Start()
    {
        // Kept for the whole run, as the messaging service delivers for the app, not for a scene.
        if (listening is { } before)
        {
            PushMessaging.TokenReceived -= before.OnTokenReceived;
            PushMessaging.MessageReceived -= before.OnMessageReceived;
        }
        listening = this;
        PushMessaging.TokenReceived += OnTokenReceived;
        PushMessaging.MessageReceived += OnMessageReceived;
    }

    // The token is a secret: only the fact that it came is written down.
    public void OnTokenReceived(object? sender, PushTokenEventArgs token) =>
        Log.Info("Received a registration token");

    public void OnMessageReceived(object? sender, PushMessageEventArgs e) =>
        Log.Info("Received a new message from: " + e.Message.From);
}
