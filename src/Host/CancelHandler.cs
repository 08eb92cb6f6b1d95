using System;
using System.Runtime.InteropServices;
using Stage;

namespace Host
{
    /// <summary>
    /// Ctrl+C, SIGTERM and SIGHUP quit the world the normal way (quit callbacks, the preference store's save, then
    /// destruction) instead of killing the process.
    /// </summary>
    internal sealed class CancelHandler : IDisposable
    {
        private readonly World m_world;
        private readonly PosixSignalRegistration[] m_signals;

        public CancelHandler(World world)
        {
            m_world = world;
            Console.CancelKeyPress += OnCancel;
            m_signals = new[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
            };
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            m_world.Quit();
        }

        private void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            m_world.Quit();
        }

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            foreach (var signal in m_signals) signal.Dispose();
        }
    }
}
