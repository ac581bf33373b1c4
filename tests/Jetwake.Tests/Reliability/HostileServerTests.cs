/*
 * Sets the game's web and push clients against a local server that hangs, floods or redirects, and
 * checks that frames continue, that a flood is not read through and that connections close on
 * quitting. Behaviour builds the server's handler: requests picked by a test get the misbehaviour,
 * while the rest get a well-formed reply. Two theories install the real services in Svc and step a
 * HeadlessHost inside the test process. The third runs the whole executable against the same kind
 * of server and reads its log afterwards.
 */
using System.Diagnostics;
using Jetwake.Platform;
using Jetwake.Tests.Services;
using Xunit.Abstractions;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// A maker's server that never answers, answers with 100 MB, or sends the game to another scheme: the frames
/// keep coming, nothing shows, nothing throws, and quitting does not wait for it.
/// </summary>
public sealed class HostileServerTests
{
    /// <summary>
    /// This is 104,857,600 bytes. The tests allow fractions of it: half, 52,428,800, in total for
    /// the banner, and a fifth, 20,971,520, per connection for push messages.
    /// </summary>
    private const long HundredMegabytes = 100L * 1024 * 1024;
    private readonly ITestOutputHelper _output;

    public HostileServerTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// PLACE is replaced by the server's own address when a reply is written, so the request for
    /// the picture comes back to the same server.
    /// </summary>
    private static readonly string Picture = "http://PLACE/banner.png";

