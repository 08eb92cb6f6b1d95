using System.Numerics;
using Ostrel.Async;
using Ostrel.UI;

namespace Ostrel.Shell
{
    /// <summary>
    /// What screens and flows reach of the parts of the application that outlive every screen: the currency header,
    /// the footer tab bar and the command handlers.
    /// </summary>
    public interface IAppContext
    {
        /// <summary>A short message on the currency header.</summary>
        void Toast(string message);

        /// <summary>
        /// The header's fly-in of a currency gain of <paramref name="amount"/> "gold", "ticket" or "energy" (the header
        /// ignores other names) from <paramref name="position"/> (depth 0), then the "Currency" sound in every case.
        /// </summary>
        void SimulateCurrency(string item, int amount, Vector2 position, CurrencyPositionType type);

        /// <summary>Releases the frozen header amounts: the header shows the real balances again.</summary>
        void UpdateAmounts();

        /// <summary>Freezes the header amounts at their present values, so an award can count up to the new balance.</summary>
        void FreezeAmounts();

        /// <summary>
        /// Moves the footer's selection marker to the main-menu page <paramref name="index"/>, or hides it when absent,
        /// while the footer is shown.
        /// </summary>
        void MainMenuScroll(int? index);

        /// <summary>Shows or hides the header's elements; the footer animates only when its visibility changes.</summary>
        void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer);

        /// <summary>Runs the command through its handler; without one, "No handler for " + the command type, at once.</summary>
        Future ExecuteCommand(ICommand command);

        /// <summary>Runs the command through its handler; without one, a future failing with the handler-not-found error.</summary>
        Future<TResult> ExecuteCommand<TResult>(ICommand<TResult> command);
    }
}
