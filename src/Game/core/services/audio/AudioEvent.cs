using Stage;

namespace Ostrel.Audio
{
    /// <summary>A named sound event with a group tag that the user can mute; the asset's name is the event's name.</summary>
    public abstract class AudioEvent : DataAsset
    {
        [Serialize] protected string m_tag = string.Empty;

        protected AudioEvent()
        {
        }

        protected AudioEvent(string name, string tag) : base(name)
        {
            m_tag = tag;
        }

        public string tag => m_tag;

        public override string ToString() => string.Format("AudioEvent: {0}", Name);

        public abstract void Play(AudioPlayer player);

        public abstract void Stop(AudioPlayer player);

        protected void WarnNoClip() => StageLog.Warning("No clip in " + Name + " AudioEvent", this);
    }
}
