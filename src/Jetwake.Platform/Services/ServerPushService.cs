using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Jetwake.Platform;

/// <summary>
/// Push messages from the maker's server. The device registers once for a token
/// (POST /push/register, answered with {"token": "..."}), then keeps a Server-Sent Events stream open per
/// subscribed topic (GET /push/stream?topic=..., the token in the Authorization header). Each "message"
/// event's data, {"title": ..., "body": ...}, becomes a <see cref="PushMessage"/>.
/// <para>
/// Lost connections are retried after a wait that doubles while the server stays away (from
/// <c>firstRetry</c> up to a minute), resuming
/// after the last message seen, so none is delivered twice. Without a server the service does nothing,
/// and it never writes to the log: the token is the device's secret and is never shown. The events are
/// raised on the service's background threads. Disposing stops everything at once.
/// </para>
/// </summary>
public sealed class ServerPushService : IPushService, IDisposable
{
    /// <summary>The longest line of a stream that is read; a longer one drops the connection.</summary>
    public const int MaxLineBytes = 64 * 1024;

    private static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(1);

    private readonly string _server;
    private readonly TimeSpan _firstRetry;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _registering = new(1, 1);
    private readonly HashSet<string> _topics = new();
    private string? _token;

    /// <param name="serverUrl">The maker's server, e.g. "http://127.0.0.1:5080"; empty for none.</param>
    /// <param name="firstRetry">The first wait before a reconnection (doubles up to a minute).</param>
    public ServerPushService(string serverUrl, TimeSpan? firstRetry = null)
    {
        _server = serverUrl.TrimEnd('/');
        _firstRetry = firstRetry ?? TimeSpan.FromSeconds(1);
        // No redirects (the protocol has none; the handler would follow one to any scheme), and an answer
        // read whole is no longer than a line: a hostile server cannot make us hold 100 MB.
        _client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxLineBytes,
        };
    }

    public event Action<string>? TokenReceived;
    public event Action<PushMessage?>? MessageReceived;

    /// <summary>Connections made so far (first ones and reconnections), for tests and tools.</summary>
    public int Connections => _connections;
    private int _connections;

    public void Subscribe(string topic)
    {
        if (!HttpWebRequests.IsHttpAddress(_server) || string.IsNullOrEmpty(topic)) return;
        lock (_topics)
        {
            if (_stop.IsCancellationRequested || !_topics.Add(topic)) return; // one stream per topic
        }
        var token = _stop.Token;
        _ = Task.Run(() => Listen(topic, token), CancellationToken.None);
    }

    private async Task Listen(string topic, CancellationToken stop)
    {
        var wait = _firstRetry;
        var seen = new LastSeen();
        while (!stop.IsCancellationRequested)
        {
            bool connected = false;
            try
            {
                string deviceToken = await Token(stop).ConfigureAwait(false);
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{_server}/push/stream?topic={Uri.EscapeDataString(topic)}");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", deviceToken);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                if (seen.Id is not null) request.Headers.TryAddWithoutValidation("Last-Event-ID", seen.Id);
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.Unauthorized)
                {
                    ForgetToken(deviceToken); // the server no longer knows us: register again
                }
                else if (response.IsSuccessStatusCode)
                {
                    connected = true;
                    Interlocked.Increment(ref _connections);
                    await using var stream = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
                    await ReadEvents(stream, seen, stop).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception) { /* no server, or it went away: quietly try again later */ }

            if (connected) wait = _firstRetry; // a stream that ended is reopened soon, then with the doubling wait
            try { await Task.Delay(wait, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            wait = wait * 2 > LongestRetry ? LongestRetry : wait * 2;
        }
    }

    /// <summary>The device's token, registering for one when there is none yet.</summary>
    private async Task<string> Token(CancellationToken stop)
    {
        var known = Volatile.Read(ref _token);
        if (known is not null) return known;
        await _registering.WaitAsync(stop).ConfigureAwait(false);
        try
        {
            if (_token is not null) return _token;
            using var response = await _client.PostAsync($"{_server}/push/register", new StringContent(""), stop).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
            if (body.Length > MaxLineBytes) throw new InvalidDataException("registration answer too long");
            using var doc = JsonDocument.Parse(body);
            var token = doc.RootElement.GetProperty("token").GetString();
            if (string.IsNullOrEmpty(token)) throw new InvalidDataException("registration without a token");
            Volatile.Write(ref _token, token);
            Raise(TokenReceived, token);
            return token;
        }
        finally { _registering.Release(); }
    }

    private void ForgetToken(string token) => Interlocked.CompareExchange(ref _token, null, token);

    /// <summary>The id of the last message heard on a topic, kept across reconnections.</summary>
    private sealed class LastSeen
    {
        public string? Id;
    }

    /// <summary>Reads "id:", "event:" and "data:" fields up to each blank line, until the stream ends.</summary>
    private async Task ReadEvents(Stream stream, LastSeen seen, CancellationToken stop)
    {
        var reader = new LineReader(stream);
        string? id = null, kind = null;
        var data = new StringBuilder();
        while (true)
        {
            var line = await reader.ReadLine(stop).ConfigureAwait(false);
            if (line is null) return;
            if (line.Length == 0)
            {
                // An event without a name, or with an empty one, is a message.
                if (data.Length > 0 && (string.IsNullOrEmpty(kind) || kind == "message"))
                {
                    if (data[^1] == '\n') data.Length--;
                    Raise(MessageReceived, Parse(data.ToString()));
                }
                if (id is not null) seen.Id = id;
                id = null; kind = null; data.Clear();
                continue;
            }
            if (line[0] == ':') continue; // a comment: the server's heartbeat
            int colon = line.IndexOf(':');
            string field = colon < 0 ? line : line[..colon];
            string value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' ')) value = value[1..];
            switch (field)
            {
                case "id": id = value; break;
                case "event": kind = value; break;
                case "data":
                    if (data.Length + value.Length > MaxLineBytes) throw new InvalidDataException("message too long");
                    data.Append(value).Append('\n');
                    break;
            }
        }
    }

    /// <summary>A message from the event's data: JSON with "title" and "body", or else the plain text as the body.</summary>
    internal static PushMessage Parse(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                string? Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                return new PushMessage(Text("title"), Text("body"));
            }
        }
        catch (JsonException) { }
        return new PushMessage(null, data);
    }

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(value); }
            catch (Exception) { /* a failing handler must not stop the stream or the other handlers */ }
        }
    }

    public void Dispose()
    {
        lock (_topics) _stop.Cancel();
        _client.Dispose();
    }

    /// <summary>UTF-8 lines ending in LF, CR LF or CR, each at most <see cref="MaxLineBytes"/>.</summary>
    private sealed class LineReader
    {
        private readonly Stream _stream;
        private readonly byte[] _buffer = new byte[8192];
        private readonly MemoryStream _line = new();
        private int _pos, _len;
        private bool _skipLf;

        public LineReader(Stream stream) => _stream = stream;

        public async Task<string?> ReadLine(CancellationToken stop)
        {
            _line.SetLength(0);
            while (true)
            {
                if (_pos == _len)
                {
                    _len = await _stream.ReadAsync(_buffer, stop).ConfigureAwait(false);
                    _pos = 0;
                    if (_len == 0) return null; // the stream ended; a partial line is dropped
                }
                byte b = _buffer[_pos++];
                if (_skipLf) { _skipLf = false; if (b == '\n') continue; }
                if (b == '\n' || b == '\r')
                {
                    _skipLf = b == '\r';
                    return Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length);
                }
                if (_line.Length >= MaxLineBytes) throw new InvalidDataException("line too long");
                _line.WriteByte(b);
            }
        }
    }
}
