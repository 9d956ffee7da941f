using System.Runtime.InteropServices;

namespace FrontierSiege.Engine.Storage;

/// <summary>
/// Holds a process that ends without closing the store until the writer has committed what it was handed: when the
/// process exits, when an exception nobody catches ends it, and on the signals that end a process unless it handles
/// them (terminate, interrupt, hang-up, quit), whose ending then goes ahead as usual.
/// </summary>
internal sealed class DrainOnExit : IDisposable
{
    private static readonly PosixSignal[] EndingSignals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];

    private readonly SettingsWriter writer;
    private readonly TimeSpan limit;
    private readonly PosixSignalRegistration[] signals;

    public DrainOnExit(SettingsWriter writer, TimeSpan limit)
    {
        this.writer = writer;
        this.limit = limit;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        signals = Array.ConvertAll(EndingSignals, signal => PosixSignalRegistration.Create(signal, OnSignal));
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        foreach (var signal in signals)
        {
            signal.Dispose();
        }
    }

    private void OnExit(object? sender, EventArgs e) => writer.Drain(limit);

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) => writer.Drain(limit);

    private void OnSignal(PosixSignalContext context) => writer.Drain(limit);
}
