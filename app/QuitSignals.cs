using System.Runtime.InteropServices;
using Platform.Hosting;

namespace Larkspan.Game;

/// <summary>
/// Makes the signals that ask a program to end (Ctrl+C, SIGTERM at a logout or shutdown, SIGHUP when the terminal
/// closes) end the game the way its own quit does: the loop stops at the next frame and the quit path saves the
/// store, writes the recording and closes the analytics session. A second signal while that runs ends the process
/// at once, with the shell's code for a death by that signal (128 + its number), for whoever cannot wait.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly (PosixSignal Signal, int Number)[] Handled = [(PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1)];

    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile IHost? _host;
    private int _received;

    /// <param name="exitNow">Ends the process with the code given; the second signal's way out.</param>
    public QuitSignals(Action<int>? exitNow = null)
    {
        exitNow ??= Environment.Exit;
        foreach (var (signal, number) in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    if (Interlocked.Increment(ref _received) == 1) _host?.RequestClose();
                    else exitNow(128 + number);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal cannot send it either.
            }
        }
    }

    /// <summary>
    /// The host whose loop a signal ends; one that came before the host was made (while the engine was being
    /// built) ends it at its first frame.
    /// </summary>
    public void Attach(IHost host)
    {
        _host = host;
        if (Volatile.Read(ref _received) > 0) host.RequestClose();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
