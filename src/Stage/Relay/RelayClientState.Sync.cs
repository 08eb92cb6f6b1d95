using System;
using System.Collections.Generic;

namespace Stage
{
    internal sealed partial class RelayClientState
    {
        private readonly RelayStream m_stream = new();
        private readonly List<RelayView> m_tickScratch = new();
        private double m_serializeInterval = 0.1;
        private double m_nextSerialize = double.NaN;
        private SceneLoadOperation? m_levelLoad;
        private bool m_loadingLevel;
        private Action<SceneLoadOperation>? m_levelLoaded;
        private Action<Scene>? m_sceneLoaded;

        /// <summary>Load the room's level on joining and whenever the master changes it (the automatic scene synchronisation).</summary>
        public bool FollowRoomLevel { get; set; }

        /// <summary>How far the synchronised level load has come: 0 to 1 (0 before any).</summary>
        public float LevelLoadProgress => m_levelLoad?.Progress ?? 0f;

        /// <summary>Traffic waits while the queue is paused or a synchronised level loads.</summary>
        private bool Holding => m_incomingPaused || m_loadingLevel;

        private void PushHold()
        {
            if (m_core is { } core) core.IncomingPaused = Holding;
        }

        private void WatchScenes()
        {
            m_sceneLoaded = scene =>
            {
                if (ReferenceEquals(World.CurrentOrNull, World) && ReferenceEquals(scene, World.ActiveScene)) NumberSceneViews(scene);
            };
            Scenes.SceneLoaded += m_sceneLoaded;
            NumberSceneViews(World.ActiveScene);
        }

        private void StopWatchingScenes()
        {
            if (m_sceneLoaded is not null) Scenes.SceneLoaded -= m_sceneLoaded;
            m_sceneLoaded = null;
        }

        /// <summary>The master publishes the room's level and loads it; every client that follows the room loads it too.</summary>
        public bool LoadRoomLevel(string name)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            if (!InRoom || !LocalIsMaster)
            {
                StageLog.Error($"Only the master client of a room loads the room's level; '{name}' was not loaded.");
                return false;
            }
            if (!Scenes.Exists(name))
            {
                StageLog.Error($"There is no level '{name}' to load for the room.");
                return false;
            }
            m_core?.SetLevel(name);
            if (Room is { } room) room.Level = name;
            return LoadLevel(name);
        }

        /// <summary>Loads a level of the room, holding object traffic until the new scene is active.</summary>
        private bool LoadLevel(string name)
        {
            SceneLoadOperation op;
            try
            {
                op = Scenes.LoadAsync(name);
            }
            catch (Exception e) when (e is SceneNotFoundException or ArgumentException)
            {
                // The name comes from the room's master: one that is no scene name at all is refused as a missing one.
                StageLog.Error($"The room's level '{name}' does not exist here; leaving the room.");
                LeaveRoom();
                return false;
            }
            m_levelLoad = op;
            m_loadingLevel = true;
            PushHold();
            op.Completed += m_levelLoaded ??= LevelLoaded;
            return true;
        }

        private void LevelLoaded(SceneLoadOperation op)
        {
            if (!ReferenceEquals(op, m_levelLoad)) return;
            m_loadingLevel = false;
            PushHold();
            if (op.Error is { } error)
            {
                StageLog.Error($"The room's level '{op.SceneName}' failed to load ({error.Message}); leaving the room.");
                LeaveRoom();
            }
        }

        /// <summary>A client that follows the room loads its level unless that level is the active scene already.</summary>
        private void FollowLevel(string level)
        {
            if (!FollowRoomLevel || level.Length == 0) return;
            if (m_loadingLevel && m_levelLoad is { } loading && Scenes.IsFrom(loading.Scene, level)) return;
            if (!m_loadingLevel && Scenes.IsFrom(World.ActiveScene, level)) return;
            LoadLevel(level);
        }

        // ---- streams

        /// <summary>
        /// Every 1/rate s of unscaled time, each view this client controls writes its observed components; one update goes
        /// out when something was written. Offline the ticks run too and their data is dropped.
        /// </summary>
        private void Serialize()
        {
            if (!InRoom) return;
            double now = World.UnscaledTimeD;
            if (double.IsNaN(m_nextSerialize)) m_nextSerialize = now;
            if (now + 1e-6 < m_nextSerialize) return;
            m_nextSerialize += m_serializeInterval;
            if (m_nextSerialize < now) m_nextSerialize = now + m_serializeInterval;
            WriteStreams();
        }

        /// <summary>One writing tick: every view this client controls, its observed components in order.</summary>
        internal void WriteStreams()
        {
            m_tickScratch.Clear();
            foreach (var view in m_views.Values)
                if (!view.IsDestroyed && view.IsMine) m_tickScratch.Add(view);
            foreach (var view in m_tickScratch)
            {
                var observed = view.Observed;
                if (observed.Length == 0) continue;
                m_stream.BeginWrite();
                if (!RunObserved(view, observed)) continue;
                if (m_stream.Count > 0) m_core?.SendStream(view.ViewId, m_stream.Count, m_stream.Written);
            }
            m_tickScratch.Clear();
        }

        /// <summary>The observed components of a view, in order; one that throws is reported and the view's update dropped.</summary>
        private bool RunObserved(RelayView view, IRelaySerialized[] observed)
        {
            for (int i = 0; i < observed.Length; i++)
            {
                try
                {
                    observed[i].Serialize(m_stream);
                }
                catch (Exception e)
                {
                    World.ReportException(e, observed[i]);
                    return false;
                }
            }
            return true;
        }

        private void SetSerializationRate(int rate)
        {
            SerializationRate = Math.Clamp(rate, 1, 100);
            m_serializeInterval = 1.0 / SerializationRate;
        }

        /// <summary>Stream updates a second, as the last connect set it.</summary>
        public int SerializationRate { get; private set; } = 10;

        // ---- the core's object traffic

        internal void Instantiated(RelayInstantiation record)
        {
            if (FindView(record.ViewId) is not null || m_missing.Contains(record.ViewId)) return;
            var template = LoadNetworked(record.Resource);
            if (template is null || template.GetComponent<RelayView>() is null)
            {
                // Kept as a placeholder, so the object's later traffic is dropped quietly.
                StageLog.Error($"The relay created '{record.Resource}' (view {record.ViewId}), which this client has no networked template for.");
                m_missing.Add(record.ViewId);
                return;
            }
            Spawn(template, record);
        }

        /// <summary>A template a peer names; a name that is no resource path at all names nothing.</summary>
        private static SceneObject? LoadNetworked(string resource)
        {
            try
            {
                return Resources.Load<SceneObject>(resource);
            }
            catch (ArgumentException)
            {
                return null;
            }
        }

        private void DestroyedRemotely(int viewId)
        {
            m_missing.Remove(viewId);
            if (FindView(viewId) is not { } view) return;
            m_views.Remove(viewId);
            StageObject.Destroy(view.SceneObject);
        }

        internal void StreamArrived(int viewId, int count, RelayReader values)
        {
            if (FindView(viewId) is not { } view || view.IsMine) return;
            var observed = view.Observed;
            if (observed.Length == 0) return;
            m_stream.BeginRead(values, count);
            RunObserved(view, observed);
        }
    }
}
