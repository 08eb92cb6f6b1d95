using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Economy
{
    public sealed partial class RouletteRollerModel
    {
        private readonly IAtom<ItemDef[]> m_visibleKnives;
        private readonly IAtom<ItemDef[]> m_visibleCharacters;
        private readonly IAtom<ItemDef[]> m_visibleBoxes;
        private readonly Dictionary<string, IAtom<ItemDef[]>> m_visibleKnivesByRarity;
        private readonly Dictionary<string, IAtom<ItemDef[]>> m_visibleCharactersByRarity;
        private readonly Dictionary<string, IAtom<ItemDef[]>> m_visibleBoxesByRarity;

        // Keeps the lists above computed between draws: an atom nobody follows drops its value at the next pass, and a
        // draw would build every list again.
        private readonly ReactionAtom m_keepVisible;

        // The draw's choices, kept from one draw to the next.
        private readonly List<RouletteCategory> m_eligibleCategories = new();
        private readonly List<RouletteItem> m_eligibleEntries = new();
        private bool m_fallbackWarned;

        // The fillers' awards by type, amount and item: awards never change, so a filler shown again is the same one
        // and a frame of the spin makes none. Amounts follow the gold fee, so the set is let go when it grows large.
        private const int MaxAwards = 1024;
        private readonly Dictionary<(AwardType type, int amount, string key), AwardDef> m_awards = new();

        /// <summary>
        /// A new filler cell: up to six draws, each refused draw drawn again (<see cref="CanBeNextReward"/>), the sixth
        /// taken as it comes. When nothing of the roulette can be drawn (every item owned, a thin configuration) the
        /// filler is the gold of one spin, with one warning a spin.
        /// </summary>
        public IRouletteRollerItemModel GetRandomItem()
        {
            using (Atom.NoWatch)
            {
                AwardDef? award = null;
                for (int draw = 1; draw <= MaxDraws; draw++)
                {
                    award = Draw();
                    if (award is null)
                    {
                        award = Fallback();
                        break;
                    }
                    if (draw == MaxDraws || CanBeNextReward(award)) break;
                }
                if (m_lastRewards.Count >= HistoryLength) m_lastRewards.RemoveAt(0);
                m_lastRewards.Add(award!);
                return TakeModel(award!);
            }
        }

        /// <summary>
        /// The award of one roulette entry: for an item kind a visible, unowned item of the entry's rarity chosen with
        /// equal chance, else the entry's type; the amount drawn anew either way.
        /// </summary>
        /// <exception cref="InvalidOperationException">An item entry without a visible item of its rarity.</exception>
        public AwardDef GetRandomElement(RouletteItem entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            var type = AwardUtils.GetAwardType(entry.type);
            int amount = entry.amount.Get();
            var byRarity = VisibleByRarity(type);
            if (byRarity is null) return Award(type, amount, "");
            var items = byRarity.TryGetValue(entry.rarity, out var atom) ? atom.value : Array.Empty<ItemDef>();
            if (items.Length == 0) throw new InvalidOperationException("No visible " + entry.type + " of rarity '" + entry.rarity + "' for " + entry.name);
            return Award(type, amount, items[m_random(items.Length)].key);
        }

        private AwardDef Award(AwardType type, int amount, string key)
        {
            if (m_awards.TryGetValue((type, amount, key), out var award)) return award;
            if (m_awards.Count >= MaxAwards) m_awards.Clear();
            award = AwardDef.New(type, amount, key);
            m_awards.Add((type, amount, key), award);
            return award;
        }

        /// <summary>
        /// Whether a drawn filler may follow the ones before it, by the first rule that applies: energy is refused to a
        /// VIP player; the spin's reward is refused; an empty history takes anything; a filler of the newest one's type
        /// and amount is refused (two knives of one amount look alike); otherwise one equal to no filler remembered.
        /// </summary>
        public bool CanBeNextReward(AwardDef award)
        {
            ArgumentNullException.ThrowIfNull(award);
            if (award.type == AwardType.Energy && m_account.isVip.value) return false;
            if (m_rewardComparer.Equals(award, m_winnedReward)) return false;
            if (m_lastRewards.Count == 0) return true;
            if (m_rewardComparer.TypeAmountEquals(award, m_lastRewards[^1])) return false;
            foreach (var earlier in m_lastRewards)
                if (m_rewardComparer.Equals(earlier, award)) return false;
            return true;
        }

        /// <summary>An eligible category, then an eligible entry of it, each with equal chance; none when there is none.</summary>
        private AwardDef? Draw()
        {
            m_eligibleCategories.Clear();
            foreach (var category in m_roulette.GetCategories())
                if (!IsItemKind(category.type, out var kind) || Visible(kind).value.Length > 0) m_eligibleCategories.Add(category);
            if (m_eligibleCategories.Count == 0) return null;
            var chosen = m_eligibleCategories[m_random(m_eligibleCategories.Count)];

            m_eligibleEntries.Clear();
            foreach (var entry in m_roulette.GetItems(chosen))
                if (!IsItemKind(entry.type, out var kind) || HasVisible(kind, entry.rarity)) m_eligibleEntries.Add(entry);
            if (m_eligibleEntries.Count == 0) return null;
            return GetRandomElement(m_eligibleEntries[m_random(m_eligibleEntries.Count)]);
        }

        private AwardDef Fallback()
        {
            int fee = m_account.spinGoldFee.value;
            if (!m_fallbackWarned)
            {
                m_fallbackWarned = true;
                StageLog.Warning(string.Format("RouletteRollerModel: the roulette has nothing to draw (every item owned, or no eligible entry); the fillers are {0} gold", fee));
            }
            return Award(AwardType.Gold, fee, "");
        }

        private bool HasVisible(AwardType kind, string rarity)
            => VisibleByRarity(kind)!.TryGetValue(rarity, out var atom) && atom.value.Length > 0;

        private static bool IsItemKind(string type, out AwardType kind)
        {
            if (string.Equals(type, "knife", StringComparison.Ordinal)) kind = AwardType.Knife;
            else if (string.Equals(type, "character", StringComparison.Ordinal)) kind = AwardType.Character;
            else if (string.Equals(type, "box", StringComparison.Ordinal)) kind = AwardType.Box;
            else
            {
                kind = default;
                return false;
            }
            return true;
        }

        private IAtom<ItemDef[]> Visible(AwardType kind) => kind switch
        {
            AwardType.Knife => m_visibleKnives,
            AwardType.Character => m_visibleCharacters,
            _ => m_visibleBoxes,
        };

        private Dictionary<string, IAtom<ItemDef[]>>? VisibleByRarity(AwardType kind) => kind switch
        {
            AwardType.Knife => m_visibleKnivesByRarity,
            AwardType.Character => m_visibleCharactersByRarity,
            AwardType.Box => m_visibleBoxesByRarity,
            _ => null,
        };

        /// <summary>The items of a kind shown in the roulette that the player does not own, in file order.</summary>
        private ItemDef[] Visible(ItemDef[] items, AwardType kind)
        {
            var visible = new List<ItemDef>();
            foreach (var item in items)
                if (item.visibleInRoulette && !Owns(kind, item.key)) visible.Add(item);
            return visible.ToArray();
        }

        private bool Owns(AwardType kind, string key) => kind switch
        {
            AwardType.Knife => m_account.HasKnife(key),
            AwardType.Character => m_account.HasCharacter(key),
            _ => m_account.HasBox(key),
        };

        private static Dictionary<string, IAtom<ItemDef[]>> ByRarity(IAtom<ItemDef[]> visible)
        {
            var map = new Dictionary<string, IAtom<ItemDef[]>>(StringComparer.Ordinal);
            foreach (var rarity in ItemUtils.AllItemRarities)
            {
                var wanted = rarity;
                map[ItemUtils.GetRarityKey(rarity)] = Atom.Func(() => Array.FindAll(visible.value, item => item.rarity == wanted));
            }
            return map;
        }

        private void KeepVisible()
        {
            _ = m_account.isVip.value;
            foreach (var map in new[] { m_visibleKnivesByRarity, m_visibleCharactersByRarity, m_visibleBoxesByRarity })
                foreach (var atom in map.Values) _ = atom.value;
        }
    }
}
