using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The roulette's reel on the model side: the spin's reward cell, and filler cells that look like plausible,
    /// varied rewards. The reward is never decided here: the roulette screen draws it and hands it over through
    /// <see cref="SetReward"/>. Fillers come from the roulette's categories and entries (items only while a visible item
    /// of that kind and rarity is not owned), each with equal chance, and avoid the winner and the last six fillers.
    /// </summary>
    public sealed partial class RouletteRollerModel : IRouletteRollerModel, IDisposable
    {
        /// <summary>The fillers remembered, and the draws one filler may take (the last one untested).</summary>
        internal const int HistoryLength = 6;
        internal const int MaxDraws = 6;

        private readonly ItemRepo m_itemRepo;
        private readonly IAccount m_account;
        private readonly Roulette m_roulette;
        private readonly ResourcesService m_resources;
        private readonly Func<int, int> m_random;
        private readonly SpinRewardHumanComparer m_rewardComparer = new();
        private readonly List<AwardDef> m_lastRewards = new(HistoryLength);
        private readonly Queue<RouletteRollerItemModel> m_modelsPool = new();
        private readonly RouletteAmountTexts m_amountTexts = new();
        private AwardDef? m_winnedReward;
        private RouletteRollerItemModel? m_winnedItemModel;

        // Whether the reel has taken the reward's cell: one it has not (the stand-in of a spin's start) goes back to the
        // pool when the drawn reward replaces it, so a spin makes no cell model once the pool holds a few.
        private bool m_winnedItemTaken;

        public RouletteRollerModel()
            : this(Locator.Resolve<ItemRepo>(), Locator.Resolve<IAccount>(), Locator.Resolve<Roulette>(), Locator.Resolve<ResourcesService>(),
                DrawFromWorld)
        {
        }

        /// <param name="random">Gives an index in [0, count) for a count of at least 1.</param>
        internal RouletteRollerModel(ItemRepo itemRepo, IAccount account, Roulette roulette, ResourcesService resources, Func<int, int> random)
        {
            m_itemRepo = itemRepo ?? throw new ArgumentNullException(nameof(itemRepo));
            m_account = account ?? throw new ArgumentNullException(nameof(account));
            m_roulette = roulette ?? throw new ArgumentNullException(nameof(roulette));
            m_resources = resources ?? throw new ArgumentNullException(nameof(resources));
            m_random = random ?? throw new ArgumentNullException(nameof(random));
            m_visibleKnives = Atom.Func(() => Visible(m_itemRepo.GetKnives(), AwardType.Knife));
            m_visibleCharacters = Atom.Func(() => Visible(m_itemRepo.GetCharacters(), AwardType.Character));
            m_visibleBoxes = Atom.Func(() => Visible(m_itemRepo.GetBoxes(), AwardType.Box));
            m_visibleKnivesByRarity = ByRarity(m_visibleKnives);
            m_visibleCharactersByRarity = ByRarity(m_visibleCharacters);
            m_visibleBoxesByRarity = ByRarity(m_visibleBoxes);
            m_keepVisible = Atom.RunReaction(KeepVisible);
        }

        /// <summary>Run by <see cref="OnRollBegin"/>.</summary>
        public Action? onRollBegin { get; set; }

        /// <summary>Run by <see cref="OnRollEnd"/>: the reel has come to rest on the reward.</summary>
        public Action? onRollEnd { get; set; }

        public event Action? roll;

        public event Action? stop;

        /// <summary>The reward of the current spin; none before the first.</summary>
        public AwardDef? winnedReward => m_winnedReward;

        /// <summary>The fillers drawn since the spin began (at most six), oldest first.</summary>
        internal IReadOnlyList<AwardDef> lastRewards => m_lastRewards;

        internal int pooledModels => m_modelsPool.Count;

        /// <summary>The cell models made so far (the pool gives the rest).</summary>
        internal int modelsMade { get; private set; }

        /// <summary>
        /// Starts a spin: the history is cleared, a gold award of 0 stands in for the reward until the screen sets the
        /// drawn one, and the reel starts.
        /// </summary>
        public void Roll()
        {
            m_lastRewards.Clear();
            m_fallbackWarned = false;
            SetReward(AwardDef.NewGoldAward(0));
            roll?.Invoke();
        }

        /// <summary>Gives up the spin: the reel stops at once, and the end callback does not run.</summary>
        public void Stop() => stop?.Invoke();

        /// <summary>The spin's reward, shown by a fresh cell; the reel brings that cell to rest at the centre.</summary>
        public void SetReward(AwardDef reward)
        {
            ArgumentNullException.ThrowIfNull(reward);
            if (m_winnedItemModel is not null && !m_winnedItemTaken) m_modelsPool.Enqueue(m_winnedItemModel);
            m_winnedReward = reward;
            m_winnedItemModel = TakeModel(reward);
            m_winnedItemTaken = false;
        }

        public IRouletteRollerItemModel? GetLastWinnedItem()
        {
            m_winnedItemTaken = true;
            return m_winnedItemModel;
        }

        public void ReuseModel(IRouletteRollerItemModel model)
        {
            ArgumentNullException.ThrowIfNull(model);
            if (model is not RouletteRollerItemModel cell) throw new ArgumentException("Not a cell of this roller: " + model.GetType().Name, nameof(model));
            m_modelsPool.Enqueue(cell);
        }

        public void OnRollBegin() => onRollBegin?.Invoke();

        public void OnRollEnd() => onRollEnd?.Invoke();

        /// <summary>Lets go of the account's and the repository's lists the fillers follow.</summary>
        public void Dispose() => m_keepVisible.Unlink();

        private RouletteRollerItemModel TakeModel(AwardDef reward)
        {
            RouletteRollerItemModel model;
            if (m_modelsPool.Count > 0)
            {
                model = m_modelsPool.Dequeue();
            }
            else
            {
                model = new RouletteRollerItemModel(m_itemRepo, m_resources, m_amountTexts);
                modelsMade++;
            }
            model.reward.value = reward;
            return model;
        }

        private static int DrawFromWorld(int count) => World.Current.Random.Range(0, count);
    }
}
