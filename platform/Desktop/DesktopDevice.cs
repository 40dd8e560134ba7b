using System.Diagnostics;
using Microsoft.Xna.Framework.Input;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// The device services on a desktop: a vibration shakes the camera briefly and rumbles the gamepad, links open in
/// the system's browser (http and https addresses only, handed over as one argument, never through a shell), and
/// quitting closes the window.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>How long a vibration lasts, in real seconds.</summary>
    public const float VibrationSeconds = 0.25f;

    private readonly ILog _log;
    private readonly Action _quit;
    private readonly Func<int> _activePad;
    private readonly Func<string, bool> _launch;
    private float _shakeLeft;
    private int _rumblingPad = -1;
    private uint _shakeSeed = 1;

    /// <param name="launch">Hands a checked address to the system; tests replace it. Returns false if it failed.</param>
    public DesktopDevice(ILog log, Action quit, Func<int> activePad, Func<string, bool>? launch = null)
    {
        _log = log;
        _quit = quit;
        _activePad = activePad;
        _launch = launch ?? LaunchBrowser;
    }

    public bool QuitRequested { get; private set; }

    /// <summary>The camera offset in logical pixels for this frame, zero when still.</summary>
    public (float X, float Y) Shake { get; private set; }

    public void Vibrate()
    {
        Engine.Current?.NoteVibrate();
        _shakeLeft = VibrationSeconds;
        int pad = _activePad();
        if (pad >= 0)
        {
            try
            {
                GamePad.SetVibration(pad, 0.6f, 0.6f);
                _rumblingPad = pad;
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                // A pad without a motor: the shake alone will do.
            }
        }
    }

    public void OpenUrl(string url)
    {
        Engine.Current?.NoteDeviceCall("open", "url", url);
        if (!IsSafeUrl(url))
        {
            _log.Info($"window: not opening '{url}': only http and https addresses are opened.");
            return;
        }
        if (!_launch(url))
        {
            _log.Info($"window: could not open {url} with the system's browser.");
        }
    }

    public void Quit()
    {
        QuitRequested = true;
        Engine.Current?.NoteDeviceCall("quit");
        _quit();
    }

    /// <summary>Advances the shake and the rumble by a frame's real duration.</summary>
    public void Update(float realSeconds)
    {
        if (_shakeLeft <= 0f)
        {
            Shake = default;
            return;
        }
        _shakeLeft -= realSeconds;
        if (_shakeLeft <= 0f)
        {
            Shake = default;
            StopRumble();
            return;
        }
        // A few pixels, fading out, from a tiny local generator (the game's own random numbers stay untouched).
        float strength = 6f * (_shakeLeft / VibrationSeconds);
        Shake = ((NextUnit() * strength) - (strength / 2f), (NextUnit() * strength) - (strength / 2f));
    }

    private void StopRumble()
    {
        if (_rumblingPad < 0)
        {
            return;
        }
        try
        {
            GamePad.SetVibration(_rumblingPad, 0f, 0f);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // Removed meanwhile.
        }
        _rumblingPad = -1;
    }

    private float NextUnit()
    {
        _shakeSeed ^= _shakeSeed << 13;
        _shakeSeed ^= _shakeSeed >> 17;
        _shakeSeed ^= _shakeSeed << 5;
        return (_shakeSeed & 0xFFFF) / 65535f;
    }

    /// <summary>An absolute http or https address with a host and nothing a command line could misread.</summary>
    public static bool IsSafeUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && u.Host.Length > 0
        && !url.StartsWith('-')
        && !url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '<' or '>' or '|' or '^');

    private static bool LaunchBrowser(string url)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                // The shell's URL association, not a command interpreter.
                start = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using Process? p = Process.Start(start);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
