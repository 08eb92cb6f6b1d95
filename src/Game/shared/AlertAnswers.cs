namespace Ostrel.Shell
{
    /// <summary>What the two-button alert reports to its scene's callback.</summary>
    public enum AlertBoxButton
    {
        Close = 0,
        Positive = 1,
        Negative = 2,
    }

    /// <summary>
    /// The answer of <c>IAppRouter.Alert</c>. Stage has an <c>AlertButton</c> of its own (the platform's dialogs): code
    /// outside <c>Ostrel.Shell</c> that imports both names this one in full or through an alias.
    /// </summary>
    public enum AlertButton
    {
        Cancel = 0,
        Positive = 1,
        Negative = 2,
    }

    /// <summary>Which template the two-button alert uses: the plain one, or the look of an advertisement offer.</summary>
    public enum AlertMode
    {
        Default = 0,
        Ads = 1,
    }
}
