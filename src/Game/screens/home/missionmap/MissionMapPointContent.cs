using System;
using System.Globalization;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// One level point of the mission map on its world-space canvas: the level's number, its stars, its best time and
    /// the lock. A point is open exactly when it has a star count; its record shows only when it is open and has a time.
    /// </summary>
    public sealed class MissionMapPointContent : Script
    {
        [Serialize] private Canvas? m_canvas = null;
        public TextLabel? levelCount;
        public TextLabel? recordInSeconds;
        public MissionMapStar? stars;
        public SceneObject? locked;
        public Button? button;

        private string m_levelName = string.Empty;
        private bool m_unlocked;
        private Action? m_onClick;

        /// <summary>The point was tapped: the sender is the point, the arguments its level and whether it is open.</summary>
        public event EventHandler<MissionSelectedEventArgs>? selected;

        public string levelName => m_levelName;

        public bool unlocked => m_unlocked;

        protected override void OnCreated()
        {
            if (button is not null) button.Clicked.AddListener(m_onClick = OnClick);
        }

        protected override void OnDestroyed()
        {
            if (button is not null && m_onClick is not null) button.Clicked.RemoveListener(m_onClick);
        }

        /// <summary>The point's canvas renders, and takes its taps, through <paramref name="camera"/>.</summary>
        public void Init(Camera camera)
        {
            ArgumentNullException.ThrowIfNull(camera);
            if (m_canvas is not null) m_canvas.WorldCamera = camera;
        }

        public void SetInformation(string levelName, int levelNum, int? starsCount, TimeSpan? time)
        {
            m_levelName = levelName ?? string.Empty;
            if (levelCount is not null) levelCount.Text = levelNum.ToString(CultureInfo.InvariantCulture);
            stars?.SetStar(starsCount ?? 0);
            if (time is { } t && recordInSeconds is not null)
                recordInSeconds.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)t.TotalMinutes, t.Seconds);
            m_unlocked = starsCount.HasValue;
            locked?.SetActive(!m_unlocked);
            recordInSeconds?.SceneObject.SetActive(m_unlocked && time.HasValue);
        }

        public void OnClick() => selected?.Invoke(this, new MissionSelectedEventArgs(m_levelName, m_unlocked));
    }

    /// <summary>A point's three stars: the first <c>count</c> full (at most three), the rest empty.</summary>
    public sealed class MissionMapStar : Script
    {
        public Sprite? star;
        public Sprite? noStar;
        public Image[] stars = Array.Empty<Image>();

        public void SetStar(int count)
        {
            for (int i = 0; i < stars.Length; i++)
                if (stars[i] is not null) stars[i].Sprite = noStar;
            for (int i = 0; i < stars.Length && i < 3; i++)
                if (stars[i] is not null && count >= i + 1) stars[i].Sprite = star;
        }
    }
}
