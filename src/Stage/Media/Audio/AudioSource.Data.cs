namespace Stage
{
    public sealed partial class AudioSource : IDataCallbacks
    {
        // Data sets the fields directly; the setters' ranges hold for loaded values too.
        void IDataCallbacks.OnAfterLoad()
        {
            Volume = m_volume;
            Pitch = m_pitch;
            SpatialBlend = m_spatialBlend;
            Priority = m_priority;
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }
    }
}
