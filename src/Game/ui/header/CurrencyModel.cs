using System;
using Ostrel.Async;

namespace Ostrel.UI
{
    /// <summary>
    /// One counter of the header over a live amount text; <see cref="FreezeAmount"/> holds the text shown until
    /// <see cref="UpdateAmount"/>, so coins can fly in before the new amount shows.
    /// </summary>
    public sealed class CurrencyModel : ICurrencyModel
    {
        private readonly IAtom<string> m_message;
        private readonly IAtom<string> m_realAmount;
        private readonly IMutableAtom<bool> m_freezed;
        private readonly IMutableAtom<string> m_displayAmount;
        private readonly AtomPull<string> m_amountPull;
        private IAtom<string>? m_amountMem;

        public CurrencyModel(string name, IAtom<string> amount, IAtom<string>? message)
        {
            this.name = name ?? throw new ArgumentNullException(nameof(name));
            m_realAmount = amount ?? throw new ArgumentNullException(nameof(amount));
            m_message = message ?? Atom.Const("");
            m_freezed = Atom.Value(false);
            m_displayAmount = Atom.Value("0");
            m_displayAmount.value = amount.value;
            m_amountPull = () => m_freezed.value ? m_displayAmount.value : m_realAmount.value;
        }

        public string name { get; }

        /// <summary>The amount captured by the last freeze while frozen, else the live one; a reactive read.</summary>
        public string amount => Atom.Of(ref m_amountMem, m_amountPull);

        public string message => m_message.value;

        /// <summary>The owner's add action, given the counter's name.</summary>
        public Action<string>? onAddClick { get; set; }

        public Action? onParticleDestroyed { get; set; }

        public Action? onParticlesStop { get; set; }

        /// <summary>Holds the amount shown now; freezing again captures the live amount anew.</summary>
        public void FreezeAmount()
        {
            m_freezed.value = true;
            m_displayAmount.value = m_realAmount.value;
        }

        public void UpdateAmount() => m_freezed.value = false;

        public void OnAddClick() => onAddClick?.Invoke(name);
    }
}
