/*
 * Tests the JsonParsing banner behaviour from end to end: the stored counter SelfAdNo decides
 * whether a load posts a request, the JSON answer gives the banner id, link and picture address,
 * and the fetched picture is put on the panel. BannerScene starts the server and the host and
 * fills the static Services, so a test constructs it, sets the counter or a canned answer, calls
 * Load and then Settle. CountingWeb tells what the client asked for, while the request list of the
 * server tells what arrived. Answers come over real HTTP, so Settle steps frames until the panel
 * or the log shows an outcome.
 */
using System.Diagnostics;
using Jetwake.MakerServer;
using Jetwake.Platform;
using Svc = Jetwake.Platform.Services;

namespace Jetwake.Tests.Services;

/// <summary>The cross-promotion banner against the real maker's server on 127.0.0.1.</summary>
public class CrossPromotionTests
{
    /// <summary>
    /// The whole body is compared as text, so the order of the fields counts. The 101 is the
    /// BannerID held before any answer has been taken; later requests carry the id from the last
    /// answer instead.
    /// </summary>
    private const string DefaultForm = "key=android&game_id=102&recent_banner=101&imageType=1&banner_type=a";

    /// <summary>Forwards to the real web requests and counts the form posts as they are made.</summary>
    private sealed class CountingWeb : IWebRequests
    {
        private readonly IWebRequests _inner;
        public CountingWeb(IWebRequests inner) => _inner = inner;
        public List<string> Posts { get; } = new();
        public List<string> Gets { get; } = new();
        /// <summary>
        /// The address is noted before the request is passed on, so a post counts even while it is
        /// unanswered or if it fails. Tests can therefore check Posts right after Load.
        /// </summary>
        public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) { Posts.Add(url); return _inner.PostForm(url, fields); }
        public IWebRequest Get(string url) { Gets.Add(url); return _inner.Get(url); }
    }

    /// <summary>A menu-like scene with the banner panel (image and button) and the banner behaviour.</summary>
    private sealed class BannerScene : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the server is already started
        /// when the constructor reads its address.
        /// </summary>
        public readonly LocalMakerServer Server = LocalMakerServer.Start();
        public readonly HeadlessHost Host = new();
        public readonly HttpWebRequests Http = new();
        public readonly CountingWeb Web;
        public readonly List<ProcessStartInfo> Launched = new();
        public JsonParsing Banner = null!;
        public SceneObject Panel = null!;
        public Image Im = null!;
        public Button Tap = null!;

        public BannerScene()
        {
            Web = new CountingWeb(Http);
            Svc.Web = Web;
            // The address is not used before Load: a test may replace it after construction, and
            // the request then goes to the new one.
            Svc.ServerUrl = Server.Url;
            // The callback stands where a process would be started. It records the start
            // information and returns true, so a tap opens no browser during the tests.
            Svc.Urls = new SystemUrlOpener(p => { Launched.Add(p); return true; });
            Host.Register("Menu", Build);
        }

        private void Build(Scene scene)
        {
            var canvas = scene.Create("Canvas");
            canvas.Add(new Canvas());
            Panel = scene.Create("BannerPanel", canvas);
            Panel.Add(UiRect.At(new(0.5f, 1), new(0, -90), new(640, 160)));
            Im = Panel.Add(new Image());
            Tap = Panel.Add(new Button());
            // The panel starts hidden, which lets Settle take an active panel as the sign that a
            // banner was shown. The behaviour itself sits on a separate object outside the panel.
            Panel.SetActive(false);
            Banner = scene.Create("CrossPromotion").Add(new JsonParsing { im = Im, panel = Panel });
            Tap.AddListener(Banner.onCLick);
        }

        /// <summary>Loads the scene and runs its first frame.</summary>
        public BannerScene Load()
        {
            // Each load runs Build again and replaces Banner, Panel, Im and Tap, so references
            // taken before a load are stale. The server, the counted requests and the stored
            // counter carry on across loads.
            Host.Load("Menu");
            Host.Step();
            return this;
        }

        /// <summary>Waits until the banner is shown or a line says why not.</summary>
        public void Settle() => Assert.True(Host.StepUntil(() => Panel.ActiveSelf
            || Host.Log.Lines.Any(l => l.StartsWith("WWW Error: ") || l.StartsWith("Banner "))), "the banner never settled");

        public IEnumerable<string> Lines => Host.Log.Lines;

        public void Dispose()
        {
            // Users go before what they use: first the host with its scene, then the HTTP client,
            // then the server.
            Host.Dispose();
            Http.Dispose();
            Server.Dispose();
        }
    }

    private static CannedAnswer Json(string body) => new(200, "application/json", body);

    [Fact]
    public void A_fresh_store_sends_nothing_on_the_first_load_then_on_every_later_one()
    {
        using var b = new BannerScene();
        b.Load();
        // The default of -1 tells a missing key from a stored one, so the 1 was written by this
        // load. A load that finds 1 posts and stores 1 again, so from then on every load posts;
        // this is why other tests store 1 first to get a request at once.
        Assert.Equal(1, PreferenceStore.getInt("SelfAdNo", -1));
        Assert.Empty(b.Web.Posts);

        b.Load();
        Assert.Single(b.Web.Posts);
        Assert.Equal(1, PreferenceStore.getInt("SelfAdNo", -1));
        // Waiting for the answer makes sure this request has reached the server before the next
        // load replaces the scene. The count of two at the end relies on that.
        b.Settle();

        b.Load();
        Assert.Equal(2, b.Web.Posts.Count);
        Assert.Equal(1, PreferenceStore.getInt("SelfAdNo", -1));
        b.Settle();
        Assert.Equal(2, b.Server.Server.Banners.Requests.Count);
    }

    [Fact]
    public void A_stored_6_becomes_7_without_a_request_and_the_next_load_makes_8_sends_and_stores_1()
    {
        using var b = new BannerScene();
        // The counter goes 6, 7, 8: the first load stores 7 and posts nothing, the second reaches
        // 8, posts once and starts over at 1, so 8 is not what the store holds afterwards.
        PreferenceStore.setInt("SelfAdNo", 6);
        b.Load();
        Assert.Equal(7, PreferenceStore.getInt("SelfAdNo", -1));
        Assert.Empty(b.Web.Posts);
        b.Load();
        Assert.Single(b.Web.Posts);
        Assert.Equal(1, PreferenceStore.getInt("SelfAdNo", -1));
    }

    [Fact]
    public void The_post_carries_the_five_fields_in_order_and_the_banner_is_shown_with_its_picture()
    {
        using var b = new BannerScene();
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Settle();

        var request = b.Server.Server.Banners.Requests.Single();
        Assert.Equal(DefaultForm, request.Body);
        Assert.Equal(b.Server.Url + "/advertisement_portal/api/androidBanners", b.Web.Posts.Single());
        Assert.True(b.Panel.ActiveSelf);
        // These are the dimensions of the decoded texture, so they prove that the picture was
        // fetched and read, not only that the panel was switched on.
        Assert.Equal((640, 160), (b.Im.Sprite!.Texture.Width, b.Im.Sprite.Texture.Height));
        Assert.Equal(11, b.Banner.BannerID);
        Assert.Equal(new[] { "JSON Response: 11", "loaded" }, b.Lines);

        // The next request names the banner just shown, and the rotation moves on.
        b.Host.Log.Clear();
        b.Banner.getData();
        // Settle would return at once here because the panel is still active from the first
        // banner. The log was cleared so that a new "loaded" line marks the second answer.
        Assert.True(b.Host.StepUntil(() => b.Lines.Contains("loaded")));
        Assert.Contains("recent_banner=11&", b.Server.Server.Banners.Requests[1].Body);
        Assert.Equal(12, b.Banner.BannerID);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_banner_id_as_a_json_string_or_a_json_number_is_taken_alike(bool asNumber)
    {
        using var b = new BannerScene();
        var picture = b.Server.Url + "/advertisement_portal/banners/12.png";
        // The quotes belong to the inserted text, so one template gives either "banner_id":12 or
        // "banner_id":"12".
        string id = asNumber ? "12" : "\"12\"";
        b.Server.Server.Banners.AnswerNextWith(Json($$"""{"link":"https://example.org/reef","banner_id":{{id}},"image":"{{picture}}"}"""));
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Settle();
        Assert.Equal(12, b.Banner.BannerID);
        Assert.Equal("JSON Response: 12", b.Lines.First());
        Assert.True(b.Panel.ActiveSelf);
    }

    [Fact]
    public void The_servers_own_numbers_are_taken_too()
    {
        using var b = new BannerScene();
        b.Server.Server.Banners.IdAsNumber = true;
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Settle();
        Assert.Equal(11, b.Banner.BannerID);
        Assert.True(b.Panel.ActiveSelf);
    }

    /// <summary>
    /// The columns are a label, the server's answer, the expected log line and the BannerID
    /// afterwards. An id of 101 means the answer was rejected before its id was taken; the last row
    /// ends at 13 because the id is stored before the picture address is looked for. "12a" is
    /// refused as a whole and not read as 12.
    /// </summary>
    public static TheoryData<string, CannedAnswer, string, int> Failures => new()
    {
        { "server error", new CannedAnswer(500, "application/json", "{}"), "WWW Error: HTTP 500 Internal Server Error", 101 },
        { "not JSON", new CannedAnswer(200, "text/html", "<html>Service unavailable</html>"), "Banner answer is not JSON", 101 },
        { "not an object", Json("[1, 2, 3]"), "Banner answer is not a JSON object", 101 },
        { "no banner_id", Json("""{"link":"https://example.org","image":"http://127.0.0.1:1/x.png"}"""), "Banner answer has no \"banner_id\"", 101 },
        { "banner_id not whole", Json("""{"link":"https://example.org","banner_id":"12a","image":"x"}"""), "Banner answer: \"banner_id\" is not a whole number", 101 },
        { "no image", Json("""{"link":"https://example.org","banner_id":13}"""), "Banner answer has no \"image\"", 13 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unusable_answer_leaves_the_panel_hidden_and_fetches_no_picture(string _, CannedAnswer answer, string line, int bannerId)
    {
        using var b = new BannerScene();
        b.Server.Server.Banners.AnswerNextWith(answer);
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Settle();
        // Settle returns as soon as the error line is there. Ten more frames give a wrongly
        // started picture request the chance to show up in Gets.
        b.Host.Step(10);
        Assert.Contains(line, b.Lines);
        Assert.False(b.Panel.ActiveSelf);
        Assert.Empty(b.Web.Gets);
        Assert.Equal(bannerId, b.Banner.BannerID);
        Assert.DoesNotContain("loaded", b.Lines);
    }

    [Fact]
    public void A_picture_that_is_missing_or_not_a_picture_is_a_failure_with_the_panel_hidden()
    {
        using var b = new BannerScene();
        var desk = b.Server.Server.Banners;
        // Queued answers are used up one per request, in order: the load gets the missing picture,
        // and the later getData call gets the page that is no picture.
        desk.AnswerNextWith(Json($$"""{"link":"https://example.org","banner_id":"12","image":"{{b.Server.Url}}/advertisement_portal/banners/99.png"}"""));
        desk.AnswerNextWith(Json($$"""{"link":"https://example.org","banner_id":"12","image":"{{b.Server.Url}}/privacy.html"}"""));
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Settle();
        Assert.Equal(new[] { "JSON Response: 12", "Banner image not loaded: HTTP 404 Not Found" }, b.Lines);

        // Without clearing, the old line starting with "Banner " would make Settle return before
        // the second answer.
        b.Host.Log.Clear();
        b.Banner.getData();
        b.Settle();
        // "loaded" means only that the download succeeded. The page downloads well and fails when
        // it is decoded, so both lines appear, while the 404 above stops before "loaded".
        Assert.Equal("loaded", b.Lines.ElementAt(1));
        Assert.StartsWith("Banner image not shown: not a picture", b.Lines.ElementAt(2));
        Assert.Equal(3, b.Lines.Count());
        Assert.False(b.Panel.ActiveSelf);
        Assert.Null(b.Im.Sprite);
    }

    [Fact]
    public void A_tap_opens_the_link_as_one_argument_of_the_system_opener()
    {
        using var b = new BannerScene();
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Banner.onCLick(); // before the answer: nothing to open
        Assert.Empty(b.Launched);
        b.Settle();
        b.Host.Click(b.Panel);

        var start = Assert.Single(b.Launched);
        Assert.Equal("xdg-open", start.FileName);
        // With UseShellExecute off and the address in ArgumentList, no shell splits the command
        // line, so an address with spaces or an ampersand still arrives as one argument.
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { b.Server.Url + "/games/harbour-tug-rush.html" }, start.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("javascript:alert(1)", "javascript")]
    [InlineData("smb://share/x", "smb")]
    public void A_link_that_is_not_http_or_https_is_refused_with_a_line(string link, string scheme)
    {
        using var b = new BannerScene();
        // The picture is one the server really has, so the banner can be shown and tapped like any
        // other. The expected line names only the scheme and not the whole address.
        b.Server.Server.Banners.AnswerNextWith(Json($$"""{"link":"{{link}}","banner_id":"12","image":"{{b.Server.Url}}/advertisement_portal/banners/12.png"}"""));
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Settle();
        b.Host.Click(b.Panel);
        Assert.Empty(b.Launched);
        Assert.Contains($"Open address refused: only http and https are opened, not \"{scheme}\"", b.Lines);
    }

    [Fact]
    public void Without_a_server_the_request_fails_with_the_error_line()
    {
        using var b = new BannerScene();
        Svc.ServerUrl = "http://127.0.0.1:" + LocalMakerServer.FreePort();
        PreferenceStore.setInt("SelfAdNo", 1);
        b.Load();
        b.Settle();
        // Only the prefix is compared, since the rest is the text of the connection error. Single
        // also checks that nothing else was logged.
        Assert.StartsWith("WWW Error: ", Assert.Single(b.Lines));
        Assert.False(b.Panel.ActiveSelf);
    }
}
