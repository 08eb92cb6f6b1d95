using Stage;

namespace Ostrel.Refs
{
    /// <summary>
    /// An integer held by an asset and shared between screens and timeline tracks. Writes during play last until the
    /// asset is loaded again (the next start), which brings back the stored value: run-time writes are never stored.
    /// </summary>
    public class IntReference : DataAsset
    {
        [Serialize] private int m_value = 0;

        private int m_runtimeValue;

        public int value
        {
            get => m_runtimeValue;
            set => m_runtimeValue = value;
        }

        protected override void OnAfterLoad() => m_runtimeValue = m_value;
    }
}
