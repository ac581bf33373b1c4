/*
 * Checks the network and picture code one piece at a time, with nothing reached outside the
 * machine. Pictures are built in memory by PngOf and handed to ImageDecoder, whose result is
 * judged by its return value, texture and reason. Web requests run either against a loopback
 * listener or with an address that is refused. The opener gets a delegate that records the launch
 * in place of starting a program, and its refusals are read back from the host's log.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Jetwake.MakerServer;
using Jetwake.Platform;

namespace Jetwake.Tests.Services;

/// <summary>The platform's web requests, picture decoding and address opener on their own.</summary>
public class WebAndPictureTests
{
    private static byte[] PngOf(int width, int height, Func<int, int, (byte r, byte g, byte b)> colour)
    {
        // Four bytes a pixel, rows one after another from the top. In a 3 x 2 picture, pixel (0,
        // 1) starts at (1 * 3 + 0) * 4 = 12.
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                int i = (y * width + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return Png.Encode(width, height, px);
    }

    [Fact]
    public void A_picture_is_decoded_with_its_first_row_at_the_top()
    {
        // Both the rows and the colours differ, so a decoder that flipped the picture or swapped
        // red and blue would fail the pixel checks below.
        var png = PngOf(3, 2, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255));
        Assert.True(ImageDecoder.TryDecode(png, "p", out var t, out _));
        Assert.Equal((3, 2), (t!.Width, t.Height));
        Assert.Equal(new Color(1, 0, 0), t.GetPixel(2, 0));
        Assert.Equal(new Color(0, 0, 1), t.GetPixel(0, 1));
    }

    [Fact]
    public void A_picture_too_large_is_refused_before_any_pixel_is_decoded()
    {
        // The header claims 5000 x 8 pixels; the pixel data that follows is not even valid.
        var png = PngOf(5000, 8, (_, _) => (0, 0, 0));
        // The damage lies near the end, so the size declared in the header stays readable. The
        // reason asserted below names the size, which shows that this check answers first.
        png[^20] ^= 0xFF;
        Assert.False(ImageDecoder.TryDecode(png, "p", out var t, out var why));
        Assert.Null(t);
        Assert.Equal("picture too large (5000 x 8 pixels, at most 4096 a side)", why);

        // One byte over the limit. The array is no picture either, yet the reason must be the
        // length, so the length is tested before the format.
        var huge = new byte[ImageDecoder.MaxBytes + 1];
        Assert.False(ImageDecoder.TryDecode(huge, "p", out _, out why));
        Assert.StartsWith("picture too large (8388609 bytes", why);

        // The side limit is inclusive: 4096 passes.
        Assert.True(ImageDecoder.TryDecode(PngOf(4096, 1, (_, _) => (1, 2, 3)), "p", out _, out _));
    }

    /// <summary>
    /// The first case has no bytes at all, so the decoder must cope with a missing header by
    /// returning false, not by throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void Bytes_that_are_not_a_picture_give_a_reason_not_a_texture(byte[] data)
    {
        Assert.False(ImageDecoder.TryDecode(data, "p", out var t, out var why));
        Assert.Null(t);
        Assert.NotEmpty(why);
    }

    [Fact]
    public void Disposing_a_request_that_gets_no_answer_ends_it_at_once()
    {
        // A listener that accepts and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which LocalEndpoint reports once the listener
        // has started.
        silent.Start();
        try
        {
            using var web = new HttpWebRequests();
            var request = web.Get($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/never");
            // Gives the request time to connect and wait. If it were already done here, the
            // cancellation below would prove nothing.
            Thread.Sleep(100);
            Assert.False(request.IsDone);
            var clock = Stopwatch.StartNew();
            request.Dispose();
            Assert.True(Waiting.Until(() => request.IsDone, 5));
            Assert.Equal("cancelled", request.Error);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        }
        finally { silent.Stop(); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("/advertisement_portal/api/androidBanners")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        using var web = new HttpWebRequests();
        var request = web.Get(url);
        // Asserted straight after Get with no wait, so a refused address must come back already
        // finished.
        Assert.True(request.IsDone);
        Assert.Equal("not an http or https address", request.Error);
    }

    /// <summary>
    /// Each row holds the address, the argument expected and the refusal expected, and exactly one
    /// of the last two is null. A space becomes %20 and a backtick %60, while ; $ ( and ) stay as
    /// they are because an address may contain them. A rooted path such as /privacy.html parses as
    /// a file address on Unix, hence the "file" in its refusal.
    /// </summary>
    public static TheoryData<string, string?, string?> Addresses => new()
    {
        { "https://example.org/game?id=1", "https://example.org/game?id=1", null },
        { "http://example.org/a b;rm -rf ~", "http://example.org/a%20b;rm%20-rf%20~", null },
        { "https://example.org/$(touch x)`id`", "https://example.org/$(touch%20x)%60id%60", null },
        { "file:///etc/passwd", null, "Open address refused: only http and https are opened, not \"file\"" },
        { "javascript:alert(1)", null, "Open address refused: only http and https are opened, not \"javascript\"" },
        { "-oProxyCommand=x", null, "Open address refused: not an absolute address" },
        { "/privacy.html", null, "Open address refused: only http and https are opened, not \"file\"" },
        { "", null, "Open address refused: not an absolute address" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_opener_gets_one_escaped_http_argument_and_never_a_shell(string url, string? argument, string? refusal)
    {
        // The opener is not handed this host, yet its refusals are expected in the host's log, so
        // the host must exist before Open is called.
        using var host = new HeadlessHost();
        var launched = new List<ProcessStartInfo>();
        new SystemUrlOpener(p => { launched.Add(p); return true; }).Open(url);
        if (argument is null)
        {
            Assert.Empty(launched);
            Assert.Equal(new[] { refusal! }, host.Log.Lines);
            return;
        }
        var start = Assert.Single(launched);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The address must travel in ArgumentList, where one entry reaches the program as one
        // argument. Arguments would be split at spaces and quotes.
        Assert.Equal("", start.Arguments);
        Assert.Equal(new[] { argument }, start.ArgumentList);
        Assert.Empty(host.Log.Lines);
    }
}
