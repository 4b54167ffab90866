using System.Runtime.InteropServices;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// Turns Ctrl+C, SIGTERM, SIGHUP (the terminal closed) and SIGQUIT into a quit request that the frame loop picks up on
/// the main thread, so each ends the game through its quit step.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // the loop ends the run itself so the quitting callbacks run once on the main thread
                context.Cancel = true;
                _requested = true;
            }));
        }
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