    /// <summary>The server's misbehaviour, for the request it picks; the others are answered well.</summary>
    private static Action<RawRequest, RawConnection> Behaviour(string how, Func<RawRequest, bool> target, Func<string> url) => (request, c) =>
    {
        // The good replies carry the game as far as the bad one: a picture can misbehave only
        // after the banner's JSON has named it, and a stream only after registration has returned
        // a token.
        if (!target(request))
        {
            if (request.Path.StartsWith("/push/register")) c.Answer("200 OK", "application/json", "{\"token\": \"device-1\"}");
            else if (request.Path.StartsWith("/push/stream")) { c.Head("200 OK", "Content-Type: text/event-stream", "Cache-Control: no-cache"); c.Hold(); }
            else if (request.Path.EndsWith(".png")) c.Answer("200 OK", "image/png", "not used");
            else c.Answer("200 OK", "application/json", $"{{\"link\": \"http://127.0.0.1/x\", \"banner_id\": 5, \"image\": \"{Picture.Replace("http://PLACE", url())}\"}}");
            return;
        }
        switch (how)
        {
            case "never answers": c.Hold(); break;
            case "100 MB with its length":
                c.Head("200 OK", "Content-Type: application/json", "Content-Length: " + HundredMegabytes);
                c.Flood(HundredMegabytes);
                break;
            // With no length announced, the client cannot refuse from the headers and has to count
            // what it reads.
            case "100 MB without a length":
                c.Head("200 OK", "Content-Type: application/json", "Connection: close");
                c.Flood(HundredMegabytes);
                break;
            case "100 MB in one line":
                c.Head("200 OK", "Content-Type: text/event-stream", "Connection: close");
                // The flood follows this prefix as one unfinished line, so a reader that waits for
                // the line's end must set a limit of its own.
                c.Send("data: ");
                c.Flood(HundredMegabytes);
                break;
            case "a redirect to a file": c.Head("302 Found", "Location: file:///etc/passwd", "Content-Length: 0"); break;
            case "a redirect to ftp": c.Head("301 Moved Permanently", "Location: ftp://127.0.0.1/banner", "Content-Length: 0"); break;
            case "a redirect to a script": c.Head("307 Temporary Redirect", "Location: javascript:alert(1)", "Content-Length: 0"); break;
            // The target is the path just requested, so a client that follows gets the same answer
            // again until it stops by itself.
            case "a redirect to itself": c.Head("302 Found", "Location: " + request.Path, "Content-Length: 0"); break;
            default: throw new ArgumentException(how);
        }
    };

    /// <summary>
    /// Seven behaviours at two places give 14 cases: "answer" spoils the reply to the POST,
    /// "picture" the .png named in a good reply.
    /// </summary>
    public static TheoryData<string, string> BannerCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var how in new[] { "never answers", "100 MB with its length", "100 MB without a length", "a redirect to a file", "a redirect to ftp", "a redirect to a script", "a redirect to itself" })
            foreach (var at in new[] { "answer", "picture" })
                data.Add(how, at);
        return data;
    }

    [Theory]
    [MemberData(nameof(BannerCases))]
    public void The_banner_from_a_hostile_server_stops_neither_frames_nor_quitting(string how, string at)
    {
        // The handler needs the server's address, and the server needs the handler. The lambda
        // captures the variable and reads Url when a request is answered, after the assignment
        // below. A using variable cannot be assigned later, hence the separate using.
        RawServer server = null!;
        server = new RawServer(Behaviour(how, r => at == "answer" ? r.Method == "POST" : r.Path.EndsWith(".png"), () => server.Url));
        using var _ = server;
        var http = new HttpWebRequests();
        using var host = new HeadlessHost();
        Svc.Web = http;
        Svc.ServerUrl = server.Url;
        SceneObject panel = null!;
        JsonParsing banner = null!;
        host.LoadFixture(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Add(new Canvas());
            panel = scene.Create("BannerPanel", canvas);
            var im = panel.Add(new Image());
            // The panel starts hidden, so finding it inactive at the end shows that no banner was
            // put up.
            panel.SetActive(false);
            banner = scene.Create("CrossPromotion").Add(new JsonParsing { im = im, panel = panel });
        });
        host.Step();
        banner.getData();

        // The frames keep coming while the server does its worst, and the game waits for nothing.
        int frames = 0;
        var clock = Stopwatch.StartNew();
        bool settled = false;
        // A silent server produces no log line, so that case runs its full second and must still
        // be unsettled. The others stop at the first error or banner line and have up to 20
        // seconds to reach it.
        while (clock.Elapsed < TimeSpan.FromSeconds(how == "never answers" ? 1 : 20) && !settled)
        {
            host.Step();
            frames++;
            settled = host.Log.Lines.Any(l => l.StartsWith("WWW Error: ") || l.StartsWith("Banner "));
            Thread.Sleep(1);
        }
        Assert.True(how == "never answers" ? !settled : settled, $"after {frames} frames: {string.Join(" / ", host.Log.Lines)}");
        Assert.False(panel.ActiveSelf);
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("ERROR"));
        Assert.True(server.BytesSent < HundredMegabytes / 2, $"the game read {server.BytesSent} bytes of an answer too big to be a banner");

        // Quitting: the pending request is dropped and its connection closed, without waiting for the server.
        var quit = Stopwatch.StartNew();
        host.Engine.Shutdown();
        http.Dispose();
        // The time is reported in the output and not checked. What is checked is that the closed
        // connections catch up with those accepted.
        double quitMs = quit.Elapsed.TotalMilliseconds;
        Assert.True(Waiting.Until(() => server.Connections.Closed == server.Connections.Accepted, 10), $"connections {server.Connections}");
        _output.WriteLine($"{how} at the {at}: {frames} frames in {clock.Elapsed.TotalSeconds:F2} s; quit in {quitMs:F1} ms; {server.BytesSent} bytes sent; {host.Log.Lines.LastOrDefault(l => l.StartsWith("WWW") || l.StartsWith("Banner"))}");
    }

    /// <summary>
    /// Five cases for registering and four for the stream. The second value completes the path
    /// "/push/", both to pick the request to spoil and to wait for it.
    /// </summary>
    public static TheoryData<string, string> PushCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var how in new[] { "never answers", "100 MB with its length", "100 MB without a length", "a redirect to a file", "a redirect to a script" })
            data.Add(how, "register");
        foreach (var how in new[] { "never answers", "100 MB in one line", "a redirect to a file", "a redirect to itself" })
            data.Add(how, "stream");
        return data;
    }

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Push_messages_from_a_hostile_server_cost_nothing_and_stop_at_once(string how, string at)
    {
        RawServer server = null!;
        server = new RawServer(Behaviour(how, r => r.Path.StartsWith("/push/" + at), () => server.Url));
        using var _ = server;
        using var host = new HeadlessHost();
        // A first retry after 20 ms leaves room for repeated connections within the short run of
        // frames below.
        var push = new ServerPushService(server.Url, firstRetry: TimeSpan.FromMilliseconds(20));
        Svc.Push = push;
        host.LoadFixture(scene => scene.Create("Push").AddComponent<CloudMessagingManager>());
        host.Step();

        // Without this wait the checks below could pass simply because no request had been made
        // yet.
        Assert.True(Waiting.Until(() => server.Requests.Any(r => r.Path.StartsWith("/push/" + at)), 10), "the service never reached " + at);
        // The 120 steps sleep 2 ms each, so this lasts at least 240 ms, well beyond the first
        // retry delay.
        for (int i = 0; i < 120; i++) { host.Step(); Thread.Sleep(2); }
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Notification Received") || l.StartsWith("ERROR"));
        // A dropped stream is opened again, each time a little is read: never anything near the 100 MB.
        Assert.True(server.BytesSent / Math.Max(1, server.Connections.Accepted) < HundredMegabytes / 5, $"the service read {server.BytesSent} bytes over {server.Connections.Accepted} connections");

        var quit = Stopwatch.StartNew();
        push.Dispose();
        double quitMs = quit.Elapsed.TotalMilliseconds;
        Assert.True(Waiting.Until(() => server.Connections.Closed == server.Connections.Accepted, 10), $"connections {server.Connections}");
        // Counted after the connections have closed. The 200 ms that follow are ten times the
        // first retry delay, so a retry left running at that delay would raise the count.
        int requests = server.Requests.Count;
        Thread.Sleep(200);
        Assert.Equal(requests, server.Requests.Count); // and it stays quiet
        _output.WriteLine($"{how} at {at}: {requests} requests, {server.BytesSent} bytes sent; stopped in {quitMs:F1} ms");
    }

    [Theory]
    [InlineData("never answers")]
    [InlineData("100 MB without a length")]
    [InlineData("a redirect to a file")]
    public void The_game_quits_at_once_whatever_its_server_does(string how)
    {
        RawServer server = null!;
        server = new RawServer(Behaviour(how, r => r.Method == "POST", () => server.Url));
        using var _ = server;
        string data = Directory.CreateTempSubdirectory("jetwake-hostile").FullName;
        try
        {
            // A returning player: this start of the menu asks for the banner.
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "version": 1, "int": { "SelfAdNo": 1 } }""");
            var clock = Stopwatch.StartNew();
            // Unlike the runs on a damaged store, this one omits --offline, so the requests really
            // go out to the server.
            var r = GameProcess.Run(new[] { "--headless", "--data-dir", data, "--server", server.Url, "--frames", "3000" }, timeout: TimeSpan.FromSeconds(60));
            double seconds = clock.Elapsed.TotalSeconds;
            // A process killed on timeout has an exit code too, so TimedOut is checked beside it.
            Assert.True(r.ExitCode == 0 && !r.TimedOut, GameProcess.Describe(r));
            // Proves that the game asked for the banner and used the push service; a run that
            // contacted nobody would otherwise pass as a quick quit.
            Assert.Contains(server.Requests, q => q.Method == "POST" && q.Path == JsonParsing.RequestPath);
            Assert.Contains(server.Requests, q => q.Path.StartsWith("/push/"));
            var log = File.ReadAllLines(Path.Combine(data, "jetwake.log"));
            Assert.DoesNotContain(log, l => l.StartsWith("ERROR"));
            Assert.True(server.BytesSent < HundredMegabytes / 2, $"the game read {server.BytesSent} bytes");
            _output.WriteLine($"{how}: 3000 frames and the quit in {seconds:F2} s; {server.Requests.Count} requests; {log.LastOrDefault(l => l.StartsWith("WWW") || l.StartsWith("Banner"))}");
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
