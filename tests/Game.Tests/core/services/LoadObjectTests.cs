using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Ostrel;
using Ostrel.Async;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class LoadObjectTests : GameTest
    {
        [Fact]
        public void ANewMutableValueIsLoadingWithNothingToShow()
        {
            var lo = new MutableLoadObject<string>();
            Assert.Equal(LoadObjectState.Loading, lo.state);
            Assert.True(lo.loading);
            Assert.False(lo.hasValue);
            Assert.Null(lo.value);
            Assert.Null(lo.error);
        }

        // L = SetLoading, V = SetValue("v"), E = SetError("e").
        [Theory]
        [InlineData("L", LoadObjectState.Loading)]
        [InlineData("V", LoadObjectState.Value)]
        [InlineData("VL", LoadObjectState.Refresh)]
        [InlineData("VLL", LoadObjectState.Refresh)]
        [InlineData("VLV", LoadObjectState.Value)]
        [InlineData("VLE", LoadObjectState.Error)]
        [InlineData("E", LoadObjectState.Error)]
        [InlineData("VE", LoadObjectState.Error)]
        [InlineData("EL", LoadObjectState.Retry)]
        [InlineData("ELL", LoadObjectState.Retry)]
        [InlineData("ELV", LoadObjectState.Value)]
        [InlineData("ELE", LoadObjectState.Error)]
        [InlineData("EV", LoadObjectState.Value)]
        public void SettersMoveThroughTheStates(string steps, LoadObjectState expected)
        {
            var lo = new MutableLoadObject<string>();
            char last = ' ';
            foreach (var step in steps)
            {
                if (step == 'L') lo.SetLoading();
                else if (step == 'V') lo.SetValue("v");
                else lo.SetError("e");
                if (step != 'L') last = step;
            }
            Assert.Equal(expected, lo.state);
            Assert.Equal(((int)expected & 1) != 0, lo.loading);
            Assert.Equal(((int)expected & 2) != 0, lo.hasValue);
            Assert.Equal(last == 'V' ? "v" : null, lo.value);
            Assert.Equal(last == 'E' ? "e" : null, lo.error);
        }

        [Fact]
        public void ReadersReactOncePerPassAndOnlyToWhatTheyRead()
        {
            var lo = new MutableLoadObject<string>();
            var seen = new List<string>();
            int hasValueRuns = 0, loadingRuns = 0;
            using var all = Atom.RunReaction(() => seen.Add($"{lo.state}:{lo.value}:{lo.error}"));
            using var byValue = Atom.RunReaction(() => { _ = lo.hasValue; hasValueRuns++; });
            using var byLoading = Atom.RunReaction(() => { _ = lo.loading; loadingRuns++; });

            lo.SetValue("a");
            Frame();
            lo.SetLoading();
            Frame();
            lo.SetLoading(); // the bit is set already: nobody is told
            Frame();
            lo.SetError("down");
            lo.SetLoading();
            Frame();

            Assert.Equal(new[] { "Loading::", "Value:a:", "Refresh:a:", "Retry::down" }, seen);
            Assert.Equal(3, hasValueRuns); // Loading, Value, Retry (Refresh has a value as Value did)
            Assert.Equal(3, loadingRuns); // Loading, Value, Refresh (Retry loads as Refresh did)
        }

        [Fact]
        public void AReactionThatStartsALoadDoesNotBecomeItsReader()
        {
            var lo = new MutableLoadObject<int>();
            var trigger = Atom.Value(0);
            int runs = 0;
            using var loader = Atom.RunReaction(() =>
            {
                _ = trigger.value;
                runs++;
                lo.SetLoading();
            });
            lo.SetValue(5);
            Frame();
            lo.SetError("x");
            Frame();
            Assert.Equal(1, runs);
            trigger.value = 1;
            Frame();
            Assert.Equal(2, runs);
            Assert.Equal(LoadObjectState.Retry, lo.state);
        }

        [Fact]
        public void NullArgumentsAreRefused()
        {
            var lo = new MutableLoadObject<string>();
            Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => lo.SetValue(null!)).ParamName);
            Assert.Equal("error", Assert.Throws<ArgumentNullException>(() => lo.SetError(null!)).ParamName);
            Assert.Equal(LoadObjectState.Loading, lo.state);
            Assert.Equal("transform", Assert.Throws<ArgumentNullException>(() => lo.Transform<int>(null!)).ParamName);
            Assert.Equal("transform",
                Assert.Throws<ArgumentNullException>(() => LoadObject<int>.Value(1).Transform<int>(null!)).ParamName);
            Assert.Equal("source",
                Assert.Throws<ArgumentNullException>(() => new TransformedLoadObject<int, int>(null!, null!)).ParamName);
            var map = new LoadObjectMap<string, int>(null);
            Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.Get(null!)).ParamName);
            Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.SetValue(null!, 1)).ParamName);
        }

        [Theory]
        [InlineData("", false)]
        [InlineData("V", true)]
        [InlineData("VL", true)]
        [InlineData("VE", false)]
        [InlineData("VEL", false)]
        public void MapValueOrMapsOnlyAShownValueAtEveryCall(string steps, bool maps)
        {
            var lo = new MutableLoadObject<string>();
            foreach (var step in steps)
            {
                if (step == 'L') lo.SetLoading();
                else if (step == 'V') lo.SetValue("abc");
                else lo.SetError("e");
            }
            int calls = 0;
            int Map(string s)
            {
                calls++;
                return s.Length;
            }
            Assert.Equal(maps ? 3 : -1, lo.MapValueOr(Map, -1));
            Assert.Equal(maps ? 3 : -1, lo.MapValueOr(Map, -1));
            Assert.Equal(maps ? 2 : 0, calls);
            Assert.Equal(maps ? 3 : -1, lo.Transform(s => s.value!).MapValueOr(Map, -1));
        }

        [Fact]
        public void SnapshotsAndTheirTransforms()
        {
            var loading = LoadObject<string>.Loading();
            Assert.Equal((LoadObjectState.Loading, true, false, null, null),
                (loading.state, loading.loading, loading.hasValue, loading.value, loading.error));
            var error = LoadObject<string>.Error("gone");
            Assert.Equal((LoadObjectState.Error, false, false, null, "gone"),
                (error.state, error.loading, error.hasValue, error.value, error.error));
            var refresh = new LoadObject<string>(LoadObjectState.Refresh, "ab", null);
            Assert.Equal(7, refresh.MapValueOr(s => 7, 0));
            Assert.Equal(0, new LoadObject<string>(LoadObjectState.Retry, null, "e").MapValueOr(s => 7, 0));

            int calls = 0;
            var mapped = LoadObject<string>.Value("abc").Transform(s => { calls++; return s.value!.Length; });
            Assert.Equal(1, calls);
            Assert.Equal((LoadObjectState.Value, 3, null), (mapped.state, mapped.value, mapped.error));
            _ = mapped.value;
            Assert.Equal(1, calls);

            var failed = error.Transform(s => { calls++; return 5; });
            Assert.Equal(1, calls);
            Assert.Equal((LoadObjectState.Error, 0, "gone"), (failed.state, failed.value, failed.error));
        }

        [Fact]
        public void ATransformFollowsItsSourceAndRunsOnlyWhenWhatItReadChanged()
        {
            var source = new MutableLoadObject<string>();
            int lengthRuns = 0, constantRuns = 0;
            var length = source.Transform(s => { lengthRuns++; return s.value!.Length; });
            var constant = source.Transform(s => { constantRuns++; return 42; });

            Assert.Equal(0, length.value);
            Assert.Equal(0, constant.value);
            Assert.Equal(0, lengthRuns);
            Assert.True(length.loading);

            source.SetValue("ab");
            Assert.Equal((LoadObjectState.Value, 2, 42), (length.state, length.value, constant.value));
            Assert.Equal(2, length.value);
            Assert.Equal((1, 1), (lengthRuns, constantRuns));

            source.SetLoading();
            Assert.Equal((LoadObjectState.Refresh, true, true), (length.state, length.loading, length.hasValue));
            Assert.Equal((2, 42), (length.value, constant.value));
            Assert.Equal((1, 1), (lengthRuns, constantRuns));

            source.SetValue("abcd");
            Assert.Equal((4, 42), (length.value, constant.value));
            Assert.Equal((2, 1), (lengthRuns, constantRuns));

            source.SetError("e");
            Assert.Equal((LoadObjectState.Error, "e", 0, 0), (length.state, length.error, length.value, constant.value));
            Assert.Equal((2, 1), (lengthRuns, constantRuns));
        }

        [Fact]
        public void ReactionsReadingATransformRunAgainWhenItsValueChanges()
        {
            var source = new MutableLoadObject<int>();
            var doubled = source.Transform(s => s.value * 2).Transform(d => $"#{d.value}");
            var seen = new List<string?>();
            using var view = Atom.RunReaction(() => seen.Add(doubled.value));
            source.SetValue(2);
            Frame();
            source.SetLoading();
            Frame();
            source.SetValue(2);
            Frame();
            source.SetValue(3);
            Frame();
            Assert.Equal(new[] { null, "#4", "#6" }, seen);
        }

        [Fact]
        public void AMapAsksForAKeyOnceAndHandsOutTheEntryItself()
        {
            var requested = new List<string>();
            var map = new LoadObjectMap<string, string>(requested.Add);
            var first = map.Get("league");
            Assert.Same(first, map.Get("league"));
            Assert.Equal(new[] { "league" }, requested);
            Assert.Equal(LoadObjectState.Loading, first.state);

            map.SetValue("league", "gold");
            map.SetLoading("league");
            Assert.Equal((LoadObjectState.Refresh, "gold"), (first.state, first.value));
            map.SetError("league", "offline");
            Assert.Equal((LoadObjectState.Error, null, "offline"), (first.state, first.value, first.error));
            Assert.Single(requested);
        }

        [Fact]
        public void AFirstWriteAsksForTheKeyBeforeTheValueIsSet()
        {
            var log = new List<string>();
            LoadObjectMap<int, string>? map = null;
            map = new LoadObjectMap<int, string>(key =>
            {
                var entry = map!.Get(key);
                log.Add($"asked {key} in {entry.state}");
                map.SetValue(key, "from owner");
            });
            map.SetValue(7, "written");
            Assert.Equal(new[] { "asked 7 in Loading" }, log);
            Assert.Equal("written", map.Get(7).value);

            var quiet = new LoadObjectMap<int, string>(null);
            quiet.SetError(1, "e");
            Assert.Equal("e", quiet.Get(1).error);
        }

        [Fact]
        public void ExceptAllIsLazyAndLeavesOutEqualElements()
        {
            Assert.Equal(new[] { 2, 3 }, new[] { 1, 2, 1, 3 }.ExceptAll(1));
            Assert.Equal(new[] { "a", "b" }, new[] { null, "a", null, "b" }.ExceptAll(null));
            Assert.Equal(new[] { null, "b" }, new[] { null, "a", "b" }.ExceptAll("a"));

            var source = new Counting(new[] { 1, 2, 3, 4 });
            var result = source.ExceptAll(2);
            Assert.Equal(0, source.Enumerations);
            Assert.Equal(new[] { 1, 3, 4 }, result.ToArray());
            Assert.Equal(new[] { 1, 3, 4 }, result.ToArray());
            Assert.Equal((2, 2), (source.Enumerations, source.Disposals));
            Assert.Equal(1, result.First());
            Assert.Equal((3, 3), (source.Enumerations, source.Disposals));
            Assert.Equal("enumerable", Assert.Throws<ArgumentNullException>(() => ((int[])null!).ExceptAll(1)).ParamName);
        }

        [Fact]
        public void TryInvokeCallsOnlyAnAction()
        {
            Action? none = null;
            Action<int>? noneWithArg = null;
            none.TryInvoke();
            noneWithArg.TryInvoke(1);
            int got = 0;
            Action<int> set = v => got = v;
            set.TryInvoke(5);
            Action inc = () => got++;
            inc.TryInvoke();
            Assert.Equal(6, got);
        }

        private sealed class Counting : IEnumerable<int>
        {
            private readonly int[] m_items;

            public Counting(int[] items) => m_items = items;

            public int Enumerations { get; private set; }

            public int Disposals { get; private set; }

            public IEnumerator<int> GetEnumerator()
            {
                Enumerations++;
                return Iterate();
            }

            private IEnumerator<int> Iterate()
            {
                try
                {
                    foreach (var i in m_items) yield return i;
                }
                finally
                {
                    Disposals++;
                }
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        }
    }
}
