using Jetwake.Platform;

// Usage: Jetwake.StoreWriter PREFS_PATH
// Each round sets "counter" to the round number and "level" to its square (both known to the test), then
// flushes as a frame's end does, and prints the round once it is on disk.
var prefs = new FilePreferences(args[0]);
for (int round = 1; ; round++)
{
    prefs.SetInt("counter", round);
    prefs.SetInt("level", round % 1000 * (round % 1000));
    prefs.SetFloat("music", round / 1024f);
    prefs.Flush();
    Console.Out.WriteLine(round);
    Console.Out.Flush();
}
