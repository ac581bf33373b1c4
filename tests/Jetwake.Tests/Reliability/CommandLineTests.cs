/*
 * Starts the desktop executable as a child process with an unacceptable argument or environment
 * value and checks how it refuses. xUnit creates a new instance for each case, so a row of
 * BadValues gets its own scratch folder, which Dispose removes together with anything left in it.
 * The theory turns a row into arguments and environment, hands both to GameProcess.Run and judges
 * the returned result. A separate fact covers the help text, which belongs on standard output with
 * exit code 0.
 */
namespace Jetwake.Tests.Reliability;

/// <summary>Every option of the real executable with a bad value: one clear line, exit code 2, nothing written.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jetwake-cli").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Each case: the arguments ("{dir}" is a scratch folder, "{file}" an existing file) and a word the line must name.
    public static TheoryData<string[], string> BadValues => new()
    {
        { new[] { "--bogus" }, "--bogus" },
        { new[] { "headless" }, "headless" },
        { new[] { "--headless=yes" }, "--headless=yes" },
        { new[] { "--data-dir" }, "--data-dir" },
        { new[] { "--data-dir", "" }, "--data-dir" },
        { new[] { "--data-dir", "{file}" }, "data folder" },
        { new[] { "--data-dir", "{file}/below" }, "data folder" },
        { new[] { "--frames" }, "--frames" },
        { new[] { "--frames", "0" }, "--frames" },
        { new[] { "--frames", "-3" }, "--frames" },
        { new[] { "--frames", "ten" }, "--frames" },
        { new[] { "--frames", "1e3" }, "--frames" },
        { new[] { "--frames", "99999999999" }, "--frames" },
        { new[] { "--seed" }, "--seed" },
        { new[] { "--seed", "1.5" }, "--seed" },
        { new[] { "--seed", "" }, "--seed" },
        { new[] { "--seed", "99999999999" }, "--seed" },
        { new[] { "--scene" }, "--scene" },
        { new[] { "--scene", "Nowhere" }, "Nowhere" },
        { new[] { "--scene", "GamePlay " }, "--scene" },
        { new[] { "--server" }, "--server" },
        { new[] { "--server", "ftp://127.0.0.1/" }, "--server" },
        { new[] { "--server", "not a url" }, "--server" },
        { new[] { "--server", "http://" }, "--server" },
        { new[] { "--server", "file:///etc/passwd" }, "--server" },
        { new[] { "--screenshot" }, "--screenshot" },
        { new[] { "--screenshot", "{dir}/shot.jpg" }, "--screenshot" },
        { new[] { "--screenshot", "{dir}/shot.png" }, "--headless" }, // no window, no picture
        { new[] { "JETWAKE_SERVER=ftp://127.0.0.1/" }, "JETWAKE_SERVER" },
        { new[] { "JETWAKE_SERVER=nonsense" }, "JETWAKE_SERVER" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_gives_one_clear_line_and_exit_code_2(string[] bad, string named)
    {
        // The "{file}" rows need a real file here: the path exists but is no folder, and
        // "{file}/below" would need a folder beneath a file.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        string data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string?>();
        // Headless with a short run, so a value taken by mistake ends the run quickly instead of opening a window.
        var args = new List<string> { "--headless", "--data-dir", data, "--frames", "5" };
        // Row arguments follow the valid ones, so "--frames", "0" yields "--frames 5 --frames 0":
        // the repeated option must be checked too.
        foreach (var a in bad)
        {
            // "JETWAKE_SERVER=nonsense" becomes a variable with the value "nonsense" and is not
            // passed as an argument.
            if (a.StartsWith("JETWAKE_SERVER=", StringComparison.Ordinal)) { env["JETWAKE_SERVER"] = a["JETWAKE_SERVER=".Length..]; continue; }
            args.Add(a.Replace("{dir}", _dir).Replace("{file}", file));
        }

        var r = GameProcess.Run(args, env, TimeSpan.FromSeconds(30));

        Assert.True(r.ExitCode == 2, GameProcess.Describe(r));
        // StderrLines drops blank lines, so this counts lines with text.
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("Jetwake: ", line);
        Assert.Contains(named, line);
        Assert.Equal("", r.Stdout);
        // The test passes this path but does not create it, so a folder found here was made by the
        // program.
        Assert.False(Directory.Exists(data), "a refused start writes no data folder");
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var r = GameProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--scene", "--seed", "--autopilot", "--offline", "--server", "--screenshot", "--stats", "--uncapped" })
            Assert.Contains(option, r.Stdout);
    }
}
