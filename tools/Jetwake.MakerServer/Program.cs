namespace Jetwake.MakerServer;

public static class Program
{
    /// <summary>dotnet run --project tools/Jetwake.MakerServer -- --urls http://127.0.0.1:5080</summary>
    public static async Task Main(string[] args)
    {
        await using var server = MakerServer.Create(args);
        await server.RunAsync();
    }
}
