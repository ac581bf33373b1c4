using System.Net;
using System.Net.Http.Headers;

namespace Jetwake.Platform;

/// <summary>
/// Web requests over HTTP: a URL-encoded form post and a plain GET, each run on a background thread and
/// polled from the main thread through <see cref="IWebRequest.IsDone"/>. Only http and https addresses
/// are fetched, and a redirect is followed only to another http or https address (at most
/// <see cref="MaxRedirects"/> of them). A body larger than <see cref="MaxBodyBytes"/> fails instead of filling the memory.
/// Disposing a request (or the whole service) cancels it: quitting never waits for the network.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    /// <summary>The largest response body read, in bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    public const int MaxRedirects = 5;

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _closing = new();

    public HttpWebRequests()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by hand: the handler would follow one to any scheme's port.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // No overall time limit: a request runs until it answers, fails or is cancelled.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Jetwake", "1.0"));
    }

    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        // The fields go in the order given, URL-encoded.
        var copy = new List<KeyValuePair<string, string>>(fields);
        return Start(url, HttpMethod.Post, () => new FormUrlEncodedContent(copy));
    }

    public IWebRequest Get(string url) => Start(url, HttpMethod.Get, null);

    private IWebRequest Start(string url, HttpMethod method, Func<HttpContent>? content)
    {
        var request = new HttpWebRequest(_closing.Token);
        if (!IsHttpAddress(url))
        {
            request.Fail("not an http or https address");
            return request;
        }
        request.Run(_client, new Uri(url), method, content);
        return request;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsHttpAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    public void Dispose()
    {
        _closing.Cancel();
        _client.Dispose();
    }
}

/// <summary>One request in flight; its result fields are published before <see cref="IsDone"/> turns true.</summary>
internal sealed class HttpWebRequest : IWebRequest
{
    private readonly CancellationTokenSource _cancel;
    private volatile bool _done;
    private string? _error;
    private byte[] _data = Array.Empty<byte>();
    private string? _text;
    private long _status;

    public HttpWebRequest(CancellationToken closing) => _cancel = CancellationTokenSource.CreateLinkedTokenSource(closing);

    public bool IsDone => _done;
    public string? Error => _done ? _error : null;
    public long StatusCode => _done ? _status : 0;
    public byte[] Data => _done ? _data : Array.Empty<byte>();

    /// <summary>The body as UTF-8 text (empty while running).</summary>
    public string Text => !_done ? "" : _text ??= System.Text.Encoding.UTF8.GetString(_data);

    internal void Fail(string error)
    {
        _error = error;
        _done = true;
    }

    internal void Run(HttpClient client, Uri url, HttpMethod method, Func<HttpContent>? content)
    {
        var token = _cancel.Token;
        // Thread-pool threads are background threads: a pending request never keeps the process alive.
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await Follow(client, url, method, content, token).ConfigureAwait(false);
                if (response is null) return;
                _status = (long)response.StatusCode;
                if (response.Content.Headers.ContentLength > HttpWebRequests.MaxBodyBytes)
                {
                    Fail($"response too large ({response.Content.Headers.ContentLength} bytes)");
                    return;
                }
                var body = await ReadBounded(response.Content, token).ConfigureAwait(false);
                if (body is null)
                {
                    Fail($"response too large (over {HttpWebRequests.MaxBodyBytes} bytes)");
                    return;
                }
                _data = body;
                if (!response.IsSuccessStatusCode)
                {
                    Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                    return;
                }
                _done = true;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                Fail("cancelled");
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request ends: a routine polling it must not wait for ever.
                Fail(e.Message);
            }
            finally
            {
                _cancel.Dispose();
            }
        }, CancellationToken.None);
    }

    /// <summary>Sends the request, following redirects to http and https addresses only; null when it failed.</summary>
    private async Task<HttpResponseMessage?> Follow(HttpClient client, Uri url, HttpMethod method, Func<HttpContent>? content, CancellationToken token)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, url) { Content = content?.Invoke() };
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(url, location);
            if (!HttpWebRequests.IsHttpAddress(next.AbsoluteUri) || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps))
            {
                Fail($"redirected to another scheme ({next.Scheme})");
                return null;
            }
            if (hop == HttpWebRequests.MaxRedirects)
            {
                Fail($"more than {HttpWebRequests.MaxRedirects} redirects");
                return null;
            }
            // See Other, and a post moved or found elsewhere, go on as a plain GET.
            if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
            {
                method = HttpMethod.Get;
                content = null;
            }
            url = next;
        }
    }

    private static async Task<byte[]?> ReadBounded(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > HttpWebRequests.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Releases the request: a running one is cancelled.</summary>
    public void Dispose()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }
}
