/*
 * Pins the life cycle of AppSceneBase through ProbeScene, which records its hooks together with
 * the state seen in each. A table drives each start state through each event, and the other tests
 * cover the header, back navigation, service lookup and the cache behind Memo. The router and
 * context are recording doubles that SceneTest registers in the locator before a scene is built.
 * Header changes are read from Context.Headers as six digits, one for each flag.
 */
using System;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Platform;
using Stage;
using Xunit;
using HeaderState = Ostrel.Arch.Scene.AppSceneBase.HeaderState;

namespace Game.Tests.Ui.Scenes
{
    public class AppSceneBaseTests : SceneTest
    {
        /// <summary>
        /// The flags are positional, in the order back, gold, ticket, energy, settings, footer, so
        /// this one is recorded as "010000".
        /// </summary>
        private static readonly HeaderState GoldOnly = new(false, true, false, false, false, false);

        /// <summary>A new scene driven into <paramref name="state"/>, its record cleared.</summary>
        private static ProbeScene SceneIn(SceneState state)
        {
            // One event is enough to reach each state from Created, because Focus passes through
            // Resumed by itself. The assertion stops a broken setup from looking like a failure of
            // the tested event, and clearing the hooks leaves only what that event adds.
            var scene = new ProbeScene();
            if (state == SceneState.Resumed) scene.ApplySceneEvent(SceneEvent.Resume);
            if (state == SceneState.Focused) scene.ApplySceneEvent(SceneEvent.Focus);
            if (state == SceneState.Destroyed) scene.ApplySceneEvent(SceneEvent.Destroy);
            Assert.Equal(state, scene.sceneState);
            scene.Hooks.Clear();
            return scene;
        }

        /// <summary>
        /// Each row holds the start state, the event, the expected hooks and the end state. A hook
        /// is written as name@state, so "focuslost@Resumed" shows that the state has already moved
        /// when the hook runs. "dropping" is the scene's event, which is raised after OnDrop has
        /// returned. An empty text means the event is silently ignored, and "error" means it is
        /// refused. Destroy from Focused unwinds step by step through Resumed and Created.
        /// </summary>
        public static TheoryData<SceneState, SceneEvent, string, SceneState> Events => new()
        {
            { SceneState.Created, SceneEvent.Resume, "resume@Resumed", SceneState.Resumed },
            { SceneState.Created, SceneEvent.Focus, "resume@Resumed focus@Focused", SceneState.Focused },
            { SceneState.Created, SceneEvent.Unfocus, "error", SceneState.Created },
            { SceneState.Created, SceneEvent.Pause, "", SceneState.Created },
            { SceneState.Created, SceneEvent.Destroy, "drop@Destroyed dropping", SceneState.Destroyed },
            { SceneState.Resumed, SceneEvent.Resume, "", SceneState.Resumed },
            { SceneState.Resumed, SceneEvent.Focus, "focus@Focused", SceneState.Focused },
            { SceneState.Resumed, SceneEvent.Unfocus, "", SceneState.Resumed },
            { SceneState.Resumed, SceneEvent.Pause, "pause@Created", SceneState.Created },
            { SceneState.Resumed, SceneEvent.Destroy, "pause@Created drop@Destroyed dropping", SceneState.Destroyed },
            { SceneState.Focused, SceneEvent.Resume, "error", SceneState.Focused },
            { SceneState.Focused, SceneEvent.Focus, "", SceneState.Focused },
            { SceneState.Focused, SceneEvent.Unfocus, "focuslost@Resumed", SceneState.Resumed },
            { SceneState.Focused, SceneEvent.Pause, "focuslost@Resumed pause@Created", SceneState.Created },
            { SceneState.Focused, SceneEvent.Destroy, "focuslost@Resumed pause@Created drop@Destroyed dropping", SceneState.Destroyed },
            { SceneState.Destroyed, SceneEvent.Resume, "error", SceneState.Destroyed },
            { SceneState.Destroyed, SceneEvent.Focus, "error", SceneState.Destroyed },
            { SceneState.Destroyed, SceneEvent.Unfocus, "error", SceneState.Destroyed },
            { SceneState.Destroyed, SceneEvent.Pause, "error", SceneState.Destroyed },
            { SceneState.Destroyed, SceneEvent.Destroy, "", SceneState.Destroyed },
        };

        [Theory]
        [MemberData(nameof(Events))]
        public void EachEventRunsItsStepsInEachState(SceneState from, SceneEvent sceneEvent, string hooks, SceneState to)
        {
            var scene = SceneIn(from);
            Log.Clear();
            scene.ApplySceneEvent(sceneEvent);

            Assert.Equal(to, scene.sceneState);
            var errors = Log.OfKind(LogKind.Error).Select(e => e.Message).ToArray();
            // "error" is a marker, not a hook name: a refused event throws nothing, runs no hook,
            // keeps the state and logs exactly one message.
            if (hooks == "error")
            {
                Assert.Empty(scene.Hooks);
                Assert.Equal(new[] { $"Cannot {sceneEvent} scene ProbeScene in {from} state" }, errors);
            }
            else
            {
                Assert.Equal(hooks, string.Join(" ", scene.Hooks));
                Assert.Empty(errors);
            }
        }

