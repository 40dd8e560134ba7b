using Starlane.Platform;

namespace Starlane.SaveLoop;

/// <summary>
/// Saves the preferences file given as the first argument over and over: round r sets keys k00, k01, ... to r one
/// after the other, each set a complete save. Any file a save leaves therefore holds keys whose values, in key order,
/// are some r down to r - 1, never a mix of anything else. Prints "saving" once the first round is on disk. Ends
/// when its standard input closes, so it never outlives the test that started it.
/// </summary>
public static class Program
{
    public const int Keys = 24;

    public static int Main(string[] args)
    {
        var parentGone = new Thread(() =>
        {
            using Stream stdin = Console.OpenStandardInput();
            var buffer = new byte[64];
            while (stdin.Read(buffer, 0, buffer.Length) > 0)
            {
            }
            Environment.Exit(0);
        })
        { IsBackground = true };
        parentGone.Start();
        var prefs = new Preferences(args[0], new Log(Console.Error, echoFrom: LogLevel.Error));
        int round = prefs.GetInt("k00") + 1;
        for (int k = 0; k < Keys; k++)
        {
            prefs.SetInt($"k{k:00}", round);
        }
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        while (true)
        {
            round++;
            for (int k = 0; k < Keys; k++)
            {
                prefs.SetInt($"k{k:00}", round);
            }
        }
    }
}
