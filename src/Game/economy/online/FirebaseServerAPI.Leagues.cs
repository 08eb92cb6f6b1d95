/*
 * Reads and changes the signed-in player's league in the hosted database. The league id is stored
 * under "UsersRemote", the league itself under "UserLeagues/{uid}/{leagueId}", so reading a league
 * or adding a score first looks up the id and then goes to the record. Each database step is
 * chained on one completer, and an exception in a step fails the caller's future. Moving to
 * another league and flushing a round write first and then run the ordinary league read. That read
 * also ranks the users, starts a round where needed and refreshes the store.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Economy
{
    public partial class FirebaseServerAPI
    {
        /// <summary>A round lasts a day from the read that finds it ended.</summary>
        internal const int RoundSeconds = 86400;

        public Future<GetLeagueResponse> GetLeague() => Start<GetLeagueResponse>(ReadLeague);

        public Future<AddLeagueScoreResponse> AddLeagueScore(int scoreToAdd) => Start<AddLeagueScoreResponse>(done =>
        {
            // Taken once and used in all later steps, so the paths and the Id comparison speak of
            // the same user even if the sign-in changes between two reads.
            var uid = CurrentUid();
            Continue(LeagueIdOf(uid), done, leagueId =>
            {
                var path = "UserLeagues/" + uid + "/" + leagueId + "/Users/";
                m_log.Debug("League update user path :: " + path);
                Continue(root.Child(path).ReadOnceAsync(), done, members =>
                {
                    m_log.Debug("Received raw users :: " + members.RawJson);
                    Stage.Online.DbSnapshot? own = null;
                    // The player's entry is found by its Id field, not by its key, and its own
                    // reference is kept for the write. Should two entries carry the same Id, the
                    // later one is taken.
                    foreach (var child in members.Children)
                    {
                        var id = child.Child("Id");
                        m_log.Debug("Checking user Id :: " + id.RawJson);
                        if (id.Text == uid) own = child;
                    }
                    // Thrown inside a guarded step, so the future fails and nothing is written.
                    if (own is null) throw new NullReferenceException("Not found self in leagueUsers");
                    m_log.Debug("FetchedScoredReference :: " + own.RawJson);
                    var entry = RemoteRecordJson.Read<ScoredUserReference>(own.RawJson)!;
                    // A score of 40 with -50 added gives -10, which is held at 0; that held value
                    // is what gets written and answered.
                    entry.Score = AddScore(entry.Score, scoreToAdd);
                    // The store and the answer wait for this write, so a failed one leaves the
                    // held score as it was.
                    Continue(own.Reference.WriteJsonAsync(RemoteRecordJson.ToJson(entry)), done, () =>
                    {
                        m_log.Debug("Score succesfully set");
                        UpdateUserState(entry);
                        ActualizeUserProfile(null, leagueId);
                        done.Complete(new AddLeagueScoreResponse(entry.Score));
                    });
                });
            });
        });

        /// <summary>
        /// The sum of a score and an addition, never below 0 (so adding the smallest int resets a score) and, instead of
        /// wrapping, never above the largest int.
        /// </summary>
        internal static int AddScore(int score, int add) => (int)Math.Clamp((long)score + add, 0, int.MaxValue);

        /// <summary>
        /// The write has to succeed before the read starts, because GetLeague takes the league id
        /// back from the database. A null name throws at once to the caller instead of failing the
        /// future.
        /// </summary>
        public Future<GetLeagueResponse> UpdateUserLeague(string leagueName)
        {
            ArgumentNullException.ThrowIfNull(leagueName);
            return SetUserLeague(leagueName).Then(GetLeague);
        }

        public Future<GetLeagueResponse> FlushLeagueTime(string leagueName)
        {
            ArgumentNullException.ThrowIfNull(leagueName);
            var written = new Completer();
            Timer.Run(() =>
            {
                // This body does not run through Guard, so a missing sign-in or an invalid league
                // name must be caught here; otherwise the future would never complete.
                try
                {
                    var path = "UserLeagues/" + CurrentUid() + "/" + Segment(leagueName, "Invalid league id") + "/EndTimeStamp";
                    // Taken on the service's thread; the completer posts its completion to the main loop.
                    root.Child(path).WritePlainAsync(0L).ContinueWith(t =>
                    {
                        if (t.IsCanceled) written.CompleteException(new OperationCanceledException());
                        else if (t.IsFaulted) written.CompleteException(TaskMainThread.ErrorOf(t));
                        else written.Complete();
                    }, System.Threading.CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                }
                catch (Exception e)
                {
                    written.CompleteException(e);
                }
            });
            return written.future.Then(GetLeague);
        }

        private Future SetUserLeague(string newLeague)
        {
            m_log.Debug("Set new user league Request :: " + newLeague);
            // The bool carries no meaning; Guard and Continue just need a typed completer.
            var done = new Completer<bool>();
            Timer.Run(() => Guard(done, _ => Continue(root.Child("UsersRemote/" + CurrentUid() + "/UserLeague").WritePlainAsync(newLeague), done, () =>
            {
                m_log.Debug("Set new user league success :: " + newLeague);
                done.Complete(true);
            })));
            return done.future;
        }

        private void ReadLeague(Completer<GetLeagueResponse> done)
        {
            var uid = CurrentUid();
            m_log.Debug("GetLeague request :: ");
            Continue(LeagueIdOf(uid), done, leagueId =>
            {
                Continue(root.Child("UserLeagues/" + uid + "/" + leagueId).ReadOnceAsync(), done, snapshot =>
                {
                    m_log.Debug("Fetched user league :: " + leagueId + " :: Raw value :: " + snapshot.RawJson);
                    // A record that does not read comes back as null from ReadRecord and ends the
                    // operation here.
                    var league = ReadRecord<League>(snapshot) ?? throw new InvalidOperationException("No league for user");
                    league.WinnerCount = 5;
                    // Set before MarkOffset and StartRound, which build the stored place and the
                    // database path from it.
                    league.Id = leagueId;
                    // Sorting comes first because the index found next serves as the player's
                    // place, 0 being the best. Equal scores keep the order they were read in.
                    league.Users = league.Users.OrderByDescending(u => u.Score).ToArray();
                    var ownIndex = Array.FindIndex(league.Users, u => u.Id == uid);
                    MarkOffset(league, ownIndex);
                    // Only an end in 1970 or earlier starts a round; a later end is left alone,
                    // even when it has already passed.
                    if (league.utcRaundEndTime.Year <= 1970) StartRound(uid, league);
                    UpdateUsersState(league.Users);
                    ActualizeUserProfile(null, leagueId);
                    done.Complete(new GetLeagueResponse(league));
                });
            });
        }

        /// <summary>Sets the player's move since the last look at the same league, and remembers this look.</summary>
        private static void MarkOffset(League league, int ownIndex)
        {
            var place = Locator.Resolve<IAccount>().lastLeaguePlace;
            var last = place.value;
            // Without a remembered place, or with the player not among the users, the direction
            // stays as it was read.
            if (!string.IsNullOrEmpty(last) && ownIndex >= 0)
            {
                var own = league.Users[ownIndex];
                // The form is "leagueId|index". With "L2|4" remembered and index 2 now in league
                // L2, 2 is less than 4, so the move is up.
                var parts = last.Split('|');
                // A stored place that does not read counts as another league's.
                if (parts.Length >= 2 && parts[0] == league.Id && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var lastIndex))
                    own.OffsetDirection = ownIndex < lastIndex ? ScoredUserReference.EntryOffsetDirection.up
                        : ownIndex > lastIndex ? ScoredUserReference.EntryOffsetDirection.down
                        : ScoredUserReference.EntryOffsetDirection.none;
                else own.OffsetDirection = ScoredUserReference.EntryOffsetDirection.none;
            }
            // Overwritten only after the comparison above, which needs the previous look.
            place.value = league.Id + "|" + ownIndex.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>A round that ended in 1970 or before (never started, or flushed): a new one of a day from now, its end written without waiting.</summary>
        private void StartRound(string uid, League league)
        {
            league.utcRaundEndTime = WallClock.UtcNow.AddSeconds(RoundSeconds);
            var stamp = League.ToTimeStamp(league.utcRaundEndTime);
            // The time and its stamp are set together, so the league answered to the caller
            // carries the same end that is written below.
            league.EndTimeStamp = stamp;
            // A failed write is only logged. The database then keeps the old end, and the next
            // read starts a round again.
            root.Child("UserLeagues/" + uid + "/" + league.Id + "/EndTimeStamp").WritePlainAsync(stamp).ContinueOnMainThread(t =>
            {
                if (t.IsCanceled) m_log.Warn("League round end write failed :: cancelled");
                else if (t.IsFaulted) m_log.Warn("League round end write failed :: " + TaskMainThread.ErrorOf(t).Message);
            });
        }

        /// <summary>
        /// The player's league id at "UsersRemote/{uid}/UserLeague": one path segment, or the read fails. Mapped within the
        /// read's completion (<see cref="TaskMainThread.MapWithin"/>), not awaited, so that it hands over within the read.
        /// </summary>
        private static Task<string> LeagueIdOf(string uid)
            => root.Child("UsersRemote/" + uid + "/UserLeague").ReadOnceAsync().MapWithin(snapshot =>
            {
                var text = snapshot.Text;
                if (!snapshot.Exists || text is null) throw new InvalidOperationException("No league for user");
                // The id becomes part of later paths, so it is checked here once for both the
                // league read and the score update.
                return Segment(text, "Invalid league id");
            });
    }
}
