using System;
using System.Globalization;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>
    /// Passes for a player who holds some gold, but too little for a paid spin: percent × fee &lt; gold &lt; fee, the
    /// product in single precision, both comparisons strict. It keeps no state.
    /// </summary>
    public class RouletteGoldFeePercentAction : IAction
    {
        private readonly IAccount m_account;
        private readonly AdsActionDef m_def;

        /// <exception cref="ArgumentOutOfRangeException">"percent" is 0 or below.</exception>
        public RouletteGoldFeePercentAction(IAccount account, AdsActionDef def)
        {
            m_account = account ?? throw new ArgumentNullException(nameof(account));
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            if (!(def.percent > 0)) throw new ArgumentOutOfRangeException("percent", def.percent.ToString(CultureInfo.InvariantCulture) + " at " + def.name);
        }

        public bool IsTrue(string caller)
        {
            var gold = m_account.gold;
            var fee = m_account.spinGoldFee.value;
            var least = m_def.percent * fee;
            if (least < gold && gold < fee) return true;
            AdsEngine.log.DebugFormat("{0} locked by {1} : {2} < {3}", caller, m_def.name, gold, least);
            return false;
        }

        public void OnUse()
        {
        }
    }
}
