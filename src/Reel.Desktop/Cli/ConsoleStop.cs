using System.Runtime.InteropServices;

namespace Reel.Desktop.Cli;

/// <summary>
/// Turns Ctrl-C (and a termination signal) into a cancellation that long commands check between steps, so they
/// can stop cleanly and remove what they had half written. A second Ctrl-C ends the process at once.
/// </summary>
internal sealed class ConsoleStop : IDisposable
{
    private readonly CancellationTokenSource _source = new();
    private readonly PosixSignalRegistration? _terminate;

    public ConsoleStop()
    {
        Console.CancelKeyPress += OnCancelKey;
        if (!OperatingSystem.IsWindows())
        {
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        }
    }

    public CancellationToken Token => _source.Token;

    private void OnCancelKey(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = !_source.IsCancellationRequested;
        _source.Cancel();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _source.Cancel();
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancelKey;
        _terminate?.Dispose();
        _source.Dispose();
    }
}
