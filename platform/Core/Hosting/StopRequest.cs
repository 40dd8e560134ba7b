using System.Runtime.InteropServices;

namespace Starlane.Platform.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP asking the game to end: the first one is held back and only noted, so the host ends
/// the run as a normal close would (the replay, --record, --dump and --report are written); a second one while
/// that is under way ends the process at once, as the signal would without us.
/// </summary>
public sealed class StopRequest : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile string? _signal;

    private StopRequest()
    {
    }

    /// <summary>A request nobody will make: for hosts run from tests or benches.</summary>
    public static StopRequest None { get; } = new();

    /// <summary>Listens for the three signals until disposed (where the system has them).</summary>
    public static StopRequest ListenForSignals()
    {
        var r = new StopRequest();
        foreach (PosixSignal s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                r._registrations.Add(PosixSignalRegistration.Create(s, r.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Not on this system: that signal keeps its usual effect.
            }
        }
        return r;
    }

    /// <summary>Whether a signal asked the game to end.</summary>
    public bool Requested => _signal is not null;

    /// <summary>The signal's name (SIGTERM, SIGINT, SIGHUP), once one came.</summary>
    public string? Signal => _signal;

    private void OnSignal(PosixSignalContext context)
    {
        if (_signal is not null)
        {
            return;
        }
        context.Cancel = true;
        _signal = context.Signal.ToString();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
    }
}
