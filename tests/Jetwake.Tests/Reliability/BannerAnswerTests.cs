/*
 * Feeds generated server answers and pictures to the banner script and compares what it does with
 * a small model of the rules. Generators draws a BannerCase, GeneratedWeb serves its body and
 * picture in place of the network, and the property loads a tiny scene, asks for the data, steps a
 * few frames and taps the panel if it shows. BannerCase predicts the outcome through WholeAnswer
 * and ShowsBanner, so a change to the rules needs the same change there. One host serves all cases
 * of a run, so each case has to reset what the one before left behind.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Jetwake.Platform;
using Png = Jetwake.MakerServer.Png;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// Generated answers of the maker's server to the banner's request, and generated pictures, through the real
/// banner behaviour and its routines: nothing throws, and the panel shows only for a whole answer whose
/// picture decodes. A tap on a shown banner opens only a web address.
/// </summary>
public sealed partial class BannerAnswerTests : IDisposable
{
    // ---- what the server answers ----

    /// <summary>A JSON value as the model knows it: its kind and its text in the answer.</summary>
    public sealed record Value(string Kind, string Json)
    {
        /// <summary>The text the banner reads from it: a string's content, a number's digits; null for other kinds.</summary>
        public string? Text => Kind switch
        {
            "string" => ValidText(Json),
            "number" => Json,
            _ => null,
        };

        // A string that is not whole Unicode (a lone surrogate) cannot be read as text.
        private static string? ValidText(string json)
        {
            try { return JsonSerializer.Deserialize<string>(json); }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
        }

        public override string ToString() => Json;
    }

    /// <summary>
    /// Only Whole may lead to a visible banner. NotFound makes the web reply with a 404; the other
    /// kinds arrive as a successful download whose bytes must fail to decode.
    /// </summary>
    public enum PictureKind { Whole, Truncated, Garbage, Empty, Enormous, NotFound }

    /// <summary>
    /// For a whole picture, width and height are what the sprite must measure. For an enormous one
    /// they are what the header claims, and they are 0 where there is no picture at all.
    /// </summary>
    public sealed record Picture(PictureKind Kind, int Width, int Height, byte[] Bytes)
    {
        public override string ToString() => $"{Kind} {Width}x{Height} ({Bytes.Length} bytes)";
    }

    /// <summary>One answer: the three keys (absent when null), extra keys, the form it is sent in, the picture.</summary>
    public sealed record BannerCase(Value? Link, Value? Id, Value? Image, string[] Extras, string Form, bool PostFails, Picture Picture)
    {
        /// <summary>
        /// A missing key and a JSON null are different cases: a null Value leaves the key out,
        /// while a Value of kind "null" writes the key with null after it.
        /// </summary>
        public string Body()
        {
            var members = new List<string>();
            if (Link is not null) members.Add("\"link\": " + Link.Json);
            if (Id is not null) members.Add("\"banner_id\": " + Id.Json);
            if (Image is not null) members.Add("\"image\": " + Image.Json);
            members.AddRange(Extras);
            string obj = "{" + string.Join(", ", members) + "}";
            // Truncation keeps two thirds, rounded down, so the closing brace is always lost: "{}"
            // has 2 characters, 2 * 2 / 3 is 1, and "{" remains. The doubly nested form really
            // wraps the object in 200 lists. WholeAnswer accepts only the plain object form.
            return Form switch
            {
                "object" => obj,
                "truncated" => obj[..(obj.Length * 2 / 3)],
                "in a list" => "[" + obj + "]",
                "doubly nested" => new string('[', 200) + obj + new string(']', 200),
                "trailing junk" => obj + " }{",
                _ => Form, // a body that is not an object at all, as generated
            };
        }

        /// <summary>The rule: a whole JSON object with a link and an image (text or number) and a whole-number id.</summary>
        public bool WholeAnswer =>
            !PostFails && Form == "object" && Link?.Text is not null && Image?.Text is not null
            && Id?.Text is { } id && DecimalInt().IsMatch(id)
            && long.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n is >= int.MinValue and <= int.MaxValue;

        public bool ImageIsWebAddress => Uri.TryCreate(Image?.Text, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https") && u.Host.Length > 0;

        /// <summary>
        /// A link that is not a web address does not keep the banner from showing; it matters only
        /// when the banner is tapped.
        /// </summary>
        public bool ShowsBanner => WholeAnswer && ImageIsWebAddress && Picture.Kind == PictureKind.Whole;

        public override string ToString()
        {
            string body = Body();
            // One of the extra members holds 70000 characters, which would drown a failure report.
            if (body.Length > 400) body = body[..400] + $"... ({body.Length} characters)";
            return $"body {body} | post fails {PostFails} | picture {Picture}";
        }
    }

    /// <summary>
    /// Allows a sign and ASCII digits only: "+7", "007" and "-0" pass, while " 12", "1e3", "12.0"
    /// and digits of other scripts do not. Size is judged afterwards in WholeAnswer: 2147483648
    /// passes here and parses as a long but is over the int range, and a number too long even for a
    /// long fails to parse.
    /// </summary>
    [GeneratedRegex("^[+-]?[0-9]+$")]
    private static partial Regex DecimalInt();

    /// <summary>
    /// Static fields are initialised in the order they are written, so Numbers, Others, Broken and
    /// WebAddresses must stay above Links, Ids and Images. Moved below them, they would still be
    /// null when those are built.
    /// </summary>
    public static class Generators
    {
        /// <summary>
        /// With samples given, three draws in four take one of them and one in four takes arbitrary
        /// text; without samples all text is arbitrary. A null string is turned into an empty one.
        /// </summary>
        private static Gen<string> Text(params string[] samples)
        {
            var any = Gen.OneOf(
                ArbMap.Default.GeneratorFor<string>().Select(s => s ?? ""),
                ArbMap.Default.GeneratorFor<UnicodeString>().Select(s => s.Item ?? ""));
            return samples.Length == 0 ? any : Gen.Frequency((3, Gen.Elements(samples)), (1, any));
        }

        /// <summary>
        /// The serializer does the quoting and escaping, so quotes and line breaks in the text
        /// still give well-formed JSON.
        /// </summary>
        private static Gen<Value> StringOf(Gen<string> text) => text.Select(t => new Value("string", JsonSerializer.Serialize(t)));

        /// <summary>
        /// Numbers are kept as text, so forms such as "-0", "1e3" and "12.0" reach the banner
        /// exactly as written. The fixed samples sit on and just past both ends of the int range
        /// and include values beyond a long or a double.
        /// </summary>
        private static readonly Gen<Value> Numbers = Gen.OneOf(
            ArbMap.Default.GeneratorFor<int>().Select(i => i.ToString(CultureInfo.InvariantCulture)),
            ArbMap.Default.GeneratorFor<long>().Select(i => i.ToString(CultureInfo.InvariantCulture)),
            Gen.Elements("0", "-0", "12", "2147483647", "2147483648", "-2147483648", "-2147483649", "1.5", "1e3", "12.0",
                "99999999999999999999999", "1E400", "-1e-400", "0.0000001"))
            .Select(n => new Value("number", n));

        /// <summary>
        /// For these kinds Text is null, so the key is present but cannot be used. A web address
        /// inside a list or an object must not be picked out of it.
        /// </summary>
        private static readonly Gen<Value> Others = Gen.Elements(
            new Value("null", "null"), new Value("bool", "true"), new Value("bool", "false"),
            new Value("array", "[]"), new Value("array", "[\"http://127.0.0.1/a.png\"]"), new Value("object", "{}"),
            new Value("object", "{\"url\": \"http://127.0.0.1/a.png\"}"));

        // Strings that are well-formed JSON but not whole text: a lone surrogate, escaped.
        private static readonly Gen<Value> Broken = Gen.Elements(
            new Value("string", "\"\\ud800\""), new Value("string", "\"http://127.0.0.1/\\udfff.png\""), new Value("string", "\"1\\ud83d\""));

        /// <summary>
        /// The path is escaped, so whatever text is drawn, the result remains an absolute web
        /// address with a host and satisfies ImageIsWebAddress.
        /// </summary>
        private static readonly Gen<Value> WebAddresses =
            from scheme in Gen.Elements("http", "https", "HTTP")
            from host in Gen.Elements("127.0.0.1", "localhost", "127.0.0.1:8080", "[::1]")
            from path in ArbMap.Default.GeneratorFor<string>()
            select new Value("string", JsonSerializer.Serialize($"{scheme}://{host}/{Uri.EscapeDataString(path ?? "")}.png"));

        /// <summary>
        /// Leaves a key out in one case of nine. All three keys are then present in (8/9)^3, about
        /// 70 percent of cases, which keeps whole answers common.
        /// </summary>
        private static Gen<Value?> Maybe(Gen<Value> present) => Gen.Frequency(
            (1, Gen.Constant<Value?>(null)), (8, present.Select(v => (Value?)v)));

        /// <summary>
        /// Many of these samples are not web addresses. They are valid as link text, so the banner
        /// may still show, and the tap must then refuse to open them.
        /// </summary>
        private static readonly Gen<Value> Links = Gen.Frequency(
            (5, StringOf(Text("http://127.0.0.1/store", "https://127.0.0.1/game?id=4&x=\"y\"", "file:///etc/passwd", "javascript:alert(1)",
                "--help", "/usr/bin/xterm", "http://", "mailto:a@b", "HTTP://127.0.0.1/UP", "ftp://127.0.0.1/x", " http://127.0.0.1/space",
                "http://127.0.0.1/\n--x", "", "data:text/html,<b>x</b>", "\\\\host\\share", "https://[::1]/v6"))),
            (2, Numbers), (1, Others), (1, Broken));

        /// <summary>
        /// An id may come as a number or as a string, and both go through the same digit and range
        /// rule, so the samples mix forms that pass, such as "+7" and "007", with near misses such
        /// as "12 " and "1_000".
        /// </summary>
        private static readonly Gen<Value> Ids = Gen.Frequency(
            (4, Numbers),
            (4, StringOf(Text("12", "+7", "-3", " 12", "12 ", "0x1F", "1_000", "١٢", "2147483648", "-0", "007", "", "12abc", "NaN"))),
            (1, Others), (1, Broken));

        /// <summary>
        /// Sure web addresses have 6 parts in 15, because the random texts are rarely addresses and
        /// the shown case would otherwise be too seldom tested.
        /// </summary>
        private static readonly Gen<Value> Images = Gen.Frequency(
            (6, StringOf(Text("http://127.0.0.1/banner.png", "https://127.0.0.1/b.png?size=big", "HTTP://127.0.0.1/B.PNG",
                "file:///etc/passwd", "ftp://127.0.0.1/b.png", "http://", "//127.0.0.1/b.png", "banner.png", "", "javascript:x"))),
            (6, WebAddresses), (1, Numbers), (1, Others), (1, Broken));

        /// <summary>
        /// Each body gets three of these, possibly repeated. The model ignores them, so a "LINK" in
        /// capitals or a link inside a nested object must not stand in for the real key.
        /// </summary>
        private static readonly Gen<string[]> Extras = Gen.ArrayOf(Gen.Elements(
            "\"title\": \"Harbour\"", "\"link2\": null", "\"image_width\": 728", "\"nested\": {\"link\": \"http://x\"}",
            "\"\": \"\"", "\"LINK\": \"http://127.0.0.1/other\"", "\"big\": \"" + new string('x', 70000) + "\""), 3);

        /// <summary>
        /// Ten cases in 13 send the plain object. Other draws are either a form name that Body
        /// knows or the literal body itself; the "~" in front of random text also keeps it from
        /// matching a form name by chance.
        /// </summary>
        private static readonly Gen<string> Forms = Gen.Frequency(
            (10, Gen.Constant("object")),
            (1, Gen.Elements("truncated", "in a list", "doubly nested", "trailing junk")),
            (1, Gen.Elements("", "null", "42", "\"link\"", "<html><body>502 Bad Gateway</body></html>", "\u0000\u0001\u0002", "{", "}",
                "{\"link\": \"http://127.0.0.1\", \"banner_id\": 1, \"image\": \"http://127.0.0.1/b.png\"", "\uFEFF")),
            (1, Text().Select(t => "~" + t))); // never JSON

        private static readonly Gen<Picture> Pictures = Gen.Frequency(
            (6, Gen.Zip(Gen.Choose(1, 40), Gen.Choose(1, 40)).Select(s => Whole(s.Item1, s.Item2))),
            (1, Gen.Zip(Gen.Choose(2, 40), Gen.Choose(2, 40)).Select(s => Truncated(Whole(s.Item1, s.Item2)))),
            (1, Gen.Choose(1, 3000).Select(Garbage)),
            (1, Gen.Constant(new Picture(PictureKind.Empty, 0, 0, Array.Empty<byte>()))),
            (1, Gen.Elements(5000, 40000, int.MaxValue).Select(Enormous)),
            (1, Gen.Constant(new Picture(PictureKind.NotFound, 0, 0, Encoding.UTF8.GetBytes("<h1>404</h1>")))));

        private static Picture Whole(int w, int h)
        {
            var rgba = new byte[w * h * 4];
            // Four bytes for each pixel, filled with a running pattern of which the cast keeps the
            // low byte: with w = 1 and i = 7 the sum 260 becomes 4. The width shifts the pattern.
            for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + w);
            return new Picture(PictureKind.Whole, w, h, Png.Encode(w, h, rgba));
        }

        // Cut inside the picture data: the header survives, the pixels do not.
        private static Picture Truncated(Picture p) => p with { Kind = PictureKind.Truncated, Bytes = p.Bytes[..Math.Max(40, p.Bytes.Length / 2)] };

        // Random bytes that no picture format takes: the second byte rules out even the headerless ones.
        private static Picture Garbage(int n)
        {
            // Two bytes are added so that both fixed positions exist even for n = 1. The generator
            // is seeded with n, so the same length gives the same bytes in every run.
            var b = new byte[n + 2];
            new Random(n).NextBytes(b);
            b[0] = 0;
            b[1] = 7;
            return new Picture(PictureKind.Garbage, 0, 0, b);
        }

        // A small picture whose header claims a vast size.
        private static Picture Enormous(int side)
        {
            // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
            // header chunk, so the width is at offset 16 and the height at 20, both big-endian.
            // The pixel data remains that of a 1 by 1 picture.
            var bytes = Whole(1, 1).Bytes;
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), side);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), side);
            return new Picture(PictureKind.Enormous, side, side, bytes);
        }

        /// <summary>
        /// Draws the seven parts independently, with the post itself failing in one case of 16. No
        /// shrinker is supplied, so a failing case is reported as it was drawn.
        /// </summary>
        public static Arbitrary<BannerCase> Cases() => (
            from link in Maybe(Links)
            from id in Maybe(Ids)
            from image in Maybe(Images)
            from extras in Extras
            from form in Forms
            from postFails in Gen.Frequency((15, Gen.Constant(false)), (1, Gen.Constant(true)))
            from picture in Pictures
            select new BannerCase(link, id, image, extras, form, postFails, picture)).ToArbitrary();
    }

    // ---- the web, answering as generated ----

    private sealed class Answer : IWebRequest
    {
        public Answer(string? error, byte[] data, long status) { Error = error; Data = data; StatusCode = status; }
        /// <summary>
        /// Every answer is complete from the start, so the banner's routine never has to wait for
        /// the network.
        /// </summary>
        public bool IsDone => true;
        public string? Error { get; }
        public byte[] Data { get; }
        public string Text => Encoding.UTF8.GetString(Data);
        public long StatusCode { get; }
        public void Dispose() { }
    }

    /// <summary>Answers the post with the generated body and any picture download with the generated picture.</summary>
    private sealed class GeneratedWeb : IWebRequests
    {
        /// <summary>
        /// Must be set before the banner asks for anything, since both kinds of request read it.
        /// </summary>
        public BannerCase Case = null!;
        public readonly List<string> Gets = new();

        public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
            Case.PostFails ? new Answer("HTTP 500 Internal Server Error", Array.Empty<byte>(), 500) : new Answer(null, Encoding.UTF8.GetBytes(Case.Body()), 200);

        public IWebRequest Get(string url)
        {
            // Recorded before the address is checked, so a refused address also counts as asked
            // for. The property relies on this: a whole answer must cause exactly one Get, even if
            // its image is "banner.png".
            Gets.Add(url);
            // As the real requests do: nothing but a web address is fetched.
            if (!HttpWebRequests.IsHttpAddress(url)) return new Answer("not an http or https address", Array.Empty<byte>(), 0);
            return Case.Picture.Kind == PictureKind.NotFound
                ? new Answer("HTTP 404 Not Found", Case.Picture.Bytes, 404)
                : new Answer(null, Case.Picture.Bytes, 200);
        }
    }

    /// <summary>
    /// The property's cases all run on one instance of this class, so the host, the web and the
    /// launch list are shared from case to case.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GeneratedWeb _web = new();
    private readonly List<ProcessStartInfo> _launched = new();

    public BannerAnswerTests()
    {
        Svc.Web = _web;
        Svc.ServerUrl = "http://127.0.0.1:9";
        // The opener gets a callback that notes the process it would have started and reports
        // success, so a tap opens nothing on the machine running the tests.
        Svc.Urls = new SystemUrlOpener(p => { lock (_launched) _launched.Add(p); return true; });
    }

    public void Dispose() => _host.Dispose();

    [Property(MaxTest = 5000, Arbitrary = new[] { typeof(Generators) })]
    public Property A_banner_shows_only_for_a_whole_answer_with_a_picture_that_decodes(BannerCase c)
    {
        // A fresh store: the banner's first frame only counts its first start, so the one request is ours.
        PreferenceStore.Backing = new MemoryPreferences();
        _web.Case = c;
        _web.Gets.Clear();
        _launched.Clear();
        // Errors are judged from the log, so lines of the case before must go or they would fail
        // this one.
        _host.Log.Clear();
        SceneObject panel = null!;
        Image im = null!;
        Button tap = null!;
        JsonParsing banner = null!;
        _host.LoadFixture(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Add(new Canvas());
            panel = scene.Create("BannerPanel", canvas);
            panel.Add(UiRect.At(new(0.5f, 0.5f), new(0, 0), new(400, 100)));
            im = panel.Add(new Image());
            tap = panel.Add(new Button());
            // The panel starts hidden, so finding it active later means that the banner script
            // showed it.
            panel.SetActive(false);
            banner = scene.Create("CrossPromotion").Add(new JsonParsing { im = im, panel = panel });
            tap.AddListener(banner.onCLick);
        });
        _host.Step();
        banner.getData();
        // Both the answer and the picture are ready at once, so four frames are enough for the
        // whole routine, including the step from one to the other.
        _host.Step(4);
        bool shown = panel.ActiveSelf;
        // Holds by itself when the panel is hidden; only a visible banner needs a sprite, and then
        // one of exactly the generated size.
        bool sized = !shown || (im.Sprite is { } s && s.Texture.Width == c.Picture.Width && s.Texture.Height == c.Picture.Height);
        if (shown) _host.Click(panel);
        // Collected after the tap, so an exception while opening the link is counted as well as
        // one while loading.
        var errors = _host.Log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
        bool onlyWebOpened = _launched.All(p => p.ArgumentList.Count == 1 && (p.ArgumentList[0].StartsWith("http://") || p.ArgumentList[0].StartsWith("https://")));
        bool pictureOnlyAsked = c.WholeAnswer ? _web.Gets.Count == 1 : _web.Gets.Count == 0;

        // Each condition has its own label, so a failure names the rule that broke along with the
        // values seen. The two Classify calls only count how often those cases came up and do not
        // affect the result.
        return (errors.Count == 0).Label("nothing throws: " + string.Join(" / ", errors))
            .And((shown == c.ShowsBanner).Label($"panel shown {shown}, expected {c.ShowsBanner}"))
            .And(sized.Label("the sprite has the picture's size"))
            .And(pictureOnlyAsked.Label($"the picture is asked for only after a whole answer ({_web.Gets.Count} asked)"))
            .And(onlyWebOpened.Label("a tap opens only a web address: " + string.Join(" ", _launched.Select(p => string.Join(" ", p.ArgumentList)))))
            .Classify(c.ShowsBanner, "shown")
            .Classify(c.WholeAnswer && !c.ShowsBanner, "whole answer, no picture");
    }
}
