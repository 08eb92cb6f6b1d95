using System.Globalization;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// P writes a screenshot at <see cref="multiply"/> to <see cref="namePath"/>_<see cref="IDnamePath"/>.png; the
    /// number then moves on to one whose file does not exist yet, so no press overwrites an earlier picture.
    /// </summary>
    public class ScreenShotKey : Script
    {
        public int multiply = 1;
        public string namePath = "ScreenShot";
        public int IDnamePath = 1;

        private bool m_warned;

        protected override void OnUpdate()
        {
            if (!Input.GetKeyDown(Key.P)) return;
            StageLog.Log("Press - Key Code : P");
            int multiplier = Screenshots.Multiplier(multiply, ref m_warned, this);
            while (Screenshots.Exists(FileName())) IDnamePath++;
            Screenshots.Capture(FileName(), multiplier);
            while (Screenshots.Exists(FileName())) IDnamePath++;
        }

        private string FileName() => namePath + "_" + IDnamePath.ToString(CultureInfo.InvariantCulture) + ".png";
    }
}
