using System;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Economy
{
    public sealed partial class RouletteScene
    {
        /// <summary>
        /// One spin: the balances remembered, the reel started with the theme; on the next tick the fee, the draw and
        /// the grant (<see cref="SpinRoulette"/>), the reward set on the reel; when the reel rests, the reward popup over
        /// the page. The header follows the account again however the spin ends. A spin that fails stops the reel and
        /// passes its error on.
        /// </summary>
        public Future Roll(SpinType spinType)
        {
            m_beforeRollGold = m_account.gold;
            m_beforeRollTicket = m_account.tickets;
            m_isRolling.value = true;
            // Made before the reel starts: a reel that cannot spin reports its end at once.
            var rollEnd = m_rollEndAwaiter = new Completer();
            m_roller.Roll();
            m_theme.Play();
            AwardDef? reward = null;
            return Future.Run(() => SpinRoulette(spinType, context.FreezeAmounts))
                .Then(drawn =>
                {
                    reward = drawn;
                    m_roller.SetReward(drawn);
                    return rollEnd.future;
                })
                .CatchAsync<Exception>(error =>
                {
                    m_roller.Stop();
                    EndRolling();
                    return Future.Error(error);
                })
                .Then(() =>
                {
                    EndRolling();
                    return router.OpenGrab(L("YOUR_AWARD"), reward!, true);
                })
                .WhenComplete(() => context.UpdateAmounts());
        }

        /// <summary>
        /// The fee and the draw now, the grant and the save on the next tick: the fee taken and reported (a gold spin
        /// with the fee paid and the spin count before it), the spin counted, <paramref name="onFeeTaked"/> run, the fee
        /// raised, the reward drawn from the roulette's drop and granted (energy above the maximum allowed), the
        /// roulette's gold amounts set to the new fee, the progress saved. A step after the fee that fails gives the fee
        /// back to its balance (saved) before the error passes on; the fee step and the spin count keep their rise.
        /// </summary>
        /// <exception cref="ArgumentException">A spin type that is none of the three, in the future.</exception>
        public Future<AwardDef> SpinRoulette(SpinType spinType, Action onFeeTaked)
        {
            ArgumentNullException.ThrowIfNull(onFeeTaked);
            int fee = 0;
            return Future.Sync(() =>
                {
                    fee = TakeFee(spinType);
                    return Guarded(spinType, fee, () => Draw(spinType, onFeeTaked));
                })
                .Then(spin => Future.Run(() => Guarded(spinType, fee, () => Grant(spin))));
        }

        /// <summary>The fee of <paramref name="spinType"/> taken and reported; what was taken (none for a free spin).</summary>
        private int TakeFee(SpinType spinType)
        {
            switch (spinType)
            {
                case SpinType.Gold:
                {
                    int fee = m_account.spinGoldFee.value;
                    m_account.TakeGold(fee);
                    m_analytics.SpinRouletteGold(fee, m_account.rouletteSpined.value);
                    return fee;
                }
                case SpinType.Tickets:
                {
                    int fee = m_account.spinTicketsFee.value;
                    m_account.TakeTicket(fee);
                    m_analytics.SpinRouletteTicket(m_account.rouletteSpined.value);
                    return fee;
                }
                case SpinType.Free:
                    return 0;
                default:
                    throw new ArgumentException("Unknown spin type " + spinType, nameof(spinType));
            }
        }

        private SpinData Draw(SpinType spinType, Action onFeeTaked)
        {
            m_account.rouletteSpined.value = m_account.rouletteSpined.value + 1;
            onFeeTaked();
            m_account.IncrementSpinGoldFee(spinType);
            return new SpinData(m_awardBuilder.BuildAward(Defines.Drops.Roulette));
        }

        private AwardDef Grant(SpinData spin)
        {
            var reward = spin.reward;
            if (reward.type == AwardType.Energy) m_energyLogic.AddEnergy(reward.amount);
            else m_account.AddAward(reward);
            m_roulette.UpdateItemsAmounts(m_account.spinGoldFee.value);
            m_storage.Save();
            return reward;
        }

        /// <summary>Runs a step after the fee; if it fails, the fee goes back to its balance before the error passes on.</summary>
        private T Guarded<T>(SpinType spinType, int fee, Func<T> step)
        {
            try
            {
                return step();
            }
            catch (Exception error)
            {
                GiveBack(spinType, fee, error);
                throw;
            }
        }

        private void GiveBack(SpinType spinType, int fee, Exception error)
        {
            if (fee <= 0) return;
            var refund = spinType == SpinType.Tickets ? AwardDef.NewTicketAward(fee) : AwardDef.NewGoldAward(fee);
            StageLog.Warning("RouletteScene: the spin failed after its fee (" + error.Message + "); " + refund + " given back");
            try
            {
                // The account saves the progress with the award.
                m_account.AddAward(refund);
            }
            catch (Exception refundError)
            {
                StageLog.Error("RouletteScene: the fee " + refund + " could not be given back: " + refundError.Message);
            }
        }

        private void EndRolling()
        {
            m_isRolling.value = false;
            m_theme.Stop();
        }
    }
}
