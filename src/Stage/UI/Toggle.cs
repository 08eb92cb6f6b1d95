namespace Stage
{
    /// <summary>An on/off control; a tap flips it and every change raises the change event with the new value.</summary>
    public sealed class Toggle : Control, IPointerClickHandler
    {
        [Serialize] private bool m_isOn;
        [Serialize] private Visual? m_checkmark;
        [Serialize] private WiredEvent<bool> m_changed = new();

        public WiredEvent<bool> Changed => m_changed ??= new WiredEvent<bool>();

        /// <summary>The visual shown while on (its alpha follows the state).</summary>
        public Visual? Checkmark
        {
            get => m_checkmark;
            set
            {
                m_checkmark = value;
                ShowState();
            }
        }

        public bool IsOn
        {
            get => m_isOn;
            set => Set(value, notify: true);
        }

        public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

        void IPointerClickHandler.OnPointerClick(PointerEventData e) => Switch();

        /// <summary>Flips the state as a tap does: nothing unless interactable.</summary>
        public bool Switch()
        {
            if (!IsInteractable()) return false;
            IsOn = !m_isOn;
            return true;
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            ShowState();
        }

        private void Set(bool value, bool notify)
        {
            if (m_isOn == value) return;
            m_isOn = value;
            ShowState();
            if (notify) Changed.Invoke(value);
        }

        private void ShowState()
        {
            if (m_checkmark is not null && !m_checkmark.IsDestroyed) m_checkmark.Alpha = m_isOn ? 1f : 0f;
        }
    }
}
