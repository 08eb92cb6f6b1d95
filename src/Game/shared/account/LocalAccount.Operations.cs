using System;
using System.Text;

namespace Ostrel.Shell
{
    public partial class LocalAccount
    {
        private const int MaxUserNameLength = 16;

        public void SetVip(bool value) => m_vip.value = value ? 1 : 0;

        public string ValidateUserName(string name)
        {
            name ??= "";
            var kept = new StringBuilder(Math.Min(name.Length, MaxUserNameLength));
            foreach (var c in name)
            {
                if (kept.Length == MaxUserNameLength) break;
                if (c >= '!' && c <= '~') kept.Append(c);
            }
            return kept.ToString();
        }

        public void SetUserName(string name)
        {
            var cleaned = ValidateUserName(name);
            if (cleaned.Length > 0) m_userName.value = cleaned;
            Save();
        }

        public void ActivateKnife(string key) => Activate("ActivateKnife: {0}", key, m_visibleKnives, m_chosenKnife);

        public void ActivateCharacter(string key) => Activate("ActivateCharacter: {0}", key, m_visibleCharacters, m_chosenCharacter);

        public void ActivateBox(string key) => Activate("ActivateBox: {0}", key, m_visibleBoxes, m_chosenBox);

        // Added to the chapters as read, so a stored list without any keeps the first chapters it reads as.
        public void AddChapter(string key) => Append(m_chapters, m_chaptersList.value, key);

        public void SetPvPVisit(int count)
        {
            m_pvpLevelsStarted.value = count;
            Save();
        }

        public void SetPvpWon(int count)
        {
            m_pvpLevelsWon.value = count;
            Save();
        }

        // Added to the levels as read, so a stored list without any keeps the first levels it reads as.
        public void AddLevel(string key) => Append(m_levels, m_levelsList.value, key);

        public void DisableAds() => m_adsDisabled.value = true;

        public void EnableAds() => m_adsDisabled.value = false;

        public void GrabSet(string key) => Append(m_grabbedSets, key);

        public void IncrementSpinGoldFee(SpinType type)
        {
            switch (type)
            {
                case SpinType.Gold:
                    m_spinGoldFeeStep.value = m_spinGoldFeeStep.value + 1;
                    break;
                case SpinType.Tickets:
                    m_spinTicketFeeStep.value = m_spinTicketFeeStep.value + 1;
                    break;
            }
        }

        private void Activate(string format, string key, Async.IAtom<string[]> visible, Async.IMutableAtom<string?> chosen)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (Array.IndexOf(visible.value, key) < 0) throw new ArgumentException("Item " + key + " is not owned", nameof(key));
            m_log.DebugFormat(format, key);
            chosen.value = key;
        }

        /// <summary>Appends the key at the end unless the list holds it already.</summary>
        private static void Append(Async.IMutableAtom<string[]?> list, string key) => Append(list, list.value ?? Array.Empty<string>(), key);

        /// <summary>Stores <paramref name="keys"/> (the list as read) with the key at the end, unless they hold it already.</summary>
        private static void Append(Async.IMutableAtom<string[]?> list, string[] keys, string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (Array.IndexOf(keys, key) >= 0) return;
            var longer = new string[keys.Length + 1];
            keys.CopyTo(longer, 0);
            longer[^1] = key;
            list.value = longer;
        }
    }
}
