using System;
using System.Collections.Generic;
using System.Threading;
using Xunit;

namespace Stage.Tests.Core
{
    public class ObjectTests : WorldTest
    {
        private sealed class LifeMarker : Script
        {
        }

        [Fact]
        public void DestroyedObjectsReadAsGoneThroughEveryReference()
        {
            var obj = new SceneObject("gone");
            var child = new SceneObject("child");
            child.Transform.SetParent(obj.Transform);
            var marker = obj.AddComponent<LifeMarker>();
            StageObject stale = marker;
            Assert.NotEqual(0, obj.InstanceId);
            Assert.NotEqual(obj.InstanceId, marker.InstanceId);

            StageObject.Destroy(obj);
            Assert.False(obj.IsDestroyed); // deferred to the end of the frame
            Assert.True(obj.IsDestroying);
            Frames(1);

            Assert.True(obj.IsDestroyed);
            Assert.True(child.IsDestroyed);
            Assert.True(stale.IsDestroyed);
            Assert.False(stale);
            Assert.False(StageObject.IsAlive(marker));
            Assert.Null(World.FindFirst<LifeMarker>());
        }

        [Fact]
        public void DestroyedNotificationEndsWithTheObject()
        {
            var obj = new SceneObject();
            int calls = 0;
            obj.Destroyed += _ => calls++;
            StageObject.DestroyImmediate(obj);
            StageObject.DestroyImmediate(obj);
            Assert.Equal(1, calls);
        }

        [Fact]
        public void LayerMasks()
        {
            AppInfo.Reload();
            int player = Layers.NameToLayer("Player");
            Assert.Equal(8, player);
            Assert.Equal(0, Layers.NameToLayer("Default"));
            Assert.Equal(-1, Layers.NameToLayer("Nope"));
            int mask = Layers.GetMask("Default", "Player", "Nope");
            Assert.Equal((1 << 0) | (1 << 8), mask);
            Assert.True(Layers.Contains(mask, player));
            Assert.False(Layers.Contains(mask, 5));
            Assert.False(Layers.Contains(Layers.Everything, 32));
            Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject().Layer = 32);
        }

        [Fact]
        public void LogEntriesFromAWorkerArriveOnTheMainThreadInOrder()
        {
            var seen = new List<(string, LogKind, int)>();
            LogMessageHandler handler = (m, _, k) => seen.Add((m, k, Environment.CurrentManagedThreadId));
            StageLog.MessageLogged += handler;
            try
            {
                var worker = new Thread(() =>
                {
                    StageLog.Log("one");
                    StageLog.Warning("two");
                    StageLog.Exception(new InvalidOperationException("three"));
                });
                worker.Start();
                worker.Join();
                Assert.Empty(seen);
                Frames(1);
            }
            finally
            {
                StageLog.MessageLogged -= handler;
            }
            Assert.Equal(new[] { "one", "two", "InvalidOperationException: three" }, seen.ConvertAll(s => s.Item1));
            Assert.Equal(LogKind.Exception, seen[2].Item2);
            Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Item3));
            Assert.IsType<InvalidOperationException>(Assert.Single(Log.OfKind(LogKind.Exception)).Exception);
        }

        [Fact]
        public void SeededRandomRepeatsAndKeepsItsRanges()
        {
            var a = new RandomSource(42);
            var b = new RandomSource(42);
            bool sawMin = false, sawMaxMinusOne = false;
            for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
            Assert.NotEqual(new RandomSource(43).NextUInt(), new RandomSource(42).NextUInt());
            for (int i = 0; i < 2000; i++)
            {
                int n = a.Range(3, 7);
                Assert.InRange(n, 3, 6);
                sawMin |= n == 3;
                sawMaxMinusOne |= n == 6;
                Assert.InRange(a.Range(-2f, 2f), -2f, 2f);
                Assert.InRange(a.Value, 0f, 1f);
                Assert.True(a.InsideUnitSphere().LengthSquared() <= 1f);
            }
            Assert.True(sawMin && sawMaxMinusOne);
            Assert.Equal(5, a.Range(5, 5));
            Assert.Equal(1f, new RandomSource(1).Range(1f, 1f));
        }

        [Fact]
        public void WallClockCanBePinnedAndOffset()
        {
            var pinned = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
            WallClock.Set(pinned);
            WallClock.Offset = TimeSpan.FromDays(1);
            Assert.Equal(pinned.AddDays(1), WallClock.UtcNow);
            WallClock.Advance(TimeSpan.FromHours(2));
            Assert.Equal(pinned.AddDays(1).AddHours(2), WallClock.UtcNow);
            WallClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("plus3", TimeSpan.FromHours(3), "plus3", "plus3");
            Assert.Equal(pinned.AddDays(1).AddHours(5), WallClock.Now);
            WallClock.Reset();
            // The system's clock again: read between two reads of it.
            var before = DateTime.UtcNow;
            var read = WallClock.UtcNow;
            Assert.InRange(read, before, DateTime.UtcNow);
        }

        [Fact]
        public void AppFactsComeFromTheContentSettings()
        {
            Assert.Equal("Ostrel", AppInfo.ProductName);
            Assert.False(string.IsNullOrEmpty(AppInfo.Identifier));
            Assert.StartsWith(DataDir, AppInfo.PersistentDataPath);
            AppInfo.DeviceUniqueIdentifier = "device-2";
            Assert.Equal("device-2", AppInfo.DeviceUniqueIdentifier);
            Assert.True(AppInfo.IsPlaying);
        }

        [Theory]
        [InlineData("com.example.game", "com.example.game")]
        [InlineData("../escape", ".._escape")]
        [InlineData("a/b", "a_b")]
        [InlineData(".", "stage")]
        [InlineData("..", "stage")]
        [InlineData("", "stage")]
        public void TheDataFolderNameIsOneFolderInsideTheUsersDataFolder(string identifier, string expected)
            => Assert.Equal(expected, AppInfo.SafeFolderName(identifier));
    }
}
