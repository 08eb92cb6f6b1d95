/*
 * Covers ObjectPool for scene objects, components and plain assets, along with the demo spawner
 * built on it. A pool belongs to a template: CreatePool or the first Spawn brings it into being,
 * and Despawn finds the way back through a link from instance to pool. Those links are shared by
 * all pools, which is why destroying one affects instances of another. Reused instances come back
 * inactive, while newly made ones are active.
 */
using System;
using System.Numerics;
using Stage;
using UniMossoModules.UniCore.Runtime.ObjectPool;
using UniMossoModules.UniCore.Runtime.ObjectPool.Examples.SpawnDemo;
using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;
using Xunit;

namespace Game.Tests.Core.Services.Module
{
    public sealed class ObjectPoolTests : GameTest
    {
        /// <summary>
        /// xUnit constructs the class anew for each test, so each one gets its own template with a
        /// Spinner on it.
        /// </summary>
        private readonly SceneObject m_template;

        public ObjectPoolTests()
        {
            m_template = Resources.CreateTemplate("Coin");
            m_template.AddComponent<Spinner>();
        }


        private sealed class Spinner : Script, IPoolable
        {
            public int Releases;
            public void Release() => Releases++;
        }

        [Fact]
        public void CreatePoolPreloadsInactiveInstancesAndTopsUp()
        {
            var pool = ObjectPool.CreatePool(m_template, 3)!;
            Assert.Equal(3, pool.Total);
            Assert.Equal("PoolsRootObject", pool.Transform.Parent!.Name);
            // The number is a target total and not an addition: asking for 5 when 3 exist creates
            // 2 more in the same pool.
            Assert.Same(pool, ObjectPool.CreatePool(m_template, 5));
            Assert.Equal(5, pool.Total);
            // The preloaded instances are inactive, so without includeInactive the search would
            // pass over the objects under test.
            Assert.All(World.Current.FindAll<Spinner>(includeInactive: true), s => Assert.False(s.SceneObject.ActiveSelf));
            Assert.Null(ObjectPool.CreatePool(null));
        }

        [Fact]
        public void SpawnReusesTheLastDespawnedInactiveOrMakesANewActiveOne()
        {
            // No pool has been created here; Spawn sets one up for the template on first use.
            var fresh = ObjectPool.Spawn(m_template, new Vector3(1, 2, 3), Quaternion.Identity)!;
            Assert.True(fresh.ActiveSelf);
            Assert.Equal("Coin(Clone)", fresh.Name);
            Assert.Equal(new Vector3(1, 2, 3), fresh.Transform.Position);

            var second = ObjectPool.Spawn(m_template)!;
            ObjectPool.Despawn(fresh);
            // Second goes back last and is therefore handed out first; swapping these two lines
            // would make the next Spawn return fresh.
            ObjectPool.Despawn(second);
            var again = ObjectPool.Spawn(m_template, new Vector3(5, 0, 0), Quaternion.Identity)!;
            Assert.Same(second, again);
            Assert.False(again.ActiveSelf); // the caller activates it
            Assert.Equal(new Vector3(5, 0, 0), again.Transform.LocalPosition);
        }

        [Fact]
        public void APoolAtItsCapacityGivesNull()
        {
            var pool = ObjectPool.CreatePool(m_template)!;
            // The limit covers instances that are out: two spawns use it up, and the third gives
            // null instead of throwing, so callers have to test the result.
            pool.Capacity = 2;
            Assert.NotNull(ObjectPool.Spawn(m_template));
            Assert.NotNull(ObjectPool.Spawn(m_template));
            Assert.Null(ObjectPool.Spawn(m_template));
        }

        [Fact]
        public void DespawnOfAStrangerOnlyDeactivatesIt()
        {
            var stranger = new SceneObject("stranger");
            // The object came from no pool, so there is nowhere to return it; it is switched off
            // but kept alive.
            ObjectPool.Despawn(stranger);
            Assert.False(stranger.ActiveSelf);
            Assert.False(stranger.IsDestroyed);
            // A null template is reported in the log and does not throw.
            ObjectPool.Spawn(null!, Vector3.Zero, Quaternion.Identity, null, false, 0);
            Assert.Contains("Attempting to spawn a null template", Log.Entries[0].Message);
        }

        private sealed class PoolableAsset : Asset, IPoolable
        {
            public int Releases;
            public void Release() => Releases++;
        }

        [Fact]
        public void APoolableAssetIsToldWhenItGoesBack()
        {
            var source = new PoolableAsset();
            // Assets have no scene object to activate or move, yet they follow the same path:
            // Spawn copies the source, Despawn calls Release, and the next Spawn returns that
            // copy.
            var copy = (PoolableAsset)ObjectPool.Spawn(source, Vector3.Zero, Quaternion.Identity, null, false, 0)!;
            Assert.NotSame(source, copy);
            ObjectPool.Despawn(copy);
            Assert.Equal(1, copy.Releases);
            Assert.Same(copy, ObjectPool.Spawn(source, Vector3.Zero, Quaternion.Identity, null, false, 0));
        }

        [Fact]
        public void DestroyingAStrangerComponentLeavesItsObject()
        {
            var stranger = new SceneObject("stranger");
            var part = stranger.AddComponent<Spinner>();
            // For a component outside any pool, destroy applies to the component alone, and the
            // object carrying it survives.
            ObjectPool.Despawn(part, destroy: true);
            Assert.True(part.IsDestroyed);
            Assert.False(stranger.IsDestroyed);
        }

        [Fact]
        public void ComponentSpawnsAndDespawns()
        {
            var spinner = ObjectPool.Spawn<Spinner>(m_template)!;
            Assert.NotNull(spinner);
            spinner.Despawn();
            Assert.False(spinner.SceneObject.ActiveSelf);
            Assert.Null(ObjectPool.Spawn<ClassPoolContainer>(m_template)); // no such component: despawned again
        }

        [Fact]
        public void DestroyingAnyPoolForgetsEveryLink()
        {
            var other = Resources.CreateTemplate("Gem");
            var coin = ObjectPool.Spawn(m_template)!;
            ObjectPool.Spawn(other);
            var gemPool = ObjectPool.CreatePool(other)!;
            // Losing the gem pool also clears the link from coin to its own pool. The Despawn
            // below then treats coin as a stranger, deactivating it without moving it under a
            // pool.
            StageObject.DestroyImmediate(gemPool.SceneObject);
            ObjectPool.Despawn(coin);
            Assert.False(coin.ActiveSelf);
            Assert.Same(coin.Transform.Parent, null); // not taken back into the coin pool
        }

        [Fact]
        public void TheDemoSpawnerAlternatesSpawningAndDespawning()
        {
            var spawner = new SceneObject("demo");
            // Kept inactive while the component is added, so Assets, Count and Delay are set
            // before the spawner starts working.
            spawner.SetActive(false);
            var demo = spawner.AddComponent<DemoSpawner>();
            demo.Assets.Add(m_template);
            demo.Count = 3;
            demo.Delay = 0.5f;
            spawner.SetActive(true);
            World.Step(0.1f);
            Assert.Equal(3, ObjectPool.CreatePool(m_template)!.Total);
            // With a delay of 0.5, the three objects are still out after 0.1 + 5 × 0.1 = 0.6
            // seconds, and all are back by 1.1 seconds.
            World.Step(0.1f, 5);
            Assert.Equal(3, demo.SpawnedCount);
            World.Step(0.1f, 5);
            Assert.Equal(0, demo.SpawnedCount);
            Assert.Equal(3, ObjectPool.CreatePool(m_template)!.Total); // the same three, reused
        }
    }
}
