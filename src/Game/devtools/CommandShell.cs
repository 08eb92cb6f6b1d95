using System.Globalization;

namespace Ostrel.DevTools
{
    /// <summary>Runs console command lines. Errors are kept for the console to show, never raised.</summary>
    public class CommandShell
    {
        /// <summary>The error of the last operation; none when it succeeded.</summary>
        public string? IssuedErrorMessage { get; private set; }

        public void IssueErrorMessage(string format, params object?[] args) =>
            IssuedErrorMessage = string.Format(CultureInfo.InvariantCulture, format, args);
    }
}
