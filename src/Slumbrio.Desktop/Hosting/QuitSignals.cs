using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// SIGTERM and SIGINT end the run the way the window's close button does: the main loop sees the request at its
/// next frame and quits cleanly (saves kept, one log line, exit code 0) instead of the process dying mid-write.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _signal;

    /// <summary>The signal that asked to quit ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Received => _signal;

    public QuitSignals()
    {
        Watch(PosixSignal.SIGTERM, "SIGTERM");
        Watch(PosixSignal.SIGINT, "SIGINT");
    }

    private void Watch(PosixSignal signal, string name)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // the loop ends the run; a second signal while it does so changes nothing
                context.Cancel = true;
                _signal ??= name;
                // said at once, off the main thread (the log is the main thread's): a quit the loop never acts on
                // then shows whether the signal came at all
                try { Console.Error.WriteLine($"{name} received; the game quits at its next frame"); }
                catch (IOException) { }
            }));
        }
        catch (PlatformNotSupportedException) { }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
