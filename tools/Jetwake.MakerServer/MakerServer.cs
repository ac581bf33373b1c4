/*
 * Puts a web front on a BannerDesk and a PushHub, which hold their state in memory, so a restart
 * forgets tokens, messages and requests. Create builds the application and maps the routes; then
 * either StartAsync or RunAsync sets it listening, and DisposeAsync stops it. Banner posts are
 * passed to the desk as raw text. For push, a device first registers for a token and then opens a
 * stream with it; a published message goes into the queues of the topic's listeners, and
 * StreamAsync writes each queue out to its device.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Jetwake.MakerServer;

/// <summary>
/// The maker's web server for the game: the privacy page, the cross-promotion banners and their
/// pictures, and push messages by topic (a POST publishes, a Server-Sent Events stream receives).
/// </summary>
public sealed class MakerServer : IAsyncDisposable
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    private readonly WebApplication _app;

    private MakerServer(WebApplication app, BannerDesk banners, PushHub push)
    {
        _app = app;
        Banners = banners;
        Push = push;
    }

    public BannerDesk Banners { get; }
    public PushHub Push { get; }

    /// <summary>The address the server listens on, e.g. "http://127.0.0.1:5080" (once started).</summary>
    public string Url
    {
        get
        {
            // Only the first address is reported when there are several. With none listed the
            // default is returned, whatever --urls asked for. The trailing slash goes so that a
            // path can be appended.
            var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            return (addresses?.FirstOrDefault() ?? DefaultUrl).TrimEnd('/');
        }
    }

    /// <summary>Builds the server from the command line (--urls ...); <paramref name="quiet"/> logs warnings only.</summary>
    public static MakerServer Create(string[] args, bool quiet = false)
    {
        // The content root follows the program's own folder, so the directory it is started from
        // does not matter.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // UseUrls writes the same setting that --urls fills, so calling it unconditionally would
        // override the command line.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        // One line per start and stop; a request is logged only when something goes wrong.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (quiet) builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Caps a body at 65536 bytes, which matters because the handlers below read bodies whole
        // into memory.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
        var app = builder.Build();
        var server = new MakerServer(app, new BannerDesk(), new PushHub());
        // The handlers use Banners and Push of this instance, so it has to exist before the routes
        // are mapped.
        server.Map(app);
        return server;
    }

    public Task StartAsync(CancellationToken cancel = default) => _app.StartAsync(cancel);

    /// <summary>
    /// Starts the server itself and returns when it shuts down, so it replaces StartAsync and does
    /// not follow it.
    /// </summary>
    public Task RunAsync() => _app.RunAsync();

    public async ValueTask DisposeAsync()
    {
        // An open push stream does not end by itself when the server stops, so the wait for
        // running requests is cut off after two seconds.
        await _app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Built from the host the client asked for, so the links in a banner answer use the same
    /// address that the game reached.
    /// </summary>
    private static string BaseUrl(HttpRequest r) => $"{r.Scheme}://{r.Host}";

    private void Map(WebApplication app)
    {
        app.MapGet("/", () => Results.Text(Pages.Index, "text/html; charset=utf-8"));
        app.MapGet("/privacy.html", () => Results.Text(Pages.Privacy, "text/html; charset=utf-8"));
        app.MapGet("/games/{slug}.html", (string slug) =>
        {
            var banner = Banners.Banners.FirstOrDefault(b => b.Slug == slug);
            return banner is null ? Results.NotFound() : Results.Text(Pages.Game(banner), "text/html; charset=utf-8");
        });

        app.MapPost(BannerDesk.RequestPath, async (HttpRequest request) =>
        {
            // Compares the start only, since a charset may follow the type. A request without a
            // type gets 415 as well.
            if (!(request.ContentType ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
                return Results.Json(new Dictionary<string, string> { ["error"] = "expected a form" }, statusCode: 415);
            // Read as text, not through the form reader, because the desk records the raw body and
            // parses the fields in their order itself.
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
            var answer = Banners.Answer(body, BaseUrl(request));
            // Status and type come from the answer, so a canned one reaches the game with its own
            // status, errors included.
            return Results.Text(answer.Body, answer.ContentType, Encoding.UTF8, answer.Status);
        });

        app.MapGet(BannerDesk.PicturePath + "{id:int}.png", (int id) =>
        {
            var png = Banners.Picture(id);
            return png is null ? Results.NotFound() : Results.Bytes(png, "image/png");
        });

        app.MapPost("/push/register", () =>
        {
            // Null once the hub holds 10,000 tokens. Tokens are not removed one by one;
            // ForgetDevices clears them together.
            var token = Push.Register();
            return token is null
                ? Results.Json(new Dictionary<string, string> { ["error"] = "too many devices" }, statusCode: 503)
                : Results.Json(new Dictionary<string, string> { ["token"] = token });
        });

        app.MapPost("/push/publish", async (HttpRequest request) =>
        {
            string? topic, title, body;
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
                topic = form["topic"]; title = form["title"]; body = form["body"];
            }
            else
            {
                using var doc = await JsonDocument.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted);
                // A missing key, a value that is not a string and a root that is not an object all
                // read as null, so {"title": 5} counts as having no title.
                string? Read(string key) => doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v)
                    && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                topic = Read("topic"); title = Read("title"); body = Read("body");
            }
            // An absent topic falls back to the game's own. Both PlayGame and /topics/PlayGame
            // become /topics/PlayGame, the form in which listeners are compared.
            var canonical = PushHub.Canonical(string.IsNullOrEmpty(topic) ? "/topics/PlayGame" : topic);
            if (canonical is null) return Results.Json(new Dictionary<string, string> { ["error"] = "not a topic name" }, statusCode: 400);
            if (string.IsNullOrEmpty(title) && string.IsNullOrEmpty(body))
                return Results.Json(new Dictionary<string, string> { ["error"] = "a message needs a title or a body" }, statusCode: 400);
            var note = Push.Publish(canonical, title, body);
            // The message is queued but perhaps not yet sent, hence 202. The listeners are counted
            // after publishing, under a separate lock, so a stream opened or closed in between
            // shifts the number.
            return Results.Json(new Dictionary<string, object> { ["id"] = note.Id, ["listeners"] = Push.Listeners(canonical) }, statusCode: 202);
        });

        app.MapGet("/push/stream", StreamAsync);
    }

    private async Task StreamAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // Unlike publishing, a stream has no default topic: leaving it out gives 400. These checks
        // must come before the first write, after which the status can no longer change.
        var topic = PushHub.Canonical(request.Query["topic"]);
        if (topic is null) { response.StatusCode = 400; return; }
        string auth = request.Headers.Authorization.ToString();
        // 7 is the length of "Bearer ". Without that prefix the token is null, which the hub does
        // not know. The check is made on opening only, so forgetting the devices leaves running
        // streams open.
        string? token = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : null;
        if (!Push.Knows(token)) { response.StatusCode = 401; return; }
        // Digits only; anything else, or no header, gives null and nothing is replayed. With 41,
        // the kept messages from 42 on come first.
        long? after = long.TryParse(request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : null;

        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        // Replay and joining happen under one hub lock, so no message can slip between them.
        // Disposal takes the listener off the hub again.
        using var listener = Push.Listen(topic, after);
        // Either the device going away or the hub dropping the stream ends the loop.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, listener.Dropped);
        var stop = ending.Token;
        // A line starting with a colon is a comment that event-stream clients skip. Flushing it
        // sends the headers at once, without waiting for a first message.
        await response.WriteAsync(": connected\n\n", stop);
        await response.Body.FlushAsync(stop);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // A new source for each round, since a cancelled one cannot be reused. It fires
                // after 15 quiet seconds or when the stream ends; the filter on the catch below
                // tells the two apart, and only the quiet case sends a ping.
                using var beat = CancellationTokenSource.CreateLinkedTokenSource(stop);
                beat.CancelAfter(TimeSpan.FromSeconds(15));
                PushNote note;
                try { note = await listener.Queue.Reader.ReadAsync(beat.Token); }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    await response.WriteAsync(": ping\n\n", stop);
                    await response.Body.FlushAsync(stop);
                    continue;
                }
                // JSON writes a line break as \n, so the data stays on one line; a raw blank line
                // would end the event early.
                var data = JsonSerializer.Serialize(new Dictionary<string, string?> { ["title"] = note.Title, ["body"] = note.Body });
                // The id is what a reconnecting device sends back as Last-Event-ID.
                await response.WriteAsync($"id: {note.Id}\nevent: message\ndata: {data}\n\n", stop);
                await response.Body.FlushAsync(stop);
            }
        }
        catch (OperationCanceledException) { /* the device went away */ }
    }
}
