/*
 * Tests ServerPushService against a local server, together with CloudMessagingManager, which
 * subscribes to "/topics/PlayGame" and logs the tokens and messages it hears. The service has to
 * be in Services.Push before LoadManager runs, because the manager subscribes while its scene
 * loads. Real messages arrive on background threads, so those tests poll with Waiting.Until;
 * ScriptedPush raises the same events directly where only the handlers matter.
 */
using System.Net.Http.Json;
using Jetwake.Platform;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Services;

/// <summary>The push-messaging front end and the server's topic stream on 127.0.0.1.</summary>
public class PushMessagingTests
{
    /// <summary>
    /// The short delay lets several connection attempts fit well inside the ten seconds that
    /// Waiting.Until allows by default.
    /// </summary>
    private static readonly TimeSpan QuickRetry = TimeSpan.FromMilliseconds(50);

    /// <summary>A push service whose events the test raises.</summary>
    private sealed class ScriptedPush : IPushService
    {
        public event Action<string>? TokenReceived;
        public event Action<PushMessage?>? MessageReceived;
        public readonly List<string> Topics = new();
        public void Subscribe(string topic) => Topics.Add(topic);
        /// <summary>
        /// The handlers run on the test's own thread before this returns, so the log can be checked
        /// on the next line without waiting. With no handler attached, nothing happens.
        /// </summary>
        public void Token(string t) => TokenReceived?.Invoke(t);
        public void Message(PushMessage? m) => MessageReceived?.Invoke(m);
    }

    private static void LoadManager(HeadlessHost host)
    {
        host.Register("Menu", s => s.Create("Push").AddComponent<CloudMessagingManager>());
        host.Load("Menu");
        host.Step();
    }

    private static void Publish(string url, string title, string body)
    {
        using var client = new HttpClient();
        var r = client.PostAsJsonAsync(url + "/push/publish", new { topic = "/topics/PlayGame", title, body }).GetAwaiter().GetResult();
        // 202 means only that the server accepted the message; delivery follows later, so callers
        // wait for the log line.
        Assert.Equal(202, (int)r.StatusCode);
    }

    [Fact]
    public void The_manager_hears_the_token_and_the_messages_of_its_topic_and_never_writes_the_token()
    {
        using var server = LocalMakerServer.Start();
        using var host = new HeadlessHost();
        using var push = new ServerPushService(server.Url, QuickRetry);
        Svc.Push = push;
        LoadManager(host);

        // Until steps no frames, so the lines are written without the main loop. Waiting for the
        // listener as well as the token makes sure the stream is open before anything is
        // published.
        Assert.True(Waiting.Until(() => host.Log.Contains("Token Received ") && server.Server.Push.Listeners("/topics/PlayGame") == 1));
        Publish(server.Url, "New course", "The fjord is open");
        Assert.True(Waiting.Until(() => host.Log.Lines.Count == 2));
        Assert.Equal(new[] { "Token Received ", "Notification Received New course: The fjord is open" }, host.Log.Lines);

        var token = Assert.Single(server.Server.Push.Tokens);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(token));
    }

    [Fact]
    public void The_service_waits_quietly_for_a_server_that_is_not_there_yet_and_connects_when_it_comes()
    {
        // The port is free but nothing listens on it, so the first attempts fail; the server is
        // later started on this same port.
        int port = LocalMakerServer.FreePort();
        using var host = new HeadlessHost();
        using var push = new ServerPushService($"http://127.0.0.1:{port}", QuickRetry);
        Svc.Push = push;
        LoadManager(host);
        // With a retry delay of 50 ms, 300 ms leaves room for several failed attempts, any of
        // which could have written a line.
        Thread.Sleep(300);
        Assert.Empty(host.Log.Lines); // no server: nothing at all is written

        using var server = LocalMakerServer.Start(port);
        Assert.True(Waiting.Until(() => server.Server.Push.Listeners("/topics/PlayGame") == 1));
        Assert.Equal(new[] { "Token Received " }, host.Log.Lines);
    }

    [Fact]
    public void After_a_restart_of_the_server_the_device_registers_again_and_hears_what_it_missed_once()
    {
        using var server = LocalMakerServer.Start();
        using var host = new HeadlessHost();
        using var push = new ServerPushService(server.Url, QuickRetry);
        Svc.Push = push;
        LoadManager(host);
        var hub = server.Server.Push;
        Assert.True(Waiting.Until(() => hub.Listeners("/topics/PlayGame") == 1));
        Publish(server.Url, "One", "first");
        Assert.True(Waiting.Until(() => host.Log.Contains("Notification Received One: first")));

        // The server forgets its devices and drops their streams; a message comes while the device is away.
        hub.ForgetDevices();
        hub.DropStreams();
        // The second message must be sent while no stream is open. Until looks every 5 ms and a
        // retry waits 50 ms, so the gap can be seen.
        Assert.True(Waiting.Until(() => hub.Listeners("/topics/PlayGame") == 0));
        Publish(server.Url, "Two", "second");
        Assert.True(Waiting.Until(() => host.Log.Contains("Notification Received Two: second")));
        // A second delivery of the same message would need a moment to arrive, so the exact list
        // is compared only after a pause.
        Thread.Sleep(200);
        Assert.Equal(new[]
        {
            "Token Received ", "Notification Received One: first", "Token Received ", "Notification Received Two: second",
        }, host.Log.Lines);
        // One connection is the first and one follows the dropped stream. The second token line
        // comes from registering again after the server forgot the device.
        Assert.Equal(2, push.Connections);
    }

    [Fact]
    public void Without_a_server_address_the_service_does_nothing()
    {
        using var host = new HeadlessHost();
        using var push = new ServerPushService("", QuickRetry);
        Svc.Push = push;
        LoadManager(host);
        // The pause is twice the retry delay, so an attempt to connect would have had time to show
        // itself.
        Thread.Sleep(100);
        host.Step();
        Assert.Empty(host.Log.Lines);
        Assert.Equal(0, push.Connections);
    }

    [Fact]
    public void The_handlers_write_their_lines_once_per_manager_loaded_and_a_missing_message_gives_the_bare_line()
    {
        using var host = new HeadlessHost();
        var push = new ScriptedPush();
        Svc.Push = push;
        LoadManager(host);
        Assert.Equal(new[] { "/topics/PlayGame" }, push.Topics);
        push.Token("secret-token-value");
        push.Message(null);
        Assert.Equal(new[] { "Token Received ", "Notification Received " }, host.Log.Lines);

        host.Log.Clear();
        host.Load("Menu"); // the second load adds a second pair of handlers
        host.Step();
        // Without a title the line holds just the body, and the "title: " part seen with a full
        // message is left out.
        push.Message(new PushMessage(null, "hello"));
        Assert.Equal(new[] { "Notification Received hello", "Notification Received hello" }, host.Log.Lines);
        Assert.Equal(2, push.Topics.Count);
    }

    /// <summary>
    /// A missing title becomes null and not an empty text. Data that is not JSON is not rejected
    /// but becomes the body as it stands.
    /// </summary>
    [Theory]
    [InlineData("{\"title\":\"A\",\"body\":\"B\"}", "A", "B")]
    [InlineData("{\"body\":\"only\"}", null, "only")]
    [InlineData("plain words", null, "plain words")]
    public void Stream_data_becomes_a_message(string data, string? title, string? body)
    {
        Assert.Equal(new PushMessage(title, body), ServerPushService.Parse(data));
    }
}
