using System;
using Ostrel.DevTools;
using Ostrel.Platform;

namespace Ostrel.Economy
{
    /// <summary>The energy's console command, at the Admin level (the console offers it only under the host's --admin).</summary>
    public static class EnergyHacks
    {
        [RegisterCommand("profile.energy", CommandPermissionLevel.Admin, MaxArgCount = 1,
            Help = "no arg: log current energy info\n+[X]: add [X] energy\n-[X]: use [X] energy\nzero: use all energy\nmax: fill max energy")]
        public static void CommandEnergy(CommandArg[] args)
        {
            ArgumentNullException.ThrowIfNull(args);
            var logic = Locator.Resolve<EnergyLogic>();
            if (args.Length == 0)
            {
                Terminal.Log("Energy: {0}, toNext: {1}, toMax: {2}", logic.energy, Text(logic.timeToNext), Text(logic.timeToMax));
                return;
            }
            var argument = args[0];
            if (argument.String.StartsWith('z'))
            {
                Terminal.Log("Use all energy");
                logic.UseEnergy(logic.energy);
            }
            else if (argument.String.StartsWith('m'))
            {
                Terminal.Log("Add max energy");
                logic.AddMaxEnergy();
            }
            else
            {
                var amount = argument.Int;
                if (amount >= 1)
                {
                    Terminal.Log("Add {0} energy", amount);
                    logic.AddEnergy(amount);
                    return;
                }
                var used = -(long)amount;
                Terminal.Log("Use {0} energy", used);
                if (used > int.MaxValue || !logic.TryUseEnergy((int)used)) Terminal.Log(TerminalLogType.Warning, "Failed to use energy");
            }
        }

        private static string Text(TimeSpan? time) => time?.ToString() ?? "full";
    }
}
