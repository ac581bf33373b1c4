using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Jetwake.Platform;
using Maker = Jetwake.MakerServer.MakerServer;

namespace Jetwake.Tests.Services;

/// <summary>The real maker's server, started for one test on 127.0.0.1 at a free port.</summary>
public sealed class LocalMakerServer : IDisposable
{
    private LocalMakerServer(Maker server) => Server = server;

    public Maker Server { get; }
    public string Url => Server.Url;

    public static LocalMakerServer Start(int port = 0)
    {
        var server = Maker.Create(new[] { "--urls", $"http://127.0.0.1:{port}" }, quiet: true);
        server.StartAsync().GetAwaiter().GetResult();
        return new LocalMakerServer(server);
    }

    /// <summary>A port that nothing listens on just now.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

public static class Waiting
{
    /// <summary>
    /// Steps frames, giving the background threads real time between them, until the condition holds;
    /// false after <paramref name="seconds"/> of real time.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public static bool Until(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
