/*
 * Drives ObjectPool from a script: OnStart creates one pool per asset with Count spares, and
 * OnUpdate then runs a timer whose ticks switch between filling m_spawned from the pools and
 * emptying it back into them. ChildItem is spawned once under this object and stays outside that
 * cycle.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace UniMossoModules.UniCore.Runtime.ObjectPool.Examples.SpawnDemo
{
    /// <summary>
    /// Shows the pools at work: preloads its assets, then every <see cref="Delay"/> seconds alternately spawns
    /// <see cref="Count"/> of each on a grid and despawns them all.
    /// </summary>
    public sealed class DemoSpawner : Script
    {
        public List<StageObject> Assets = new();
        public StageObject? ChildItem;
        public int Count = 5;
        public float Delay = 1f;

        private readonly List<StageObject> m_spawned = new();
        private float m_elapsed;
        private bool m_spawnNext = true;

        internal int SpawnedCount => m_spawned.Count;

        protected override void OnStart()
        {
            foreach (var asset in Assets) ObjectPool.CreatePool(asset, Count);
            if (ChildItem is not null) ObjectPool.Spawn(ChildItem, new Vector3(1, 1, 1), Quaternion.Identity, Transform, false);
        }

        protected override void OnUpdate()
        {
            m_elapsed += Clock.DeltaTime;
            if (m_elapsed < Delay) return;
            // Starting again from zero drops any overshoot, so ticks are never closer together
            // than Delay.
            m_elapsed = 0;
            if (m_spawnNext)
            {
                for (int a = 0; a < Assets.Count; a++)
                {
                    for (int i = 0; i < Count; i++)
                    {
                        // Instances run along x and assets along y, two units apart: instance 3 of
                        // asset 1 lands at (6, 2, 0).
                        var instance = ObjectPool.Spawn(Assets[a], new Vector3(2 * i, 2 * a, 0), Quaternion.Identity, null, false, 0);
                        if (instance is null) continue;
                        // Reused spares leave the pool inactive and would stay hidden without
                        // this.
                        if (instance is SceneObject obj) obj.SetActive(true);
                        m_spawned.Add(instance);
                    }
                }
            }
            else
            {
                foreach (var instance in m_spawned) ObjectPool.Despawn(instance);
                m_spawned.Clear();
            }
            m_spawnNext = !m_spawnNext;
        }
    }
}
