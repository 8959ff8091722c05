using System.Runtime.InteropServices;
using Lunetra.Engine.Runtime;

namespace Lunetra.Desktop.Hosting;

/// <summary>
/// Ctrl+C and a polite kill leave the way the app leaves, so its quit clean-up runs; a script (which runs its own
/// frames, or none while it waits for a step on standard input) stops before its next step.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly Player _player;
    private readonly CancellationTokenSource _scriptStop = new();
    private readonly PosixSignalRegistration _onInterrupt;
    private readonly PosixSignalRegistration _onTerminate;
    private int _signalled;

    public QuitSignals(Player player)
    {
        _player = player;
        _onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Leave);
        _onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave);
    }

    public CancellationToken ScriptStop => _scriptStop.Token;

    public bool Received => _scriptStop.IsCancellationRequested;

    /// <summary>The exit code a shell reports for the signal that came (0 for none).</summary>
    public int ExitCode => Volatile.Read(ref _signalled);

    private void Leave(PosixSignalContext signal)
    {
        signal.Cancel = true;
        Interlocked.CompareExchange(ref _signalled, signal.Signal == PosixSignal.SIGINT ? DesktopProgram.ExitInterrupted : DesktopProgram.ExitTerminated, 0);
        _player.Post(_player.RequestQuit);
        try
        {
            _scriptStop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The signal came as the program was already leaving (a script's input ended meanwhile).
        }
    }

    public void Dispose()
    {
        _onTerminate.Dispose();
        _onInterrupt.Dispose();
        _scriptStop.Dispose();
    }
}
