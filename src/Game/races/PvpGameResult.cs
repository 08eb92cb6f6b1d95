/*
 * Carries the race result's texts, reward cells and two button actions from PvpGameResultScene to
 * its view. The texts are atoms, which lets the scene supply a localised title computed on demand
 * beside a constant rating. The model holds no reward logic; granting stays in the scene.
 */
using System;
using Ostrel.Arch.View;
using Ostrel.Async;

namespace Ostrel.Races
{
    /// <summary>What the race result screen shows and runs.</summary>
    public interface IPvpGameResult
    {
        IAtom<string> title { get; }

        /// <summary>
        /// The signed change from this race, such as "+12", not the player's total.
        /// </summary>
        IAtom<string> rating { get; }

        IAtom<string> doubleText { get; }

        ICollectionViewModel backpack { get; }

        Action onQuit { get; }

        /// <summary>
        /// Shares the scene's one-time Take with onQuit, so only the first of the two to run pays
        /// out.
        /// </summary>
        Action onDouble { get; }
    }

    /// <summary>The race result screen's model: its six values as given.</summary>
    public sealed class PvpGameResult : IPvpGameResult
    {
        public PvpGameResult(IAtom<string> title, IAtom<string> rating, IAtom<string> doubleText, ICollectionViewModel backpack,
            Action onQuit, Action onDouble)
        {
            // A null argument throws here with its parameter name, before a view can read the
            // model.
            this.title = title ?? throw new ArgumentNullException(nameof(title));
            this.rating = rating ?? throw new ArgumentNullException(nameof(rating));
            this.doubleText = doubleText ?? throw new ArgumentNullException(nameof(doubleText));
            this.backpack = backpack ?? throw new ArgumentNullException(nameof(backpack));
            this.onQuit = onQuit ?? throw new ArgumentNullException(nameof(onQuit));
            this.onDouble = onDouble ?? throw new ArgumentNullException(nameof(onDouble));
        }

        public IAtom<string> title { get; }

        public IAtom<string> rating { get; }

        public IAtom<string> doubleText { get; }

        public ICollectionViewModel backpack { get; }

        public Action onQuit { get; }

        public Action onDouble { get; }
    }
}
