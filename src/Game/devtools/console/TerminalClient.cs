using Stage;

namespace Ostrel.DevTools
{
    /// <summary>Opens and closes the console on a touch device: hold five fingers for four seconds.</summary>
    public class TerminalClient : Script
    {
        [Serialize] private float _touchDuration = 4;
        [Serialize] private Terminal? _terminal = null;
        [Serialize] private int _touchCount = 5;
        private float m_touchPressedTime;

        /// <summary>The console it opens (set in data).</summary>
        internal Terminal? Target
        {
            get => _terminal;
            set => _terminal = value;
        }

        protected override void OnStart()
        {
            if (AppInfo.IsDebugBuild && _terminal is not null) _terminal.ShowGUIButtons = true;
        }

        protected override void OnUpdate()
        {
            if (Input.TouchCount != _touchCount)
            {
                m_touchPressedTime = 0;
                return;
            }
            m_touchPressedTime += Clock.UnscaledDeltaTime;
            if (m_touchPressedTime < _touchDuration) return;
            m_touchPressedTime = 0;
            _terminal?.ToggleState(TerminalState.OpenSmall);
        }
    }
}
