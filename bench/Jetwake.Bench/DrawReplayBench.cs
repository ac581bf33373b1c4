namespace Jetwake.Bench;
public static class DrawReplayBench { public static int Run(string[] args) { Console.WriteLine("not yet"); return 1; } }
