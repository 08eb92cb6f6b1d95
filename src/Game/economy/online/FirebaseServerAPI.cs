using System;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>
    /// The online API over the hosted database: the player's profile, league and league score, and the global
    /// leaderboards, kept in the store screens observe. Every operation starts on the next tick; every step after a
    /// database task runs on the main loop and tests cancelled, then failed, before it uses the result.
    /// </summary>
    public partial class FirebaseServerAPI : ServerStoreBase, IServerAPI
    {
        /// <summary>How many entries of a global leaderboard are read: the best ones.</summary>
        public readonly int leaderBoardLimit = 15;

        private readonly ILog m_log = LogManager.GetLogger(nameof(FirebaseServerAPI));
        private ZRVFirebaseProvider? m_provider;

        public FirebaseServerAPI()
        {
        }

        private ZRVFirebaseProvider provider => m_provider ??= Locator.Resolve<ZRVFirebaseProvider>();

        private static DbReference root => HostedDatabase.For(Defines.Firebase.DatabaseUrl).Root;

        protected override void OnProfileRequested()
            => GetProfile().Catch((Exception e) => GetProfileState(autoLoad: false).SetError(e.Message));

        public Future<GetProfileResponse> GetProfile() => Start<GetProfileResponse>(done =>
        {
            var handler = provider.RemoteDataProvider.GetUserProfile(CurrentUid());
            Continue(handler.LoadData(false), done, _ =>
            {
                var profile = handler.Object ?? throw new InvalidOperationException("No profile for user");
                GetProfileState(autoLoad: false).SetValue(profile);
                UpdateUserState(profile);
                done.Complete(new GetProfileResponse(profile));
            });
        });

        public Future<SetUserNameResponse> SetUserName(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            return Start<SetUserNameResponse>(done =>
            {
                var handler = provider.RemoteDataProvider.GetUserProfile(CurrentUid()).GetChild<string>("UserName");
                // Answered whatever the write's outcome, as it always was; nothing in the game calls it.
                handler.UpdateRemoteData(name).ContinueOnMainThread(_ => done.Complete(new SetUserNameResponse(name)));
            });
        }

        public Future<GetLeaderboardNamesResponse> GetLeaderboardNames() => Start<GetLeaderboardNamesResponse>(done =>
        {
            var handler = provider.RemoteDataProvider.GetLeaderboardNames();
            Continue(handler.LoadData(false), done, _ => done.Complete(new GetLeaderboardNamesResponse(handler.Object ?? Array.Empty<string>())));
        });

        public Future<GetLeaderboardResponse> GetLeaderboard(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            return Start<GetLeaderboardResponse>(done =>
            {
                m_log.Debug("GetLeaderboard");
                var path = "LeaderBoards/" + Segment(name, "Invalid leaderboard name");
                m_log.Debug("Fetching data from path :: " + path);
                Continue(root.Child(path).QueryLastAsync("Score", leaderBoardLimit), done, snapshot =>
                {
                    m_log.Debug("Received raw leaderboard :: " + snapshot.RawJson);
                    var entries = snapshot.Children
                        .Select(child => (Child: child, Entry: ReadRecord<ScoredUserReference>(child)))
                        .Where(e => e.Entry is not null)
                        .Select(e => FixUserReference(e.Entry!, e.Child.Key))
                        .OrderByDescending(e => e.Score)
                        .ToArray();
                    UpdateUsersState(entries);
                    done.Complete(new GetLeaderboardResponse(new ServerLeaderboard(entries)));
                });
            });
        }

        /// <summary>An entry's missing id becomes its key, a missing name "Player #" and a number drawn anew each call.</summary>
        public static ScoredUserReference FixUserReference(ScoredUserReference user, string key)
        {
            ArgumentNullException.ThrowIfNull(user);
            if (string.IsNullOrEmpty(user.Id)) user.Id = key;
            if (string.IsNullOrEmpty(user.Name)) user.Name = "Player #" + World.Current.Random.Range(100000, 10000000).ToString(CultureInfo.InvariantCulture);
            return user;
        }

        /// <summary>
        /// Replaces the held profile by a copy (through the record's JSON form) with the given name and league; a profile
        /// that was loading is set loading again. Without a held profile nothing changes.
        /// </summary>
        private void ActualizeUserProfile(string? newName, string? newLeague)
        {
            if (!hasProfileState) return;
            var state = GetProfileState(autoLoad: false);
            var held = state.value;
            if (!state.hasValue || held is null) return;
            var wasLoading = state.loading;
            var copy = RemoteRecordJson.Read<RemoteUserProfile>(RemoteRecordJson.ToJson(held))!;
            if (newName is not null) copy.Name = newName;
            if (newLeague is not null) copy.League = newLeague;
            state.SetValue(copy);
            if (wasLoading) state.SetLoading();
        }

        /// <summary>The hosted sign-in's current user id, taken when a path is built.</summary>
        private static string CurrentUid()
            => HostedAuth.Default.CurrentUser?.UserId ?? throw new InvalidOperationException("No user is signed in");

        /// <summary>A text that must stay one path segment, or it would address another record.</summary>
        private static string Segment(string text, string refusal)
            => DbPath.IsValidSegment(text) ? text : throw new InvalidOperationException(refusal);

        /// <summary>The snapshot's record; one that does not read is logged and gives none.</summary>
        private T? ReadRecord<T>(DbSnapshot snapshot) where T : class, IRemoteRecord
        {
            try
            {
                return RemoteRecordJson.Read<T>(snapshot.Exists ? snapshot.RawJson : null);
            }
            catch (FormatException e)
            {
                m_log.Error("Record at " + snapshot.Reference.Path + " does not read: " + e.Message);
                return null;
            }
        }

        /// <summary>Runs <paramref name="body"/> on the next tick; what it throws fails the operation.</summary>
        private static Future<T> Start<T>(Action<Completer<T>> body)
        {
            var done = new Completer<T>();
            Timer.Run(() => Guard(done, body));
            return done.future;
        }

        /// <summary>On the main loop once <paramref name="task"/> finished: a cancel or failure fails the operation, else <paramref name="next"/> runs.</summary>
        private static void Continue<TResult, T>(Task<TResult> task, Completer<T> done, Action<TResult> next)
            => task.ContinueOnMainThread(t =>
            {
                if (!Failed(t, done)) Guard(done, _ => next(TaskMainThread.ResultOf(t)));
            });

        private static void Continue<T>(Task task, Completer<T> done, Action next)
            => task.ContinueOnMainThread(t =>
            {
                if (!Failed(t, done)) Guard(done, _ => next());
            });

        private static bool Failed<T>(Task task, Completer<T> done)
        {
            if (task.IsCanceled) done.CompleteException(new OperationCanceledException());
            else if (task.IsFaulted) done.CompleteException(TaskMainThread.ErrorOf(task));
            else return false;
            return true;
        }

        private static void Guard<T>(Completer<T> done, Action<Completer<T>> step)
        {
            try
            {
                step(done);
            }
            catch (Exception e)
            {
                done.CompleteException(e);
            }
        }
    }
}
