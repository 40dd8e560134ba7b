using System.Diagnostics;

namespace Starlane.Desktop.Tests.Support;

/// <summary>The starlane.log of a game that may still be writing it: read while it is open, and waited on.</summary>
public static class GameLog
{
    /// <summary>The log file's text so far; "" while there is none.</summary>
    public static string Read(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Waits until the log in <paramref name="dataDir"/> says <paramref name="text"/>; false if it never did.</summary>
    public static bool WaitFor(string dataDir, string text, TimeSpan? timeout = null)
    {
        string path = Path.Combine(dataDir, "starlane.log");
        var wait = Stopwatch.StartNew();
        while (!Read(path).Contains(text, StringComparison.Ordinal))
        {
            if (wait.Elapsed > (timeout ?? TimeSpan.FromSeconds(60)))
            {
                return false;
            }
            Thread.Sleep(100);
        }
        return true;
    }
}
