using System.Runtime.InteropServices;
using Arena.Engine;

namespace Arena.Desktop;

/// <summary>
/// While alive, Ctrl+C and termination requests ask the world to quit after the current frame,
/// so preferences are saved and the log is closed. A second signal is left to end the process
/// at once, in case the loop no longer turns.
/// </summary>
internal sealed class QuitOnSignal : IDisposable
{
    private readonly World _world;
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private int _signals;

    public QuitOnSignal(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Signals arrive on another thread; the quit flag is read by the main loop once a frame.
        if (Interlocked.Increment(ref _signals) > 1) return;
        context.Cancel = true;
        _world.App.Quit();
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