        [Fact]
        public void AValueOutsideTheEventsIsAnArgumentError()
        {
            var scene = new ProbeScene();
            // The cast makes a value that SceneEvent does not define. Unlike an event refused in
            // some state, it throws, and the scene stays in Created.
            var e = Assert.Throws<ArgumentException>(() => scene.ApplySceneEvent((SceneEvent)7));
            Assert.Equal("Invalid sceneEvent 7", e.Message);
            Assert.Equal(SceneState.Created, scene.sceneState);
        }

        [Fact]
        public void TheHeaderIsAppliedOnEveryFocusAndWhileFocused()
        {
            var scene = new ProbeScene();
            scene.Header(GoldOnly);
            // A header set before the first focus is only remembered; the context hears of it when
            // the scene gains focus.
            Assert.Empty(Context.Headers);

            scene.ApplySceneEvent(SceneEvent.Focus);
            Assert.Equal(new[] { "010000" }, Context.Headers);

            scene.Header(HeaderState.Hidden with { back = true, gold = true, ticket = true, energy = true, settings = true, footer = true });
            Assert.Equal(new[] { "010000", "111111" }, Context.Headers);

            // After Unfocus the scene is merely Resumed, so the new header is held back and the
            // count stays at 2 until the next focus sends it.
            scene.ApplySceneEvent(SceneEvent.Unfocus);
            scene.Header(GoldOnly);
            Assert.Equal(2, Context.Headers.Count);
            scene.ApplySceneEvent(SceneEvent.Focus);
            Assert.Equal(new[] { "010000", "111111", "010000" }, Context.Headers);
        }

        [Fact]
        public void ASceneWithoutHeaderFlagsLeavesTheHeaderAlone()
        {
            var scene = new ProbeScene();
            scene.ApplySceneEvent(SceneEvent.Focus);
            // The pause forces a second full focus, so both a first focus and a return to the
            // scene are shown to send nothing.
            scene.ApplySceneEvent(SceneEvent.Pause);
            scene.ApplySceneEvent(SceneEvent.Focus);
            Assert.Empty(Context.Headers);
        }

        [Fact]
        public void BackRoutesBackThroughTheRouter()
        {
            var scene = new ProbeScene();
            Assert.Same(Router, scene.router);
            Assert.Same(Context, scene.context);
            scene.Back();
            // RecordingRouter answers RouteBack itself, so the call is noted and no real
            // navigation takes place.
            Assert.Same(scene, Assert.Single(Router.RoutedBack));
        }

        [Fact]
        public void AMissingServiceFailsTheConstruction()
        {
            // SceneTest's constructor has already registered the context, so it must be removed
            // before the scene is made; the lookup happens during construction.
            Locator.Unregister<Ostrel.Shell.IAppContext>();
            var e = Assert.Throws<InvalidOperationException>(() => new ProbeScene());
            Assert.Equal("Service of type IAppContext not registered", e.Message);
        }

        [Fact]
        public void CachedCallsItsFactoryOncePerNameAndKey()
        {
            var scene = new ProbeScene();
            int calls = 0;
            object? Make()
            {
                calls++;
                return null;
            }
            // The factory returns null on purpose: a null result has to be remembered like any
            // other, or the second call would raise the count to 2.
            Assert.Null(scene.Memo("Knives", Make));
            Assert.Null(scene.Memo("Knives", Make));
            Assert.Equal(1, calls);
            Assert.Equal("list", scene.Memo("Backpack", () => "list"));

            // The keys run 0, 1, 0, 1, so the calls for i = 2 and i = 3 find the values made for i
            // = 0 and i = 1 and their own factories are not used.
            var keyed = Enumerable.Range(0, 4).Select(i => scene.Memo("Item", i % 2, k => "item " + k + " made " + i)).ToArray();
            Assert.Equal(new[] { "item 0 made 0", "item 1 made 1", "item 0 made 0", "item 1 made 1" }, keyed);
            // Key 0 is already taken under "Item", but the name is part of the lookup, so this
            // factory does run.
            Assert.Equal("other", scene.Memo("SetsListModel", 0, _ => "other"));

            // "Backpack" already holds the string "list", and asking for it as an int fails on the
            // cast. A name must therefore keep one result type for the life of the scene.
            Assert.Throws<InvalidCastException>(() => scene.Memo("Backpack", () => 5));
        }
    }
}
