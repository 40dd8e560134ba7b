namespace Starlane.Platform;

/// <summary>One device call: when (game clock), what (vibrate, open, quit) and its detail (a link, a pattern).</summary>
public readonly record struct DeviceCall(double Clock, string Call, string? Detail);

/// <summary>The device calls of a run, oldest first; the oldest half goes when it is full, so a soak cannot grow it.</summary>
public sealed class DeviceJournal
{
    /// <summary>Most calls kept.</summary>
    public const int Capacity = 10_000;

    private readonly List<DeviceCall> _calls = [];
    private readonly Lock _gate = new();

    /// <summary>A copy of the calls so far.</summary>
    public IReadOnlyList<DeviceCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    internal void Add(double clock, string call, string? detail)
    {
        lock (_gate)
        {
            if (_calls.Count >= Capacity)
            {
                _calls.RemoveRange(0, Capacity / 2);
            }
            _calls.Add(new DeviceCall(clock, call, detail));
        }
    }
}
