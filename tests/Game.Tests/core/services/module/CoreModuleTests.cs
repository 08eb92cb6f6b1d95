/*
 * Checks the shared runtime helpers: life times, disposable actions, reactive properties, view
 * models, class pooling, the game log and data asset routines. The tests mostly record callbacks
 * in a list or counter and compare the whole record, so order and repetition matter as much as
 * content. Much of it concerns re-entry and reuse: releasing inside a release, subscribing inside
 * a notification, and using an object again after Release or Restart.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Stage;
using UniMossoModules.UniCore.Runtime.Common;
using UniMossoModules.UniCore.Runtime.DataAssets;
using UniMossoModules.UniCore.Runtime.DataFlow;
using UniMossoModules.UniCore.Runtime.ObjectPool;
using UniMossoModules.UniCore.Runtime.ProfilerTools;
using UniMossoModules.UniCore.Runtime.Rx;
using UniMossoModules.UniCore.Runtime.Views;
using Xunit;

namespace Game.Tests.Core.Services.Module
{
    public sealed class CoreModuleTests : GameTest
    {


        /// <summary>
        /// Stores every callback as text in arrival order, so a single list comparison checks
        /// values, order and the absence of extra calls.
        /// </summary>
        private sealed class Probe<T> : IObserver<T>
        {
            public readonly List<string> Seen = new();
            /// <summary>
            /// Runs after "completed" is recorded, which lets a test act from inside the completion
            /// callback.
            /// </summary>
            public Action? OnDone;
            public void OnNext(T value) => Seen.Add($"next {value}");
            public void OnCompleted()
            {
                Seen.Add("completed");
                OnDone?.Invoke();
            }
            public void OnError(Exception error) => Seen.Add("error");
        }

        [Fact]
        public void LifeTimeRunsItsActionsLastFirstOnce()
        {
            var order = new List<string>();
            var life = new LifeTime();
            // Registration can be chained, and a null action is accepted without disturbing the
            // others.
            life.AddCleanUpAction(() => order.Add("A")).AddCleanUpAction(() => order.Add("B")).AddCleanUpAction(null);
            life.Release();
            life.Release();
            Assert.Equal(new[] { "B", "A" }, order);
            Assert.True(life.IsTerminated);

            // An action added after termination is not lost: by the end of the release that
            // follows Restart it has run exactly once, and A and B have not run again.
            life.AddCleanUpAction(() => order.Add("C"));
            life.Restart();
            Assert.False(life.IsTerminated);
            life.Release();
            Assert.Equal(new[] { "B", "A", "C" }, order);
        }

        [Fact]
        public void AReleaseFromInsideAReleaseRunsNothingTwice()
        {
            var order = new List<string>();
            var life = new LifeTime();
            life.AddCleanUpAction(() => order.Add("first"));
            // Registered last, so it runs first and re-enters Release while "first" is still
            // waiting. Whichever of the two calls gets to "first", it may run only once.
            life.AddCleanUpAction(() =>
            {
                order.Add("second");
                life.Release();
            });
            life.Release();
            Assert.Equal(new[] { "second", "first" }, order);
            Assert.Empty(Log.OfKind(LogKind.Error));
        }

        [Fact]
        public void AThrowingCleanUpIsLoggedAndTheOthersStillRun()
        {
            var order = new List<string>();
            var definition = new LifeTimeDefinition();
            definition.LifeTime.AddCleanUpAction(() => order.Add("first"));
            // Being the later registration, this throws before "first" has had its turn, so the
            // exception has to be caught per action for "first" to run at all.
            definition.LifeTime.AddCleanUpAction(() => throw new InvalidOperationException("bad"));
            definition.Terminate();
            Assert.Equal(new[] { "first" }, order);
            Assert.True(definition.IsTerminated);
            Assert.Single(Log.OfKind(LogKind.Error));
            // Terminate leaves the definition terminated, whereas Release makes its LifeTime
            // usable again.
            definition.Release();
            Assert.False(definition.LifeTime.IsTerminated);
        }

        [Fact]
        public void DisposableActionRunsOnceAndNotAfterRelease()
        {
            int runs = 0;
            var d = new DisposableAction();
            // A new instance counts as disposed until Initialize arms it, so the Dispose that
            // follows has nothing to run.
            Assert.True(d.IsDisposed);
            d.Dispose();
            d.Initialize(() => runs++);
            d.Dispose();
            d.Dispose();
            Assert.Equal(1, runs);
            d.Initialize(() => runs++);
            // Release drops the armed action without running it, so the later Dispose finds
            // nothing and the count stays at 1.
            d.Release();
            d.Dispose();
            Assert.Equal(1, runs);
        }

        [Fact]
        public void RecycleReactivePropertyNotifiesEveryWriteAndCompletesOnRelease()
        {
            var p = new RecycleReactiveProperty<int>();
            var early = new Probe<int>();
            p.Subscribe(early);
            // With no value written yet, a subscriber gets nothing, not even the default 0.
            Assert.Empty(early.Seen);
            p.Value = 1;
            p.Value = 1; // no equality test
            var late = new Probe<int>();
            var lateSub = p.Subscribe(late);
            Assert.Equal(new[] { "next 1" }, late.Seen);

            // Ending a subscription completes its observer, so OnCompleted means "no more for you"
            // and not that the property itself has ended.
            lateSub.Dispose();
            Assert.Equal(new[] { "next 1", "completed" }, late.Seen);
            p.Value = 2;
            Assert.Equal(new[] { "next 1", "completed" }, late.Seen);

            p.Release();
            Assert.False(p.HasValue);
            Assert.Equal(0, p.Value);
            // Both writes of 1 arrive because equal values are not filtered, and the completion
            // comes from Release.
            Assert.Equal(new[] { "next 1", "next 1", "next 2", "completed" }, early.Seen);
            // The property can still be written after Release, but the old observers have been let
            // go, so the count stays at 4.
            p.Value = 3;
            Assert.Equal(4, early.Seen.Count);
        }

        [Fact]
        public void AnObserverDisposingItselfInOnCompletedIsCompletedOnce()
        {
            var p = new RecycleReactiveProperty<string>();
            var probe = new Probe<string>();
            IDisposable? sub = null;
            // The lambda reads sub only when completion arrives, after the assignment below. Since
            // Dispose itself completes an observer, the property must mark the subscription as
            // ended before calling out, or "completed" would be recorded twice.
            probe.OnDone = () => sub!.Dispose();
            sub = p.Subscribe(probe);
            p.Value = "x";
            p.Release();
            Assert.Equal(new[] { "next x", "completed" }, probe.Seen);
        }

        [Fact]
        public void SubscriptionsMadeOrEndedDuringANotificationCountFromTheNext()
        {
            var p = new RecycleReactiveProperty<int>();
            var added = new Probe<int>();
            var first = new Probe<int>();
            bool once = false;
            // This observer subscribes added while 5 is being delivered. Added gets 5 from its own
            // subscription and must not get it again from the running notification. The once flag
            // keeps 6 from adding a second subscription.
            p.Subscribe(new ActionObserver<int>(v =>
            {
                if (once) return;
                once = true;
                p.Subscribe(added); // gets the current value at once, as any new subscriber does
            }));
            p.Subscribe(first);
            p.Value = 5;
            Assert.Equal(new[] { "next 5" }, added.Seen);
            Assert.Equal(new[] { "next 5" }, first.Seen);
            p.Value = 6;
            Assert.Equal(new[] { "next 5", "next 6" }, added.Seen);
        }

        [Fact]
        public void CancelDisposesAndClears()
        {
            Assert.Null(RxExtension.Cancel((IDisposable?)null, true));
            var d = new DisposableAction();
            int runs = 0;
            d.Initialize(() => runs++);
            // With false the same object comes back, and with true the result is null, so a caller
            // can dispose and clear a field in one assignment.
            Assert.Same(d, RxExtension.Cancel(d, false));
            Assert.Equal(1, runs);
            Assert.Null(d.Cancel(true));
        }

        [Fact]
        public void ViewModelReleasesItsModelAndReportsInitialisation()
        {
            var vm = new ViewModel<string>();
            Assert.False(vm.IsInitialized);
            vm.Initialize("a");
            Assert.True(vm.IsInitialized);
            var probe = new Probe<string>();
            vm.Model.Subscribe(probe);
            vm.Initialize("b"); // releases first: the old model's observers complete
            Assert.Equal(new[] { "next a", "completed" }, probe.Seen);
            Assert.Equal("b", vm.Model.Value);
            vm.Release();
            Assert.False(vm.IsInitialized);
            // Model can still be read after Release; it just holds no value.
            Assert.False(vm.Model.HasValue);
        }

        /// <summary>
        /// Stands in for a real scheduler: the item returned by ScheduleUpdate represents the
        /// waiting update, and a new one is scheduled only once that item is disposed.
        /// </summary>
        private sealed class CountingViewModel : ScheduledViewModel<int>
        {
            public int Scheduled;
            public DisposableAction? Pending;

            protected override IDisposableItem ScheduleUpdate()
            {
                Scheduled++;
                Pending = new DisposableAction();
                // Arms the item without an action, because an item that was never initialized
                // reads as disposed and would not count as waiting.
                Pending.Initialize(null);
                return Pending;
            }

            public void Refresh() => UpdateView();
        }

        [Fact]
        public void ScheduledViewModelSchedulesOneUpdateAtATime()
        {
            var vm = new SceneObject().AddComponent<CountingViewModel>();
            Assert.Equal(0, vm.Scheduled); // enabled without a model: nothing to show
            vm.Initialize(7);
            vm.Refresh();
            vm.Refresh();
            // Initialize and the two refreshes ask three times, but the first item is still
            // waiting, so only one update is scheduled.
            Assert.Equal(1, vm.Scheduled);
            vm.Pending!.Dispose(); // the update ran
            vm.Refresh();
            Assert.Equal(2, vm.Scheduled);
            // Destroying the object has to release the model and also dispose the waiting update,
            // which could otherwise run against a dead view.
            StageObject.DestroyImmediate(vm.SceneObject);
            Assert.False(vm.IsInitialized);
            Assert.True(vm.Pending.IsDisposed);
        }

        [Fact]
        public void ClassPoolHandsBackTheDespawnedObjectThenANewOne()
        {
            var x = new DisposableAction();
            ClassPool.Despawn(x);
            Assert.Same(x, ClassPool.Spawn<DisposableAction>());
            // The pool is empty again at this point, so Spawn constructs an object, while
            // SpawnExists below gives null instead of constructing.
            var fresh = ClassPool.Spawn<DisposableAction>();
            Assert.NotSame(x, fresh);
            Assert.Null(ClassPool.SpawnExists<DisposableAction>());
            Assert.Equal("ClassPool", World.Current.FindFirst<ClassPoolContainer>()!.SceneObject.Name);
        }

        [Fact]
        public void GameLogHasOneLoggerWritingErrorsWithTheirSource()
        {
            Assert.Same(GameLog.Logger, GameLog.Logger);
            var source = new SceneObject("src");
            GameLog.LogError("broken", source);
            var entry = Assert.Single(Log.OfKind(LogKind.Error));
            Assert.Equal("broken", entry.Message);
            Assert.Same(source, entry.Context);
        }

        /// <summary>
        /// Counts OnInitialize calls, to show that the set-up belongs to the asset and not to each
        /// Execute.
        /// </summary>
        private sealed class TwoSteps : DataAssetRoutine<string>
        {
            public int Initialized;
            protected override void OnInitialize() => Initialized++;
            protected override IEnumerator OnExecute(string context)
            {
                yield return context;
            }
        }

        [Fact]
        public void DataAssetRoutineInitialisesOnceAndYieldsItsSteps()
        {
            var asset = new TwoSteps();
            var routine = asset.Execute("ctx");
            Assert.True(routine.MoveNext());
            // The first step yields an enumerator and not the "ctx" string, so whoever drives the
            // routine has to run that inner enumerator itself.
            Assert.IsAssignableFrom<IEnumerator>(routine.Current);
            Assert.False(routine.MoveNext());
            // The routine is stepped once because an iterator body does not start until MoveNext
            // is called.
            asset.Execute("again").MoveNext();
            Assert.Equal(1, asset.Initialized);
            Assert.Throws<NotSupportedException>(() => routine.Reset());
        }
    }
}
