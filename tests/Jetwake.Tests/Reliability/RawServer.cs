using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Jetwake.Tests.Reliability;

/// <summary>One request as the raw server read it.</summary>
public sealed record RawRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// An HTTP server on 127.0.0.1 at a free port that answers byte for byte as a test says: slowly, never, too
/// much, or wrongly. Each connection is served on a thread of its own; the server counts what it sent and
/// notices when the client goes away.
/// </summary>
public sealed class RawServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Action<RawRequest, RawConnection> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<RawConnection> _connections = new();
    private readonly Thread _accept;

    public RawServer(Action<RawRequest, RawConnection> answer)
    {
        _answer = answer;
        _listener.Start();
        _accept = new Thread(Accept) { IsBackground = true, Name = "raw server" };
        _accept.Start();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public CancellationToken Stopping => _stop.Token;

    public List<RawRequest> Requests { get; } = new();

    private long _bytesSent;
    public long BytesSent => Interlocked.Read(ref _bytesSent);
    internal void Sent(int n) => Interlocked.Add(ref _bytesSent, n);

    /// <summary>Connections accepted, and how many of them the client has closed (or the server ended).</summary>
    public (int Accepted, int Closed) Connections
    {
        get { lock (_connections) return (_connections.Count, _connections.Count(c => c.Closed)); }
    }

    private void Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            var connection = new RawConnection(this, client);
            lock (_connections) _connections.Add(connection);
            new Thread(() => connection.Serve(_answer)) { IsBackground = true, Name = "raw connection" }.Start();
        }
    }

    internal void Heard(RawRequest r)
    {
        lock (Requests) Requests.Add(r);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_connections) foreach (var c in _connections) c.Close();
    }
}

/// <summary>One client connection of the raw server.</summary>
public sealed class RawConnection
{
    private readonly RawServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private volatile bool _closed;

    internal RawConnection(RawServer server, TcpClient client)
    {
        _server = server;
        _client = client;
        _stream = client.GetStream();
    }

    public bool Closed => _closed;

    public CancellationToken Stopping => _server.Stopping;

    internal void Serve(Action<RawRequest, RawConnection> answer)
    {
        try
        {
            while (!_closed && ReadRequest() is { } request)
            {
                _server.Heard(request);
                answer(request, this);
                if (!KeepAlive) break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        finally { Close(); }
    }

    /// <summary>Set by an answer that leaves the connection open for the next request.</summary>
    public bool KeepAlive { get; set; }

    private RawRequest? ReadRequest()
    {
        var head = new List<byte>();
        while (head.Count < 65536)
        {
            int b = _stream.ReadByte();
            if (b < 0) return null;
            head.Add((byte)b);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        if (headers.TryGetValue("Content-Length", out var length) && int.TryParse(length, out int body))
            for (int i = 0; i < body && _stream.ReadByte() >= 0; i++) { }
        return new RawRequest(first[0], first.Length > 1 ? first[1] : "", headers);
    }

    /// <summary>Sends bytes; false once the client has gone.</summary>
    public bool Send(ReadOnlySpan<byte> bytes)
    {
        if (_closed) return false;
        try
        {
            _stream.Write(bytes);
            _stream.Flush();
            _server.Sent(bytes.Length);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Close();
            return false;
        }
    }

    public bool Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    /// <summary>Status line and headers, then the blank line.</summary>
    public bool Head(string status, params string[] headers) =>
        Send($"HTTP/1.1 {status}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}\r\n");

    /// <summary>A whole answer with its length.</summary>
    public bool Answer(string status, string contentType, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return Head(status, "Content-Type: " + contentType, "Content-Length: " + bytes.Length, KeepAlive ? "Connection: keep-alive" : "Connection: close")
            && Send(bytes);
    }

    /// <summary>Holds the connection without a word until the client or the server ends it.</summary>
    public void Hold()
    {
        // A read returns when the client closes; the server's stop closes the socket under it.
        var buffer = new byte[256];
        try
        {
            while (!_closed && !Stopping.IsCancellationRequested && _stream.Read(buffer) > 0) { }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        Close();
    }

    /// <summary>Streams <paramref name="total"/> bytes of filler, stopping as soon as the client goes.</summary>
    public void Flood(long total)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        for (long sent = 0; sent < total && !Stopping.IsCancellationRequested; sent += chunk.Length)
            if (!Send(chunk.AsSpan(0, (int)Math.Min(chunk.Length, total - sent)))) return;
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try { _client.Close(); } catch (Exception) { /* already gone */ }
    }
}
