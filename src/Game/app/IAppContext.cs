namespace Ostrel.Shell
{
    /// <summary>Command execution, the header's amounts and visibility, and toasts.</summary>
    [Placeholder]
    public interface IAppContext
    {
        /// <summary>
        /// Moves the footer's selection marker to the main-menu page <paramref name="index"/>, or hides it when absent,
        /// while the footer is shown.
        /// </summary>
        void MainMenuScroll(int? index);

        /// <summary>Shows or hides the header's elements; the footer animates only when its visibility changes.</summary>
        void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer);
    }
}
