using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Jetwake.MakerServer;

/// <summary>One published push message.</summary>
public sealed record PushNote(long Id, string Topic, string? Title, string? Body);

/// <summary>
/// Push messages by topic. A device registers for a token, opens a stream on a topic with it and hears
/// every message published there from then on; a stream reopened with the last id it saw first hears
/// what it missed (from the last <see cref="Kept"/> messages).
/// </summary>
public sealed class PushHub
{
    public const int Kept = 100;
    public const int MaxDevices = 10_000;

    private readonly ConcurrentDictionary<string, byte> _tokens = new();
    private readonly List<PushNote> _history = new();
    private readonly List<Listener> _listeners = new();
    private long _lastId;

    /// <summary>"PlayGame" and "/topics/PlayGame" name the same topic; null when the name is not a topic.</summary>
    public static string? Canonical(string? topic)
    {
        if (string.IsNullOrEmpty(topic)) return null;
        string name = topic.StartsWith("/topics/", StringComparison.Ordinal) ? topic[8..] : topic;
        if (name.Length is 0 or > 200) return null;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%')) return null;
        return "/topics/" + name;
    }

    public string? Register()
    {
        if (_tokens.Count >= MaxDevices) return null;
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        _tokens[token] = 0;
        return token;
    }

    /// <summary>The tokens handed out so far.</summary>
    public IReadOnlyCollection<string> Tokens => (IReadOnlyCollection<string>)_tokens.Keys;

    public bool Knows(string? token) => token is not null && _tokens.ContainsKey(token);

    /// <summary>Forgets every device (as after a restart): their streams are refused until they register again.</summary>
    public void ForgetDevices() => _tokens.Clear();

    /// <summary>Ends every open stream (as a restart would); devices reconnect by themselves.</summary>
    public void DropStreams()
    {
        lock (_listeners)
            foreach (var l in _listeners) l.Drop();
    }

    public int Listeners(string topic)
    {
        lock (_listeners) return _listeners.Count(l => l.Topic == topic);
    }

    public PushNote Publish(string topic, string? title, string? body)
    {
        lock (_listeners)
        {
            var note = new PushNote(++_lastId, topic, title, body);
            _history.Add(note);
            if (_history.Count > Kept) _history.RemoveAt(0);
            foreach (var l in _listeners)
                if (l.Topic == topic) l.Queue.Writer.TryWrite(note);
            return note;
        }
    }

    /// <summary>Starts hearing a topic; the messages after <paramref name="afterId"/> still kept come first.</summary>
    public Listener Listen(string topic, long? afterId)
    {
        var l = new Listener(topic, this);
        lock (_listeners)
        {
            if (afterId is long after)
                foreach (var n in _history)
                    if (n.Topic == topic && n.Id > after) l.Queue.Writer.TryWrite(n);
            _listeners.Add(l);
        }
        return l;
    }

    internal void Leave(Listener l)
    {
        lock (_listeners) _listeners.Remove(l);
    }

    public sealed class Listener : IDisposable
    {
        private readonly PushHub _hub;

        internal Listener(string topic, PushHub hub) { Topic = topic; _hub = hub; }

        public string Topic { get; }

        // Bounded: a device that stops reading loses old messages rather than the server its memory.
        public Channel<PushNote> Queue { get; } = Channel.CreateBounded<PushNote>(
            new BoundedChannelOptions(Kept) { FullMode = BoundedChannelFullMode.DropOldest });

        private readonly CancellationTokenSource _dropped = new();

        /// <summary>Cancelled when the server drops the stream.</summary>
        public CancellationToken Dropped => _dropped.Token;

        internal void Drop() => _dropped.Cancel();

        public void Dispose()
        {
            _hub.Leave(this);
            _dropped.Dispose();
        }
    }
}
