using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Shell;
using Stage;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// A cell of the reel: its <see cref="reward"/> and what the cell shows of it. Cells circulate between the reel and
    /// the roller model's pool, so one cell shows many rewards in turn.
    /// </summary>
    public sealed class RouletteRollerItemModel : IRouletteRollerItemModel
    {
        private const string DefaultRarity = "default";

        private readonly ItemRepo m_itemRepo;
        private readonly ResourcesService m_resources;

        public RouletteRollerItemModel()
            : this(Locator.Resolve<ItemRepo>(), Locator.Resolve<ResourcesService>(), new RouletteAmountTexts())
        {
        }

        /// <param name="amountTexts">The amount texts, shared by the cells of one reel.</param>
        internal RouletteRollerItemModel(ItemRepo itemRepo, ResourcesService resources, RouletteAmountTexts amountTexts)
        {
            m_itemRepo = itemRepo ?? throw new ArgumentNullException(nameof(itemRepo));
            m_resources = resources ?? throw new ArgumentNullException(nameof(resources));
            ArgumentNullException.ThrowIfNull(amountTexts);
            reward = Atom.Value<AwardDef?>(null);
            type = Atom.Func(() => reward.value is { } r ? AwardUtils.GetAwardTypeKey(r.type) : "");
            amount = Atom.Func(() => reward.value is { } r ? amountTexts.Get(r.amount) : "");
            itemRarity = Atom.Func(() => Item(reward.value) is { } item ? ItemUtils.GetRarityKey(item.rarity) : DefaultRarity);
            itemSprite = Atom.Func(() => Item(reward.value) is { } item ? m_resources.LoadSprite(item.icon) : null);
        }

        /// <summary>The reward the cell shows; none before the cell is first given one.</summary>
        public IMutableAtom<AwardDef?> reward { get; }

        public IAtom<string> type { get; }

        public IAtom<string> amount { get; }

        public IAtom<string> itemRarity { get; }

        public IAtom<Sprite?> itemSprite { get; }

        private ItemDef? Item(AwardDef? award) => award?.type switch
        {
            AwardType.Knife => m_itemRepo.GetKnife(award.awardKey),
            AwardType.Character => m_itemRepo.GetCharacter(award.awardKey),
            AwardType.Box => m_itemRepo.GetBox(award.awardKey),
            _ => null,
        };

        public override string ToString() => "[RouletteRollerItemModel " + (reward.value?.ToString() ?? "none") + "]";
    }

    /// <summary>
    /// The amount texts ("ROULETTE_AMOUNT") of the amounts a reel has shown, in the current language: a cell that
    /// shows an amount again takes its text instead of making it anew in a frame of the spin.
    /// </summary>
    internal sealed class RouletteAmountTexts
    {
        // Amounts follow the gold fee, so over a long session they keep changing: the oldest texts are let go at once.
        private const int MaxTexts = 512;

        private readonly Dictionary<int, string> m_texts = new();
        private string? m_locale;

        /// <summary>Read inside a cell's atom, so a change of language makes the texts again.</summary>
        public string Get(int amount)
        {
            var locale = Ostrel.Localization.Localization.currentLocale;
            if (!string.Equals(locale, m_locale, StringComparison.Ordinal))
            {
                m_texts.Clear();
                m_locale = locale;
            }
            if (m_texts.TryGetValue(amount, out var text)) return text;
            if (m_texts.Count >= MaxTexts) m_texts.Clear();
            text = L("ROULETTE_AMOUNT", "num", amount);
            m_texts.Add(amount, text);
            return text;
        }
    }
}
