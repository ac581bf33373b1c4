/*
 * Checks both outcomes of Options.Parse: a rejected command line gives a null result with a
 * one-line error, and an accepted one gives a filled object with a null error.
 */
using Jetwake.Desktop;

namespace Jetwake.Tests.Platform;

public class OptionsTests
{
    /// <summary>
    /// A zero or negative frame count is refused although it parses as an integer, and an option
    /// that needs a value is refused when the arguments end right after it.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed")]
    [InlineData("--data-dir")]
    [InlineData("--scene")]
    [InlineData("--server", "ftp://example.test")]
    [InlineData("--server", "not a url")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot")]
    public void A_bad_option_gives_one_clear_line(params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Good_options_parse()
    {
        // The -4 begins with a dash like an option but must be read as the seed's value.
        var o = Options.Parse(new[] { "--headless", "--frames", "120", "--seed", "-4", "--scene", "GamePlay 4", "--server", "http://127.0.0.1:5080/", "--autopilot" }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless && o.Autopilot);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("GamePlay 4", o.Scene);
        Assert.Equal("http://127.0.0.1:5080/", o.Server);
    }
}
