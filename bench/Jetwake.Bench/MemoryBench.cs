namespace Jetwake.Bench;
public static class MemoryBench { public static int Run(string[] args) { Console.WriteLine("not yet"); return 1; } }
