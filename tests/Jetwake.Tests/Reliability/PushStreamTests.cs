using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Jetwake.Platform;
using Jetwake.Tests.Services;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// The maker's push server, on 127.0.0.1, with one stream open for all the messages; the real push service
/// reads it and the real push manager writes each message to the log.
/// </summary>
public sealed class PushStreamFixture : IDisposable
{
    public readonly RawServer Server;
    public readonly HeadlessHost Host = new();
    public readonly ServerPushService Push;
    private readonly BlockingCollection<byte[]> _feed = new();
    public int Streams;

    public PushStreamFixture()
    {
        Server = new RawServer((request, c) =>
        {
            if (request.Path.StartsWith("/push/register")) { c.Answer("200 OK", "application/json", "{\"token\": \"device-7\"}"); return; }
            Interlocked.Increment(ref Streams);
            c.Head("200 OK", "Content-Type: text/event-stream", "Cache-Control: no-cache");
            try
            {
                foreach (var bytes in _feed.GetConsumingEnumerable(c.Stopping))
                    if (!c.Send(bytes)) return;
            }
            catch (OperationCanceledException) { }
        });
        Push = new ServerPushService(Server.Url, firstRetry: TimeSpan.FromMilliseconds(20));
        Svc.Push = Push;
        Host.LoadFixture(scene => scene.Create("Push").AddComponent<CloudMessagingManager>());
        Host.Step();
    }

    public void Send(byte[] bytes) => _feed.Add(bytes);

    public void Dispose()
    {
        Push.Dispose();
        Server.Dispose();
        Host.Dispose();
    }
}

/// <summary>
/// 5,000 generated push messages, in 50 runs of 100 with every kind of line the stream may carry between
/// them: each message reaches the log once, in order, as its text form, and nothing throws.
/// </summary>
public sealed class PushStreamTests : IClassFixture<PushStreamFixture>
{
    private readonly PushStreamFixture _stream;
    private static int _runs;

    public PushStreamTests(PushStreamFixture stream) => _stream = stream;

    /// <summary>One event as written on the stream, and the log line it must give (null: none).</summary>
    public sealed record PushEvent(string Wire, string? Expected)
    {
        public override string ToString() => Wire.Replace("\r", "\\r").Replace("\n", "\\n");
    }

    public static class Generators
    {
        private static readonly Gen<string> AnyText = Gen.OneOf(
            ArbMap.Default.GeneratorFor<string>().Select(s => s ?? ""),
            ArbMap.Default.GeneratorFor<UnicodeString>().Select(s => s.Item ?? ""),
            Gen.Elements("", " ", "Race day!", "\"quoted\"", "a: b", "data: inner", "id: 9", "\u00e9\u4e16\ud83c\udfc1", "\\n", "{", "}", "null"));

        // Whole text: no lone surrogates (they cannot cross the wire as UTF-8).
        private static readonly Gen<string> Text = AnyText.Select(t => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(t)));

        private static readonly Gen<string> Newline = Gen.Elements("\n", "\r\n", "\r");

        /// <summary>What the game writes for a message of this title and body.</summary>
        private static string Line(string? title, string? body) =>
            "Notification Received " + (title is null ? body ?? "" : $"{title}: {body}");

        private static readonly Gen<(string data, string expected)> Json =
            from title in Gen.OneOf(Text.Select(t => (json: JsonSerializer.Serialize(t), value: (string?)t)),
                Gen.Elements((json: "null", value: (string?)null), (json: "42", value: (string?)null), (json: "[\"t\"]", value: (string?)null)))
            from body in Gen.OneOf(Text.Select(t => (json: JsonSerializer.Serialize(t), value: (string?)t)),
                Gen.Elements((json: "false", value: (string?)null), (json: "{}", value: (string?)null)))
            from titleFirst in ArbMap.Default.GeneratorFor<bool>()
            from extra in Gen.Elements("", ", \"sound\": \"default\"", ", \"badge\": 3")
            let members = titleFirst ? $"\"title\": {title.json}, \"body\": {body.json}" : $"\"body\": {body.json}, \"title\": {title.json}"
            select ("{" + members + extra + "}", Line(title.value, body.value));

        // Plain text: not a JSON object, so the whole text is the body; it may run over several data lines.
        private static readonly Gen<(string data, string expected)> Plain =
            from lines in Gen.NonEmptyListOf(Text.Select(t => t.Replace("\r", "").Replace("\n", "")))
            let data = "~" + string.Join("\n", lines)
            select (data, Line(null, data));

        private static readonly Gen<string> Noise = Gen.Elements(
            ": heartbeat", ":", "retry: 10", "foo: bar", "event", "id: ", "dataX: not data", "Data: case counts");

        private static Gen<PushEvent> Message =>
            from payload in Gen.Frequency((3, Json), (2, Plain))
            from nl in Newline
            from id in Gen.Choose(0, 3)
            from kind in Gen.Elements("", "event: message" + "\n", "event:message\n")
            from noise in Gen.ListOf(Noise, 2)
            let dataLines = string.Concat(payload.data.Split('\n').Select(l => "data: " + l + "\n"))
            let wire = (id == 0 ? "" : $"id: m{id}\n") + kind + string.Concat(noise.Select(n => n + "\n")) + dataLines + "\n"
            select new PushEvent(wire.Replace("\n", nl), payload.expected);

        // Events the game must not show: another kind, or no data at all.
        private static readonly Gen<PushEvent> Silent = Gen.Elements(
            new PushEvent("event: ping\ndata: {\"title\": \"no\"}\n\n", null),
            new PushEvent("id: 5\nevent: message\n\n", null),
            new PushEvent(": only a comment\n\n", null),
            new PushEvent("\n\n\n", null));

        public static Arbitrary<PushEvent[]> Batches() =>
            Gen.ArrayOf(Gen.Frequency((9, Message), (1, Silent)), 100).ToArbitrary();
    }

    [Property(MaxTest = 50, Arbitrary = new[] { typeof(Generators) })]
    public Property Every_message_of_a_stream_reaches_the_log_once_and_in_order(PushEvent[] batch)
    {
        int run = Interlocked.Increment(ref _runs);
        string sentinel = $"Notification Received ~end of run {run}";
        _stream.Host.Log.Clear();
        var wire = string.Concat(batch.Select(e => e.Wire)) + $"data: ~end of run {run}\n\n";
        _stream.Send(Encoding.UTF8.GetBytes(wire));

        bool arrived = Waiting.Until(() => _stream.Host.Log.Lines.Contains(sentinel), 20);
        var heard = _stream.Host.Log.Lines.Where(l => l.StartsWith("Notification Received", StringComparison.Ordinal) && l != sentinel).ToList();
        var expected = batch.Where(e => e.Expected is not null).Select(e => e.Expected!).ToList();
        int firstDifference = Enumerable.Range(0, Math.Min(heard.Count, expected.Count)).FirstOrDefault(i => heard[i] != expected[i], -1);

        return arrived.Label("the run's last message arrived")
            .And((_stream.Streams == 1).Label($"one stream for all ({_stream.Streams} opened)"))
            .And((heard.Count == expected.Count && firstDifference < 0).Label(
                $"{heard.Count} lines for {expected.Count} messages; first difference at {firstDifference}: " +
                (firstDifference >= 0 ? $"heard \"{heard[firstDifference]}\", expected \"{expected[firstDifference]}\"" : "")))
            .And(_stream.Host.Log.Lines.All(l => !l.StartsWith("ERROR", StringComparison.Ordinal)).Label("nothing throws"));
    }
}
