namespace Jetwake.Bench;
public static class LoadHitchBench { public static int Run(string[] args) { Console.WriteLine("not yet"); return 1; } }
