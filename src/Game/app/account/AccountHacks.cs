using Ostrel.DevTools;
using Ostrel.Economy;
using Ostrel.Platform;

namespace Ostrel.Shell
{
    /// <summary>
    /// Console commands that change the account. They are at the Admin level: the console offers them only under the
    /// host's development switch --admin.
    /// </summary>
    public static class AccountHacks
    {
        /// <summary>Unlocks levels in map order until the account holds the given number; no chapter, no save.</summary>
        [RegisterCommand("profile.setlevel", CommandPermissionLevel.Admin, MinArgCount = 1, MaxArgCount = 1)]
        public static void CommandSetLevel(CommandArg[] args)
        {
            var count = args[0].Int;
            var account = Locator.Resolve<IAccount>();
            foreach (var chapter in Locator.Resolve<LevelsRepo>().GetChapters())
            {
                foreach (var level in chapter.levels)
                {
                    if (account.levels.value.Length >= count) return;
                    if (!account.HasLevel(level)) account.AddLevel(level.key);
                }
            }
        }

        [RegisterCommand("profile.gold", CommandPermissionLevel.Admin, MinArgCount = 1, MaxArgCount = 1, Help = "+[X]: add [X] gold")]
        public static void CommandGold(CommandArg[] args)
        {
            var amount = args[0].Int;
            if (amount <= 0) return;
            Terminal.Log("Add {0} gold", amount);
            Locator.Resolve<IAccount>().AddAward(AwardDef.NewGoldAward(amount));
        }

        /// <summary>Every box, knife and character of the item repository, in that order, to the standard lists.</summary>
        [RegisterCommand("profile.items", CommandPermissionLevel.Admin, MinArgCount = 1, MaxArgCount = 1, Help = "all: add all items")]
        public static void CommandItems(CommandArg[] args)
        {
            if (args[0].String != "all") return;
            var account = Locator.Resolve<IAccount>();
            var items = Locator.Resolve<ItemRepo>();
            AddAll(account, items.GetBoxes());
            AddAll(account, items.GetKnives());
            AddAll(account, items.GetCharacters());
        }

        private static void AddAll(IAccount account, ItemDef[] items)
        {
            foreach (var item in items)
            {
                Terminal.Log("Add {1}: {0}", item.key, item.type);
                account.AddAward(AwardDef.NewItemAward(item.key, item.type));
            }
        }
    }
}
