using Stage;

namespace Ostrel.DevTools
{
    /// <summary>Sets the engine's target frame rate when it starts; 0 or less is unlimited.</summary>
    public class LockFPS : Script
    {
        [Serialize] private int m_targetFrameRate = 60;

        protected override void OnStart() => SetTargetFrameRate(m_targetFrameRate);

        public void SetTargetFrameRate(int fps) => AppInfo.TargetFrameRate = fps;
    }
}
