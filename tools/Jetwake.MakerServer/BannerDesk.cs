using System.Text.Json;

namespace Jetwake.MakerServer;

/// <summary>One of the maker's other games, advertised by a banner.</summary>
public sealed record Banner(int Id, string Slug, string Title, string Tagline,
    Rgb SkyTop, Rgb SkyLow, Rgb SeaHigh, Rgb SeaDeep, Rgb Sun, Rgb Hull);

/// <summary>A banner request as it arrived: the raw form body and its fields in order.</summary>
public sealed record BannerRequest(string Body, IReadOnlyList<KeyValuePair<string, string>> Fields);

/// <summary>An answer given instead of the rotation (tests and demonstrations): status, type and body.</summary>
public sealed record CannedAnswer(int Status, string ContentType, string Body);

/// <summary>
/// The cross-promotion desk: answers a game's banner request with the banner after the one it showed
/// last, in a fixed rotation, and serves the painted pictures.
/// </summary>
public sealed class BannerDesk
{
    public const string RequestPath = "/advertisement_portal/api/androidBanners";
    public const string PicturePath = "/advertisement_portal/banners/";

    private static readonly string[] RequiredFields = { "key", "game_id", "recent_banner", "imageType", "banner_type" };

    private readonly List<BannerRequest> _requests = new();
    private readonly Queue<CannedAnswer> _canned = new();
    private readonly Dictionary<int, byte[]> _pictures = new();

    public BannerDesk()
    {
        Banners = new[]
        {
            new Banner(11, "harbour-tug-rush", "HARBOUR TUG RUSH", "PUSH, PULL AND RACE IN THE OLD PORT",
                new(58, 123, 213), new(191, 227, 255), new(40, 140, 200), new(10, 50, 100), new(255, 220, 90), new(200, 50, 40)),
            new Banner(12, "reef-diver", "REEF DIVER", "DIVE THE CORAL COAST",
                new(0, 150, 180), new(150, 240, 230), new(0, 170, 170), new(0, 60, 90), new(255, 250, 200), new(250, 200, 40)),
            new Banner(13, "sky-kite", "SKY KITE", "RIDE THE WIND OVER THE BAY",
                new(90, 40, 140), new(255, 160, 110), new(60, 90, 170), new(20, 30, 80), new(255, 120, 60), new(240, 240, 240)),
        };
        foreach (var b in Banners) _pictures[b.Id] = BannerPainter.Paint(b);
    }

    public IReadOnlyList<Banner> Banners { get; }

    /// <summary>"banner_id" as a JSON number instead of a JSON string.</summary>
    public bool IdAsNumber { get; set; }

    /// <summary>Every banner request received, oldest first.</summary>
    public IReadOnlyList<BannerRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Answers the next request with this instead of a banner (each canned answer is used once).</summary>
    public void AnswerNextWith(CannedAnswer answer)
    {
        lock (_canned) _canned.Enqueue(answer);
    }

    public byte[]? Picture(int id) => _pictures.TryGetValue(id, out var png) ? png : null;

    /// <summary>The answer to a banner request; <paramref name="baseUrl"/> is this server's address.</summary>
    public CannedAnswer Answer(string body, string baseUrl)
    {
        var fields = ParseForm(body);
        lock (_requests) _requests.Add(new BannerRequest(body, fields));
        lock (_canned)
        {
            if (_canned.Count > 0) return _canned.Dequeue();
        }
        foreach (var name in RequiredFields)
            if (!fields.Any(f => f.Key == name)) return Error(400, $"missing field \"{name}\"");
        string Field(string name) => fields.First(f => f.Key == name).Value;
        if (!int.TryParse(Field("recent_banner"), out int recent)) return Error(400, "recent_banner is not a whole number");

        var banner = Next(recent);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("link", $"{baseUrl}/games/{banner.Slug}.html");
            if (IdAsNumber) w.WriteNumber("banner_id", banner.Id);
            else w.WriteString("banner_id", banner.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("image", $"{baseUrl}{PicturePath}{banner.Id}.png");
            w.WriteString("title", banner.Title);
            w.WriteEndObject();
        }
        return new CannedAnswer(200, "application/json", System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }

    /// <summary>The banner after the one shown last; the first one when that is not one of ours.</summary>
    public Banner Next(int recent)
    {
        for (int i = 0; i < Banners.Count; i++)
            if (Banners[i].Id == recent) return Banners[(i + 1) % Banners.Count];
        return Banners[0];
    }

    private static CannedAnswer Error(int status, string message) =>
        new(status, "application/json", JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = message }));

    /// <summary>The fields of a URL-encoded form, in the order sent.</summary>
    public static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq];
            string v = eq < 0 ? "" : pair[(eq + 1)..];
            list.Add(new(Unescape(k), Unescape(v)));
        }
        return list;
    }

    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
