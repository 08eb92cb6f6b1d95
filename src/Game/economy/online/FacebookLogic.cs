using System;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>
    /// The social-network connection the social-login promotion offers: an observable connect state and the connect
    /// action. Building it sets the social client up for the whole game. It does not sign in to the hosted database.
    /// </summary>
    public class FacebookLogic
    {
        public enum State
        {
            NotConnected = 0,
            Connecting = 1,
            Connected = 2,
        }

        private readonly IMutableAtom<State> m_state = Atom.Value(State.NotConnected);
        private readonly IFacebookApi m_api;
        private readonly Action m_check;
        private readonly Action<bool> m_onChecked;

        public FacebookLogic()
            : this(FacebookApiFactory.Create())
        {
        }

        /// <summary>For tests: the logic over another client.</summary>
        internal FacebookLogic(IFacebookApi api)
        {
            m_check = Check;
            m_onChecked = OnChecked;
            m_api = api ?? throw new ArgumentNullException(nameof(api));
            // A user still logged in from an earlier launch shows as connected once the client is ready.
            m_api.Initialize(m_check);
        }

        /// <summary>The connect state; a read inside a render or a computation subscribes to it.</summary>
        public State ConnectState => m_state.value;

        /// <summary>Logs in with the read permission "email"; success and failure alike end in a new state check.</summary>
        public void Connect()
        {
            m_state.value = State.Connecting;
            m_api.Connect(m_check, m_check);
        }

        private void Check() => m_api.CheckConnected(m_onChecked);

        private void OnChecked(bool connected) => m_state.value = connected ? State.Connected : State.NotConnected;
    }

    /// <summary>What the connect logic needs of the social client.</summary>
    public interface IFacebookApi
    {
        /// <summary>Sets the client up, then calls <paramref name="callback"/>; never calls it when the set-up fails.</summary>
        void Initialize(Action callback);

        void CheckConnected(Action<bool> callback);

        void Connect(Action onConnected, Action onFailedToConnect);
    }

    /// <summary>Makes the connect logic's client: always the real one.</summary>
    public static class FacebookApiFactory
    {
        /// <summary>Always false: setting it changes nothing.</summary>
        public static bool useDummy
        {
            get => false;
            set { }
        }

        public static IFacebookApi Create() => new FacebookApi();
    }

    /// <summary>An offline client that connects after a second and never fails. The factory never makes it.</summary>
    public sealed class DummyFacebookApi : IFacebookApi
    {
        private bool m_connected;

        public void Initialize(Action callback) => callback();

        public void CheckConnected(Action<bool> callback) => callback(m_connected);

        public void Connect(Action onConnected, Action onFailedToConnect)
        {
            m_connected = true;
            Timer.Delayed(1f, onConnected);
        }
    }
}
