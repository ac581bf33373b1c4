namespace Jetwake.Desktop;

/// <summary>Runs the game in a window.</summary>
public static class WindowRunner
{
    public static int Run(GameSession session, Options options)
    {
        Console.Error.WriteLine("Jetwake: the window is not built yet; use --headless");
        return 2;
    }
}
