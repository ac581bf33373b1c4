namespace Jetwake.Bench;
public static class RaceRunBench { public static int Run(string[] args) { Console.WriteLine("not yet"); return 1; } }
