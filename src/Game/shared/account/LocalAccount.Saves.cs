using System;

namespace Ostrel.Shell
{
    public partial class LocalAccount
    {
        private int m_saveHolds;
        private bool m_savePending;

        public IDisposable HoldSaves()
        {
            m_saveHolds++;
            return new SaveHold(this);
        }

        /// <summary>Writes the progress file now, or, while a hold is out, once at the last release.</summary>
        private void Save()
        {
            if (m_saveHolds > 0)
            {
                m_savePending = true;
                return;
            }
            m_storage.Save();
        }

        private void Release()
        {
            if (--m_saveHolds > 0 || !m_savePending) return;
            m_savePending = false;
            m_storage.Save();
        }

        /// <summary>One hold; releasing it again does nothing.</summary>
        private sealed class SaveHold : IDisposable
        {
            private LocalAccount? m_account;

            public SaveHold(LocalAccount account) => m_account = account;

            public void Dispose()
            {
                var account = m_account;
                m_account = null;
                account?.Release();
            }
        }
    }
}
