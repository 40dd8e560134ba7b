using System.Diagnostics;

namespace Starlane.Platform.Tests;

/// <summary>
/// A child process saves preferences in a loop and is killed (SIGKILL) at a random moment, a few hundred times: the
/// file must always be one complete save, the old or the new, and the next start must read it without complaint.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private const int Kills = 240;
    /// <summary>
    /// The kills are shared out evenly: 240 over 4 workers makes 60 each.
    /// </summary>
    private const int Workers = 4;
    private const int Keys = Starlane.SaveLoop.Program.Keys;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-kills-" + Guid.NewGuid().ToString("N"));

    public KillDuringSaveTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_kill_at_any_moment_of_a_save_leaves_the_old_or_the_new_file()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Starlane.SaveLoop.dll");
        Task<List<string>>[] workers = [.. Enumerable.Range(0, Workers).Select(w => Task.Run(() => Worker(child, w)))];
        List<string>[] faults = await Task.WhenAll(workers);

        List<string> all = [.. faults.SelectMany(f => f)];
        Assert.True(all.Count == 0, string.Join("\n", all.Take(10)));
    }

    private List<string> Worker(string child, int worker)
    {
        var faults = new List<string>();
        var random = new Random(worker);
        string file = Path.Combine(_dir, worker.ToString(System.Globalization.CultureInfo.InvariantCulture), Preferences.FileName);
        int lastRound = 0;
        for (int kill = 0; kill < Kills / Workers; kill++)
        {
            // Its standard input is a pipe from this process: when the test host goes, however it goes, the child sees
            // the pipe close and ends too.
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(child);
            start.ArgumentList.Add(file);
            using Process p = Process.Start(start)!;
            string? first = p.StandardOutput.ReadLine();
            if (first != "saving")
            {
                p.Kill();
                faults.Add($"worker {worker}, kill {kill}: the child did not start saving: {first} {p.StandardError.ReadToEnd()}");
                break;
            }
            Thread.Sleep(random.Next(0, 40));
            p.Kill();
            p.WaitForExit();

            string? problem = Check(file, ref lastRound);
            if (problem is not null)
            {
                faults.Add($"worker {worker}, kill {kill}: {problem}");
            }
        }
        return faults;
    }

    /// <summary>The file must be one complete save: every key present, values r down to r - 1 in key order, r never going back.</summary>
    private static string? Check(string file, ref int lastRound)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (Preferences.Parse(bytes, values) is string bad)
        {
            return $"the file is not a complete save ({bad}): {System.Text.Encoding.UTF8.GetString(bytes)}";
        }
        if (values.Count != Keys)
        {
            return $"{values.Count} keys instead of {Keys}";
        }
        int[] v = [.. Enumerable.Range(0, Keys).Select(k => values[$"k{k:00}"])];
        int round = v[0];
        // With round 7, the values 7, 7, 6, 6 pass as a save partway through a round. 7, 6, 7
        // fails because a value rises, and 7, 5 because 5 is more than one behind.
        if (v.Any(x => x != round && x != round - 1) || v.Zip(v.Skip(1)).Any(pair => pair.Second > pair.First))
        {
            return $"values from no single save: {string.Join(',', v)}";
        }
        // lastRound carries over from one kill to the next, so falling back to an older save is
        // caught; an equal round is allowed.
        if (round < lastRound)
        {
            return $"round {round} after round {lastRound}: a save was lost";
        }
        lastRound = round;

        var log = new Log();
        var reopened = new Preferences(file, log);
        if (log.Lines.Any(l => l.Level == LogLevel.Error) || reopened.GetInt("k00") != round)
        {
            return "the next start did not read the file as it is: " + string.Join(" | ", log.Lines.Select(l => l.Message));
        }
        return Directory.GetFiles(Path.GetDirectoryName(file)!, "*.corrupt-*").Length > 0 ? "a file was set aside" : null;
    }
}
