using System;
using System.Collections;
using System.Globalization;
using Ostrel.Gameplay;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    // The race level: the master loads it for the room; any other client waits for the level the room follows.
    public sealed partial class PvpGameScene
    {
        private const string ProgressFormat = "LOADING {0}%";

        // Set when a non-master's wait for the master's level ran out: the cancel path has run, the load ends there.
        private bool m_levelWaitFailed;
        private Action<Scene>? m_sceneLoaded;
        private Scene? m_loadedScene;

        // The scene that was active when the race's load began.
        private Scene? m_sceneAtStart;

        /// <summary>
        /// The master publishes <paramref name="scene"/> as the room's level and reports its load; another client waits
        /// for the level the room's synchronisation loads. The incoming queue stays paused until the level controller's
        /// <see cref="PvpManager.Ready"/>, so nothing from the room reaches the level before the local character exists.
        /// </summary>
        protected override IEnumerator LoadLevel(ProgressHandler progress, string scene)
        {
            s_log.DebugFormat("Load PVP scene {0}", scene);
            if (RelayClient.IsMaster)
            {
                yield return LoadForTheRoom(progress, scene);
                yield break;
            }
            RelayClient.IncomingPaused = true;
            m_loadedScene = null;
            Scenes.SceneLoaded += m_sceneLoaded ??= scene => m_loadedScene = scene;
            try
            {
                // The master's level comes from the server: across the network the wait runs in real time.
                bool real = NetworkClock == TimerClock.Real;
                double Now() => real ? FrameTimer.RealSeconds : Clock.UnscaledTimeAsDouble;
                double deadline = Now() + PvpManager.instance.PvPSettings.DisconnectTimeout / 1000.0;
                while (true)
                {
                    if (m_loadedScene is { IsLoaded: true }) yield break;
                    if (RoomLevelIsActive())
                    {
                        // The synchronised load may have ended before this wait began, and would never report again.
                        if (!ReferenceEquals(Scenes.ActiveScene, m_sceneAtStart)) yield break;
                        // The room's level is the one an earlier race left active, which the room's synchronisation
                        // does not load again; its controller is spent (its character left with the old room).
                        yield return SceneLoadRoutine.LoadScene(Scenes.LoadAsync(RelayClient.Room!.Level), progress);
                        yield break;
                    }
                    if (RelayClient.IsMaster && RelayClient.Room is { Level.Length: 0 })
                    {
                        // The master left before it loaded anything: this client, master now, loads the level.
                        yield return LoadForTheRoom(progress, scene);
                        yield break;
                    }
                    if (Now() >= deadline)
                    {
                        // The wait ran out: the race is abandoned rather than the loading screen left hanging.
                        s_log.ErrorFormat("The room's level did not load within {0} ms; the race is abandoned",
                            PvpManager.instance.PvPSettings.DisconnectTimeout);
                        m_levelWaitFailed = true;
                        PvpGameSceneView.RaiseFailed(PvpGameSceneView.FailedLevelWait);
                        CancelRaceLoad(PvpManager.instance, new SceneLoadToken());
                        yield break;
                    }
                    yield return null;
                }
            }
            finally
            {
                Scenes.SceneLoaded -= m_sceneLoaded;
            }
        }

        /// <summary>The master's load of the room's level, reporting "LOADING n%" each frame until it is done.</summary>
        private static IEnumerator LoadForTheRoom(ProgressHandler progress, string scene)
        {
            if (!RelayClient.LoadRoomLevel(scene))
                throw new InvalidOperationException($"The race level \"{scene}\" could not be loaded for the room");
            float done;
            while ((done = RelayClient.LevelLoadProgress) < 1f)
            {
                // A level that fails to load leaves the room: its progress never reaches 1.
                if (!RelayClient.InRoom)
                    throw new InvalidOperationException($"The race level \"{scene}\" failed to load; the room was left");
                progress(done, string.Format(CultureInfo.InvariantCulture, ProgressFormat, (int)MathF.Round(done * 100f)));
                yield return null;
            }
        }

        /// <summary>Whether the level the room follows is the active scene, loaded.</summary>
        private static bool RoomLevelIsActive()
        {
            if (RelayClient.Room is not { Level.Length: > 0 } room) return false;
            var active = Scenes.ActiveScene;
            return active.IsLoaded && Scenes.IsFrom(active, room.Level);
        }
    }
}
