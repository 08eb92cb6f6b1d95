using System;

namespace Ostrel.Races
{
    /// <summary>One race on this client, as the race screen drives it.</summary>
    public interface IPvpStateMachine
    {
        /// <summary>Set when the wait after the local end begins; never cleared.</summary>
        bool IsTimeAfterEnd { get; }

        void Start();

        /// <summary>Ends the race's routine once the routine running now has ended.</summary>
        void Stop();

        /// <summary>Every status text of the race goes to <paramref name="setState"/>.</summary>
        void Listen(Action<string> setState);

        void Unlisten();
    }
}
