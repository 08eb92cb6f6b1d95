namespace Stage
{
    /// <summary>A control that raises its click event when tapped while interactable.</summary>
    public sealed class Button : Control, IPointerClickHandler
    {
        [Serialize] private WiredEvent m_clicked = new();

        public WiredEvent Clicked => m_clicked ??= new WiredEvent();

        void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

        /// <summary>Clicks the button as a tap would: nothing happens unless it is interactable.</summary>
        public bool Click()
        {
            if (!IsInteractable()) return false;
            Clicked.Invoke();
            return true;
        }
    }
}
