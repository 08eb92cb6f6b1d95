/*
 * Checks the reuse of scene objects through SceneObjectPool, together with two smaller helpers:
 * the panel switch LoadObjectViewHolder and the recycled dictionaries of ViewPools. Instantiate
 * takes a spare from the template's pool or makes a new object, and Recycle finds the way back
 * through the template id stored in the object's PoolID component. The constructor makes a new
 * template for each test, and the tests tell reuse from creation by comparing references.
 */
using System;
using System.Linq;
using Ostrel;
using Ostrel.Arch.View;
using Ostrel.Pools;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Views
{
    public class SceneObjectPoolTests : GameTest
    {
        private readonly SceneObject m_template;

        public SceneObjectPoolTests()
        {
            m_template = Resources.CreateTemplate("Item");
            m_template.AddComponent<LayoutRect>();
        }

        /// <summary>
        /// Inactive objects are included because spares waiting in a pool are deactivated, and they
        /// must be counted to show that nothing extra was made.
        /// </summary>
        private int InstancesInWorld => World.FindAll<PoolID>(includeInactive: true).Length;

        [Fact]
        public void RecycledInstancesComeBackLastInFirstOutWithoutMakingMore()
        {
            var parent = new SceneObject("parent").Transform;
            var first = SceneObjectPool.Instantiate(m_template, parent);
            var second = SceneObjectPool.Instantiate(m_template, parent);
            Assert.NotSame(first, second);
            Assert.Same(parent, first.Transform.Parent);
            // The id of the template on the instance is what later leads Recycle to the right
            // pool.
            Assert.Equal(m_template.InstanceId, first.GetComponent<PoolID>()!.templateInstanceID);

            SceneObjectPool.Recycle(first);
            // Recycled last, so it must be handed out first below.
            SceneObjectPool.Recycle(second);
            var pool = SceneObjectPool.GetPool(m_template);
            Assert.Equal(2, pool.count);
            // By default a recycled object is switched off and moved under the pool's root, and
            // that root outlives a scene change.
            Assert.False(second.ActiveSelf);
            Assert.Same(pool.root, second.Transform.Parent);
            Assert.True(pool.root.SceneObject.SurvivesSceneChange);
            Assert.Same(m_template, pool.template);

            Assert.Same(second, SceneObjectPool.Instantiate(m_template, parent));
            Assert.Same(first, SceneObjectPool.Instantiate(m_template, parent));
            // Taking a spare undoes what recycling did: the object is active again and sits under
            // the requested parent.
            Assert.True(first.ActiveSelf);
            Assert.Same(parent, first.Transform.Parent);
            Assert.Equal(2, InstancesInWorld);
            Assert.Equal(0, pool.count);
        }

        [Fact]
        public void RecyclingTwiceOrWithoutAPoolChangesNothingMore()
        {
            var obj = SceneObjectPool.Instantiate(m_template);
            SceneObjectPool.Recycle(obj);
            // The second call must neither add the object again nor log an error. Were it stored
            // twice, two later callers would receive the same object.
            SceneObjectPool.Recycle(obj);
            Assert.Equal(1, SceneObjectPool.GetPool(m_template).count);
            Assert.Empty(Log.OfKind(LogKind.Error));

            var stranger = new SceneObject("stranger");
            // An object without a PoolID has no way back to a pool, so it is reported in the log,
            // with the object as context, and nothing is thrown.
            SceneObjectPool.Recycle(stranger);
            Assert.Contains(Log.Entries, e => e.Message == "Cannot recycle object: PoolID component not attached" && ReferenceEquals(e.Context, stranger));

            var orphan = new SceneObject("orphan");
            // No template in this test has the id -5, so the lookup finds no pool. This gives a
            // different message from a missing component, and the id on the object stays as it
            // was.
            orphan.AddComponent<PoolID>().m_templateInstanceID = -5;
            SceneObjectPool.Recycle(orphan);
            Assert.Contains(Log.Entries, e => e.Message == "Cannot recycle object: pool for object not exists" && ReferenceEquals(e.Context, orphan));
            Assert.Equal(-5, orphan.GetComponent<PoolID>()!.templateInstanceID);

            // Null is accepted silently when recycling but is an error when instantiating.
            SceneObjectPool.Recycle(null);
            Assert.Throws<ArgumentNullException>(() => SceneObjectPool.Instantiate(null!));
        }

        [Fact]
        public void RecycleCanKeepTheActiveStateAndTheParent()
        {
            var parent = new SceneObject("parent").Transform;
            var obj = SceneObjectPool.Instantiate(m_template, parent);
            // With both flags off the object goes into the pool without any visible change; only
            // the pool's count shows that it is a spare.
            SceneObjectPool.Recycle(obj, deactivate: false, resetParent: false);
            Assert.True(obj.ActiveSelf);
            Assert.Same(parent, obj.Transform.Parent);
            Assert.Equal(1, SceneObjectPool.GetPool(m_template).count);
        }

        [Fact]
        public void ASpareDestroyedWhileItWaitedIsSkipped()
        {
            var kept = SceneObjectPool.Instantiate(m_template);
            var lost = SceneObjectPool.Instantiate(m_template);
            SceneObjectPool.Recycle(kept);
            SceneObjectPool.Recycle(lost);
            // The destroyed object was recycled last, so it would be the next one out. The pool
            // has to pass over it and give the one below, and with no spare left after that it
            // makes a new object.
            StageObject.DestroyImmediate(lost);

            Assert.Same(kept, SceneObjectPool.Instantiate(m_template));
            var fresh = SceneObjectPool.Instantiate(m_template);
            Assert.True(fresh);
            Assert.NotSame(lost, fresh);
        }

        /// <summary>
        /// Refresh and Retry are combined states: Refresh shows the loading and value panels
        /// together, Retry the loading and error panels. A panel is therefore chosen by testing its
        /// bit, not by comparing the whole state.
        /// </summary>
        [Theory]
        [InlineData(LoadObjectState.Loading, true, false, false)]
        [InlineData(LoadObjectState.Value, false, true, false)]
        [InlineData(LoadObjectState.Refresh, true, true, false)]
        [InlineData(LoadObjectState.Error, false, false, true)]
        [InlineData(LoadObjectState.Retry, true, false, true)]
        public void TheHolderShowsEachPanelByItsStateBit(LoadObjectState state, bool loading, bool value, bool error)
        {
            var panels = new[] { new SceneObject("loading"), new SceneObject("value"), new SceneObject("error") };
            var text = new SceneObject("text").AddComponent<TextLabel>();
            var holder = new LoadObjectViewHolder(panels[0], panels[1], panels[2], text);
            holder.Set(new FixedLoad(state, error ? "offline" : null));
            Assert.Equal(new[] { loading, value, error }, panels.Select(p => p.ActiveSelf));
            // Without an error the load gives null, which must reach the label as an empty string.
            Assert.Equal(error ? "offline" : "", text.Text);

            // Unset fields are skipped.
            new LoadObjectViewHolder().Set(new FixedLoad(state, null));
        }

        [Fact]
        public void ModelToRectMapsAreClearedAndReused()
        {
            var map = ViewPools.GetModelToRect();
            map[new ViewModel("a")] = new Rect(1, 2, 3, 4);
            ViewPools.Recycle(map);
            // The same map object is emptied by Recycle, so a caller that kept a reference loses
            // its entries. Take what is needed before giving the map back.
            Assert.Empty(map);
            Assert.Same(map, ViewPools.GetModelToRect());
            // The recycled map is in use again after the previous line, so a second request must
            // get another one.
            Assert.NotSame(map, ViewPools.GetModelToRect());
        }

        /// <summary>
        /// A load that stays in one state. The two flags are derived from the state bits, while the
        /// error text is passed in separately and isn't checked against the state.
        /// </summary>
        private sealed class FixedLoad : ILoadObject
        {
            public FixedLoad(LoadObjectState state, string? error)
            {
                this.state = state;
                this.error = error;
            }

            public LoadObjectState state { get; }

            public bool loading => (state & LoadObjectState.Loading) != 0;

            public string? error { get; }

            public bool hasValue => (state & LoadObjectState.Value) != 0;
        }
    }
}
