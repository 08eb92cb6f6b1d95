/*
 * Runs one list of cases against each kind of store, so that a behaviour is stated once and
 * checked on all of them. A derived class supplies a fresh store through Open and, where it has
 * one, an analytics table; the theory then picks a case by its name and hands the store to that
 * case's method. The cases change data in Write transactions and check it in later Read calls, so
 * they see committed state. They share the fixed clock and the access rules, and nothing else but
 * the Postgres database, which is emptied at each opening. One further test checks how Postgres
 * failures are worded, without a store.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Npgsql;
using Service;
using Stage;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// What every store of the service core keeps, written once: each derived class runs the cases over one store, a
    /// new one for each case. A store leaves out the cases it has no part in.
    /// </summary>
    public abstract partial class StoreContract : OnlineTest
    {
        /// <summary>
        /// A fixed instant instead of the real clock, so that times read back can be compared
        /// exactly. Cases add seconds or days to it to set which item is older or already expired.
        /// </summary>
        private static readonly DateTimeOffset s_now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Loaded once, when the class is first used, and shared by the cases of all derived
        /// classes. The stores under test are opened with these same rules that Put passes to
        /// Replace, so both sides work by one set.
        /// </summary>
        protected static AccessRules Rules { get; } = ServiceContent.Load(Path.Combine(AppInfo.ContentRoot, "online")).Rules;

        /// <summary>A new, empty store.</summary>
        protected abstract IServiceStore Open();

        /// <summary>The analytics table beside it, or null for a store without one.</summary>
        protected virtual IAnalyticsTable? Analytics(IServiceStore store) => null;

        /// <summary>
        /// Each string is both the name shown for the case and the key of the switch in
        /// TheStoreKeeps, so the two must match letter for letter. The last one has no label there:
        /// it reaches Atomic through the default branch, as any string without a label would.
        /// </summary>
        public static TheoryData<string> Cases => new()
        {
            "subtree read, replace and prune, and key order",
            "value kinds round-trip",
            "versions trimmed to keep, and the quota",
            "users, credentials, social grants, refresh families",
            "an account's known client addresses",
            "saves and their kept copies",
            "record sizes and stamps",
            "analytics kept once",
            "a write that throws changes nothing",
        };

        /// <summary>
        /// Skippable because AnalyticsOnce calls Skip.If for a store without a table; under a plain
        /// theory that exception would count as a failure.
        /// </summary>
        [SkippableTheory]
        [MemberData(nameof(Cases))]
        public void TheStoreKeeps(string @case)
        {
            using var store = Open();
            switch (@case)
            {
                case "subtree read, replace and prune, and key order": Subtrees(store); break;
                case "value kinds round-trip": Kinds(store); break;
                case "versions trimmed to keep, and the quota": Versions(store); break;
                case "users, credentials, social grants, refresh families": Accounts(store); break;
                case "an account's known client addresses": KnownClients(store); break;
                case "saves and their kept copies": Saves(store); break;
                case "record sizes and stamps": Records(store); break;
                case "analytics kept once": AnalyticsOnce(store); break;
                default: Atomic(store); break;
            }
        }

        private static TreePath P(string path) => TreePath.Parse(path);

        /// <summary>
        /// A null json deletes what is at the path. No expected stamp is given, so the replace does
        /// not depend on the record's state, and the 0 is there only because Write has to return
        /// something.
        /// </summary>
        protected static void Put(IServiceStore store, string path, string? json)
            => store.Write(tx =>
            {
                StoreRecords.Replace(tx, Rules, P(path), json is null ? null : TreeValue.Parse(json));
                return 0;
            });

        /// <summary>
        /// Gives null when nothing is at the path. The result is JSON text, so the assertions on it
        /// check the order of keys as well as the values.
        /// </summary>
        private static string? Get(IServiceStore store, string path) => store.Read(r => r.Read(P(path)))?.ToJson();

        private static void Subtrees(IServiceStore store)
        {
            // The keys go in out of order and must come back as 9, 10, a, b: numbers first and by
            // value, where plain text order would put "10" before "9". Users/ab is there because
            // its path starts with the text "Users/a" without lying below it; it must survive
            // whatever happens to Users/a.
            Put(store, "Users/a", """{"10":1,"9":2,"b":{"x":1,"y":2},"a":"t"}""");
            Put(store, "Users/ab", "1");
            Assert.Equal("""{"9":2,"10":1,"a":"t","b":{"x":1,"y":2}}""", Get(store, "Users/a"));
            Assert.Equal("1", Get(store, "Users/ab"));
            // A replace below a leaf makes it a branch; a delete prunes the parents it empties.
            Put(store, "Users/a/a/deep", "true");
            Assert.Equal("""{"deep":true}""", Get(store, "Users/a/a"));
            Put(store, "Users/a/b/x", null);
            Put(store, "Users/a/b/y", null);
            Assert.Null(Get(store, "Users/a/b"));
            // Deleting x left b with y, and deleting y emptied it, so b is gone from the list. The
            // key a stays, since it still holds deep.
            Assert.Equal(new[] { "9", "10", "a" }, store.Children(P("Users/a")));
            Put(store, "Users/a", null);
            Assert.Null(Get(store, "Users/a"));
            Assert.Equal("1", Get(store, "Users/ab"));
            // The plain value a write below replaces is gone from a read above it too.
            Put(store, "Users/n", "5");
            Put(store, "Users/n/b", "1");
            Assert.Equal("""{"b":1}""", Get(store, "Users/n"));
            // The root reads and is replaced whole.
            Assert.Equal("""{"Users":{"ab":1,"n":{"b":1}}}""", Get(store, ""));
            // Users/ab and Users/n are not in the new value, so replacing the root must remove
            // them, not merge with them.
            Put(store, "", """{"LeaderBoards":{"g":2},"Users":{"z":1}}""");
            Assert.Equal("""{"LeaderBoards":{"g":2},"Users":{"z":1}}""", Get(store, ""));
            Assert.Null(Get(store, "Users/ab"));
            Put(store, "", null);
            Assert.Null(Get(store, ""));
        }

        private static void Kinds(IServiceStore store)
        {
            // Values that a careless conversion would change: both ends of the 64-bit range, which
            // a double cannot hold exactly, a negative zero, a NUL inside a string, emoji outside
            // the basic plane, and a string that looks like a number.
            const string value = """{"big":9223372036854775807,"small":-9223372036854775808,"zero":-0,"real":-0.5,"nul":"a\u0000b","emoji":"😀👍🏽","flag":false,"text":"007"}""";
            Put(store, "Users/k", value);
            // The expected text is the parsed value written out again, not the literal, so any
            // normal form the parser gives applies to both sides and only a change made by the
            // store fails.
            Assert.Equal(TreeValue.Parse(value)!.ToJson(), Get(store, "Users/k"));
            Assert.Equal("007", store.Read(r => r.Read(P("Users/k/text")))!.StringValue);
        }

        private static void Versions(IServiceStore store)
        {
            store.Write(tx =>
            {
                // Keep allows three copies for a path, so the fourth pushes out the first and the
                // fifth the second: 5, 4 and 3 are left, read newest first.
                for (int i = 1; i <= 5; i++) Keep(tx, "Users/v", s_now.AddSeconds(i), TreeValue.Integer(i));
                Keep(tx, "Users/w", s_now.AddSeconds(9), TreeValue.String(new string('w', 100)));
                return 0;
            });
            Assert.Equal(new[] { "5", "4", "3" }, store.Read(r => r.Versions(P("Users/v"))).Select(v => v.Value.ToJson()));
            // The owner's copies held to a budget: the oldest go first, whichever path they are of.
            store.Write(tx =>
            {
                // The budget is exactly the size of the one copy of Users/w, the newest at 9
                // seconds. All three copies of Users/v have to go before the total fits, and a
                // total equal to the budget is allowed to stay.
                tx.TrimVersions("v", StoreRecords.VersionBytes(TreeValue.String(new string('w', 100))));
                return 0;
            });
            Assert.Empty(store.Read(r => r.Versions(P("Users/v"))));
            Assert.Single(store.Read(r => r.Versions(P("Users/w"))));
        }

        /// <summary>
        /// Files each copy under the owner "v", whatever the path, with at most three for a path.
        /// That is what lets a case trim one owner's copies across Users/v and Users/w.
        /// </summary>
        private static void Keep(IStoreWriter tx, string path, DateTimeOffset at, TreeValue value)
            => tx.KeepVersion(P(path), new TreeVersion(at, value), StoreRecords.VersionBytes(value), 3, "v");

        private static void Accounts(IServiceStore store)
        {
            var user = new ServiceUser("u1", false, s_now) { Email = "a@example.com", PasswordHash = new byte[] { 1, 2 }, PasswordSalt = new byte[] { 3 }, SocialId = "s1" };
            store.Write(tx =>
            {
                tx.PutUser(user);
                tx.PutSocialGrant("g", new SocialGrant("s1", "app", new[] { "email" }, s_now.AddDays(1)));
                tx.PutRefreshSession("t1", new RefreshSession("u1", s_now.AddDays(60)) { Family = "t1" });
                // Rotating spends t1 at s_now and names t2 as its successor, both in family t1.
                // The session called other is a family of its own, so revoking t1's must not be
                // what removes it.
                tx.RotateRefresh("t1", s_now, "t2", new RefreshSession("u1", s_now.AddDays(61)) { Family = "t1" });
                tx.PutRefreshSession("other", new RefreshSession("u1", s_now.AddDays(1)) { Family = "other" });
                tx.PutBackoff("a@example.com", new AccountBackoff(3, s_now, s_now));
                return 0;
            });
            store.Write(tx =>
            {
                // This account sets no email, password or social id, so a store has to accept a
                // user without them.
                tx.PutUser(new ServiceUser("anon", true, s_now));
                return 0;
            });
            store.Read(r =>
            {
                var read = r.User("u1")!;
                Assert.Equal((false, "a@example.com", "s1", s_now), (read.IsAnonymous, read.Email, read.SocialId, read.CreatedAt));
                Assert.True(r.User("anon")!.IsAnonymous);
                Assert.Equal(new byte[] { 1, 2 }, r.UserByEmail("a@example.com")!.PasswordHash);
                Assert.Equal("u1", r.UserBySocialId("s1")!.Uid);
                Assert.Equal(new[] { "email" }, r.SocialGrant("g")!.Permissions);
                Assert.Equal(("t2", s_now), (r.RefreshSession("t1")!.Successor, r.RefreshSession("t1")!.SpentAt!.Value));
                Assert.Equal(3, r.Backoff("a@example.com")!.Failures);
                return 0;
            });
            store.Write(tx =>
            {
                tx.RevokeRefreshFamily("t1", s_now);
                tx.DeleteSocialGrant("g");
                // The sweep runs as of two days later: other expired after one day and is removed,
                // while t1 and t2, good for 60 and 61 days, stay and still show that they were
                // revoked.
                return tx.SweepRefresh(s_now.AddDays(2));
            });
            store.Read(r =>
            {
                Assert.True(r.RefreshSession("t1")!.IsRevoked);
                Assert.True(r.RefreshSession("t2")!.IsRevoked);
                Assert.Null(r.RefreshSession("other"));
                Assert.Null(r.SocialGrant("g"));
                return 0;
            });
        }

        private static void KnownClients(IServiceStore store)
        {
            // The two times differ by a second, so a store that swapped them would be caught.
            var failed = new AccountBackoff(2, s_now.AddSeconds(9), s_now.AddSeconds(8));
            store.Write(tx =>
            {
                // The list is read back in the order given here, which is also newest first. Hash
                // h1 appears under both accounts, so an entry has to be told apart by account and
                // hash together.
                tx.PutKnownClients("a@example.com", new[] { new KnownClient("h2", s_now.AddSeconds(2), failed), new KnownClient("h1", s_now, null) });
                tx.PutKnownClients("b@example.com", new[] { new KnownClient("h1", s_now, null) });
                return 0;
            });
            Assert.Equal(new[] { ("h2", s_now.AddSeconds(2), failed), ("h1", s_now, (AccountBackoff?)null) }, Known(store, "a@example.com"));
            // A list replaces the account's whole; none forgets them; a reset drops them all.
            store.Write(tx =>
            {
                tx.PutKnownClients("a@example.com", new[] { new KnownClient("h3", s_now.AddSeconds(3), null) });
                tx.PutKnownClients("b@example.com", System.Array.Empty<KnownClient>());
                return 0;
            });
            Assert.Equal(new[] { ("h3", s_now.AddSeconds(3), (AccountBackoff?)null) }, Known(store, "a@example.com"));
            Assert.Empty(Known(store, "b@example.com"));
            store.Write(tx =>
            {
                tx.Clear();
                return 0;
            });
            Assert.Empty(Known(store, "a@example.com"));
        }

        /// <summary>
        /// Flattens the entries into tuples, so that one Assert.Equal checks the order and each
        /// part of each entry.
        /// </summary>
        private static List<(string, DateTimeOffset, AccountBackoff?)> Known(IServiceStore store, string account)
            => store.Read(r => r.KnownClients(account)).Select(c => (c.Hash, c.SignedInAt, c.Backoff)).ToList();

        private static void Saves(IServiceStore store)
        {
            var id = store.Write(tx =>
            {
                var u = tx.AddSaveUser("googleplay", "p");
                // Here 3 counts the earlier copies beside the current one: after five saves h5 is
                // current, h4, h3 and h2 are kept, and h1 is dropped.
                for (int i = 1; i <= 5; i++) tx.PutSave(u.Id, new SaveCopy("{}", "h" + i, "{\"gold\":1.50}", s_now.AddSeconds(i)), 3);
                tx.PutSaveUser(u with { SocialUserId = "s" });
                return u.Id;
            });
            // The first save user of an empty store gets id 1, so a store that is emptied instead
            // of made anew has to start its numbering again.
            Assert.Equal(1, id);
            store.Read(r =>
            {
                // The root fields are compared as text: 1.50 must keep its last zero, so the store
                // may not parse and rewrite them.
                Assert.Equal(("h5", "{\"gold\":1.50}"), (r.Save(id)!.Hash, r.Save(id)!.RootFields));
                Assert.Equal(new[] { "h4", "h3", "h2" }, r.SaveVersions(id).Select(c => c.Hash));
                Assert.Equal((id, "s"), (r.SaveUserBySocialId("s")!.Id, r.SaveUser(id)!.SocialUserId));
                Assert.Equal(id, r.SaveUserByPlatform("googleplay", "p")!.Id);
                return 0;
            });
        }

        private static void Records(IServiceStore store)
        {
            Put(store, "Users/r", """{"a":"xyz","b":1}""");
            var first = store.Read(r => r.Record(P("Users/r")))!;
            Assert.Equal(("r", StoreRecords.Bytes(P("Users/r"), TreeValue.Parse("""{"a":"xyz","b":1}"""))), (first.Owner, first.Bytes));
            Put(store, "Users/r/b", null);
            var second = store.Read(r => r.Record(P("Users/r")))!;
            Assert.True(second.Stamp > first.Stamp);
            Assert.Equal(StoreRecords.Bytes(P("Users/r"), TreeValue.Parse("""{"a":"xyz"}""")), second.Bytes);
            // Owner r has just this one record, so the record's size, the owner's total and the
            // subtree's sum must all be the same number after the delete.
            Assert.Equal(second.Bytes, store.Read(r => r.OwnerBytes("r")));
            Assert.Equal(second.Bytes, store.Read(r => r.SubtreeBytes(P("Users/r"))));
            Put(store, "Users/r", null);
            Assert.Null(store.Read(r => r.Record(P("Users/r"))));

            // A change in an entry moves the stamp of the league's record above it too, and leaves its size alone:
            // a write judged on the league's record is judged again.
            Put(store, "UserLeagues/r", """{"Bronze":{"Id":"Bronze","Users":[{"Id":"r","Score":1}]}}""");
            // Taken before the score changes, to compare with. The user entry at Bronze/Users/0 is
            // a record of its own below this one, as the last assertion shows.
            var league = store.Read(r => r.Record(P("UserLeagues/r")))!;
            Put(store, "UserLeagues/r/Bronze/Users/0/Score", "22");
            var moved = store.Read(r => r.Record(P("UserLeagues/r")))!;
            Assert.True(moved.Stamp > league.Stamp);
            Assert.Equal(league.Bytes, moved.Bytes);
            Assert.NotNull(store.Read(r => r.Record(P("UserLeagues/r/Bronze/Users/0"))));
        }

        private void AnalyticsOnce(IServiceStore store)
        {
            using var table = Analytics(store);
            // Skip.If throws, so nothing below runs without a table.
            Skip.If(table is null, "This store keeps no analytics.");
            var lines = new[] { new AnalyticsLine("d", "r", 1, "{\"seq\":1}"), new AnalyticsLine("d", "r", 2, "{\"seq\":2}") };
            // The same two lines are handed over twice in one call. The answer counts the lines
            // newly kept for each batch: 2 for the first and 0 for the repeat.
            Assert.Equal(new[] { 2, 0 }, table!.Keep(new[] { ((IReadOnlyList<AnalyticsLine>)lines, s_now), (lines, s_now) }));
            var kept = table.Read(0, 10);
            Assert.Equal(new[] { "{\"seq\":1}", "{\"seq\":2}" }, kept.Select(e => e.Line));
            // Read starts after the id it is given, so a reader that passes on the last id it saw
            // gets no line twice.
            Assert.Empty(table.Read(kept[^1].Id, 10));
        }

        private static void Atomic(IServiceStore store)
        {
            Put(store, "Users/x", """{"a":1}""");
            // The exception has to come out of Write unchanged. The type argument is spelled out
            // because the lambda only throws and gives the compiler no result to infer it from.
            Assert.Throws<ServiceException>(() => store.Write<int>(tx =>
            {
                StoreRecords.Replace(tx, Rules, P("Users/x"), TreeValue.Parse("""{"a":2,"b":3}"""));
                // A second kind of data in the same transaction, so that undoing the tree alone is
                // not enough.
                tx.PutUser(new ServiceUser("half", true, s_now));
                throw new ServiceException(ServiceErrors.PermissionDenied, "refused halfway");
            }));
            Assert.Equal("""{"a":1}""", Get(store, "Users/x"));
            Assert.Null(store.Read(r => r.User("half")));
            // The record's size must be undone with its value, or later totals would count the b
            // that was never kept.
            Assert.Equal(StoreRecords.Bytes(P("Users/x"), TreeValue.Parse("""{"a":1}""")), store.Read(r => r.Record(P("Users/x")))!.Bytes);
        }
    }

    public sealed partial class SqliteStoreContract : StoreContract
    {
        /// <summary>
        /// The random name gives each opening a folder of its own, so cases do not see each other's
        /// data.
        /// </summary>
        protected override IServiceStore Open() => new SqliteStore(Path.Combine(DataDir, "store-" + Guid.NewGuid().ToString("N")), Rules);

        protected override IAnalyticsTable? Analytics(IServiceStore store) => new SqliteAnalyticsTable(((SqliteStore)store).Folder);
    }

    /// <summary>
    /// Overrides neither Analytics nor the reopening from an earlier layout, so both stay null and
    /// the cases that need them are skipped for this store.
    /// </summary>
    public sealed class EmbeddedStoreContract : StoreContract
    {
        protected override IServiceStore Open() => new EmbeddedStore(Path.Combine(DataDir, "store-" + Guid.NewGuid().ToString("N") + ".json"), Rules);
    }

    public sealed partial class PostgresStoreContract : StoreContract, IClassFixture<PostgresDatabase>
    {
        /// <summary>
        /// One database for the whole class, handed in by xUnit, which makes a new instance of the
        /// class for each test.
        /// </summary>
        private readonly PostgresDatabase m_database;

        public PostgresStoreContract(PostgresDatabase database) => m_database = database;

        /// <summary>
        /// The database is shared, so a new store means emptying it. A second Open within a case
        /// would therefore clear the data under the first store.
        /// </summary>
        protected override IServiceStore Open()
        {
            m_database.Require();
            m_database.Empty();
            return new PostgresStore(m_database.Url!, Rules);
        }

        /// <summary>
        /// Built on the open store itself; the cast holds because Open here returns nothing but a
        /// PostgresStore.
        /// </summary>
        protected override IAnalyticsTable? Analytics(IServiceStore store) => new PostgresAnalyticsTable((PostgresStore)store);

        /// <summary>Npgsql reports a statement past its time-out as a failed read, as it does a lost connection: the two are told apart.</summary>
        [Fact]
        public void AStatementPastItsTimeOutIsNoLostConnection()
        {
            // Throws the given exception inside Guarded and returns the ServiceException it was
            // turned into; no database is needed.
            ServiceException Fault(Exception e) => Assert.Throws<ServiceException>(() => PostgresStore.Guarded<int>(() => throw e));
            // Both failures carry the same outer message and end in the same Unavailable code, so
            // only the inner exception can decide the wording: a TimeoutException gives the time
            // limit, and the end of the stream gives an unreachable database with the outer
            // message in brackets.
            var late = Fault(new NpgsqlException("Exception while reading from stream", new TimeoutException("Timeout during reading attempt")));
            Assert.Equal((ServiceErrors.Unavailable, $"The database did not answer within {PostgresStore.StatementSeconds} s."), (late.Code, late.Message));
            var lost = Fault(new NpgsqlException("Exception while reading from stream", new EndOfStreamException()));
            Assert.Equal((ServiceErrors.Unavailable, "The database cannot be reached (Exception while reading from stream)."), (lost.Code, lost.Message));
        }
    }
}
