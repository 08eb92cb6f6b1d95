using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>The level a player picked on the mission map, and whether it is open to play.</summary>
    public sealed class MissionSelectedEventArgs : EventArgs
    {
        public MissionSelectedEventArgs(string levelName, bool unlocked)
        {
            LevelName = levelName;
            Unlocked = unlocked;
        }

        public string LevelName { get; }

        public bool Unlocked { get; }
    }

    /// <summary>What a mission map point shows of a level: its name, its stars and its best time, when there is one.</summary>
    public sealed class MissionInfo
    {
        public MissionInfo(string name, int stars, TimeSpan? time)
        {
            Name = name;
            Stars = stars;
            Time = time;
        }

        public string Name { get; }

        public int Stars { get; }

        public TimeSpan? Time { get; }
    }

    /// <summary>
    /// The mission map's data, composed in a scene: the point template, the locations with the stars each asks for and
    /// their point transforms, the world camera and its drag. When it starts, every point found on (or under) the
    /// locations' transforms renders with the world camera and its taps come out as <see cref="missionSelected"/>.
    /// </summary>
    public sealed class MissionMapController : Script
    {
        [Serializable]
        public sealed class Location
        {
            public int starsRequired;
            public List<Transform> points = new();
        }

        public SceneObject? pointContent;
        public List<Location> locations = new();
        public Camera? worldCamera;
        public ScrollingScreenMissionMap? cameraScrolling;

        private readonly List<MissionMapPointContent> m_points = new();

        /// <summary>A point of the map was tapped: the sender is the point, the arguments its level.</summary>
        public event EventHandler<MissionSelectedEventArgs>? missionSelected;

        /// <summary>The points the map relays, in the order of its locations and their points.</summary>
        public IReadOnlyList<MissionMapPointContent> points => m_points;

        protected override void OnStart()
        {
            foreach (var location in locations)
            {
                if (location?.points is null) continue;
                foreach (var place in location.points)
                {
                    if (place is null) continue;
                    var point = place.SceneObject.GetComponentInChildren<MissionMapPointContent>(includeInactive: true);
                    if (point is null || m_points.Contains(point)) continue;
                    if (worldCamera is not null) point.Init(worldCamera);
                    point.selected += Relay;
                    m_points.Add(point);
                }
            }
        }

        protected override void OnDestroyed()
        {
            foreach (var point in m_points) point.selected -= Relay;
            m_points.Clear();
        }

        private void Relay(object? sender, MissionSelectedEventArgs args) => missionSelected?.Invoke(sender, args);
    }
}
