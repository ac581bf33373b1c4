using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Connects the game to the push-messaging service: on its first frame it hears the registration token
/// and incoming messages and subscribes to the game's topic. Messages are only written to the debug log;
/// the token is never written anywhere.
/// </summary>
public class CloudMessagingManager : Behaviour
{
    public const string Topic = "/topics/PlayGame";

    public override void OnFirstFrame()
    {
        var push = Services.Push;
        // The handlers stay for the rest of the process; each first frame adds one more pair.
        push.TokenReceived += token => TokenReceived(push, token);
        push.MessageReceived += message => MessageReceived(push, message);
        Subscribe();
    }

    // In the background; the outcome is neither awaited nor examined.
    private static void Subscribe() => Services.Push.Subscribe(Topic);

    // Only the arrival counts: the token is the device's secret.
    private static void TokenReceived(object sender, string e) => Log.Write("Token Received ");

    private static void MessageReceived(object sender, PushMessage? e) =>
        Log.Write("Notification Received " + (e?.ToString() ?? ""));
}
