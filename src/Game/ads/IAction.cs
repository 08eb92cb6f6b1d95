namespace Ostrel.Ads
{
    /// <summary>One rule of an advertisement rule set.</summary>
    public interface IAction
    {
        /// <summary>Whether the rule lets the set pass now; <paramref name="caller"/> names the set, for the log line only.</summary>
        bool IsTrue(string caller);

        /// <summary>The rule's reaction to a use of its set (an advertisement watched to its end).</summary>
        void OnUse();
    }
}
