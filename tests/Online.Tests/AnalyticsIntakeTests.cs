using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Service;
using Xunit;

namespace Online.Tests
{
    /// <summary>The collector's store: one body parsed at a time, a bounded line of bodies waiting, a full queue refused.</summary>
    public sealed class AnalyticsIntakeTests
    {
        /// <summary>A table whose batches wait until the test lets them go; <see cref="taken"/> tells of each batch come.</summary>
        private sealed class HeldTable : IAnalyticsTable
        {
            public readonly SemaphoreSlim go = new(0);
            public readonly SemaphoreSlim taken = new(0);

            public int[] Keep(IReadOnlyList<(IReadOnlyList<AnalyticsLine> Lines, DateTimeOffset Received)> bodies)
            {
                taken.Release();
                go.Wait();
                var added = new int[bodies.Count];
                for (int i = 0; i < bodies.Count; i++) added[i] = bodies[i].Lines.Count;
                return added;
            }

            public IReadOnlyList<AnalyticsEvent> Read(long after, int limit) => Array.Empty<AnalyticsEvent>();

            public void Dispose() => go.Release(int.MaxValue / 2);
        }

        private static readonly AnalyticsLine[] Lines = { new("d", "r", 1, "{}") };

        private static async Task<string> BusyCode(Func<Task> act)
            => (await Assert.ThrowsAsync<ServiceException>(act)).Code;

        [Fact]
        public async Task BodiesTakeTheirTurnsAndWaitInABoundedLine()
        {
            var table = new HeldTable();
            await using var store = new AnalyticsStore(table);
            var first = await store.IntakeAsync(CancellationToken.None);

            // The next bodies wait for the turn; a cancelled one leaves its place in the line.
            var waiting = new List<Task<IDisposable>>();
            for (int i = 0; i < AnalyticsStore.IntakeWaiting - 1; i++) waiting.Add(store.IntakeAsync(CancellationToken.None));
            using (var cancel = new CancellationTokenSource())
            {
                var gaveUp = store.IntakeAsync(cancel.Token);
                cancel.Cancel();
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gaveUp);
            }
            waiting.Add(store.IntakeAsync(CancellationToken.None));
            Assert.All(waiting, w => Assert.False(w.IsCompleted));
            Assert.Equal(ServiceErrors.Unavailable, await BusyCode(() => store.IntakeAsync(CancellationToken.None)));

            // Each turn given back lets exactly one waiting body in; a turn given back twice counts once.
            first.Dispose();
            first.Dispose();
            await Task.WhenAny(waiting);
            _ = Assert.Single(waiting, w => w.IsCompleted);
            while (waiting.Count > 0)
            {
                var turn = await Task.WhenAny(waiting);
                waiting.Remove(turn);
                (await turn).Dispose();
            }
            table.go.Release(1000);
        }

        [Fact]
        public async Task AFullQueueIsRefusedBeforeAnyBodyIsRead()
        {
            var table = new HeldTable();
            await using var store = new AnalyticsStore(table);
            var kept = new List<Task<int>>();
            // The writer takes the first body and waits in the table; the queue then fills behind it.
            kept.Add(store.AddAsync(Lines, DateTimeOffset.UnixEpoch));
            await table.taken.WaitAsync();
            for (int i = 0; i < AnalyticsStore.QueueLength; i++) kept.Add(store.AddAsync(Lines, DateTimeOffset.UnixEpoch));
            Assert.Equal(ServiceErrors.Unavailable, Assert.Throws<ServiceException>(() => store.ThrowIfFull()).Code);
            Assert.Equal(ServiceErrors.Unavailable, await BusyCode(() => store.IntakeAsync(CancellationToken.None)));
            Assert.Equal(ServiceErrors.Unavailable, await BusyCode(() => store.AddAsync(Lines, DateTimeOffset.UnixEpoch)));

            table.go.Release(1000);
            Assert.All(await Task.WhenAll(kept), n => Assert.Equal(1, n));
            store.ThrowIfFull();
        }
    }
}
