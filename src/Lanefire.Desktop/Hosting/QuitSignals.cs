using System.Runtime.InteropServices;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a request to quit: the host's loop sees <see cref="Requested"/>
/// at its next frame and ends the way the close button does, so --stats is still printed. The
/// exit code then tells the signal, as shells expect: 130 for SIGINT, 143 for SIGTERM.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile int _signal;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, On),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, On),
        ];
    }

    private void On(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends the program itself
        _signal = context.Signal == PosixSignal.SIGINT ? 2 : 15;
    }

    public bool Requested => _signal != 0;

    /// <summary>128 + the signal's number once one came, else 0.</summary>
    public int ExitCode => _signal == 0 ? 0 : 128 + _signal;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
