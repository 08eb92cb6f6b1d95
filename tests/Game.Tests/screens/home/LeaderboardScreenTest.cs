using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Ostrel;
using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Service;
using Stage;
using Stage.Online;
using Xunit;
using Game.Tests.Economy.Online;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The ranked lists over the embedded online services: the online API, its boards and its leagues registered as
    /// the application registers them, the leaderboard screens built for real through the router, and a player who
    /// signs in when a test asks (the seed's five boards and six leagues, the player in "Bronze").
    /// </summary>
    /// <summary>
    /// A league service that serves the league a test gives it (none: a failure) on the next tick after each load, or,
    /// while it holds, when the test releases it.
    /// </summary>
    internal sealed class LeagueStandIn : ILeagueAPI
    {
        private readonly MutableLoadObject<League> m_league = new();

        public League? next { get; set; }

        public int loads { get; private set; }

        public bool hold { get; set; }

        public ILoadObject<League> league => m_league;

        public void LoadLeague()
        {
            loads++;
            Ostrel.Async.Timer.Run(() =>
            {
                m_league.SetLoading();
                if (!hold) Ostrel.Async.Timer.Run(Release);
            });
        }

        /// <summary>Ends the running load with <see cref="next"/>.</summary>
        public void Release()
        {
            if (next is { } given) m_league.SetValue(given);
            else m_league.SetError("No league for user");
        }
    }

    /// <summary>An online store whose profile and users a test sets.</summary>
    internal sealed class StoreStandIn : IServerStore
    {
        private readonly MutableLoadObject<RemoteUserProfile> m_profile = new();
        private readonly LoadObjectMap<string, UserReference> m_users = new(null);

        public ILoadObject<RemoteUserProfile> currentProfile => m_profile;

        public ILoadObject<UserReference> GetUserByID(string id) => m_users.Get(id);

        public void SetProfile(RemoteUserProfile profile)
        {
            m_profile.SetValue(profile);
            m_users.SetValue(profile.Id, profile);
        }

        public void Know(params UserReference[] users)
        {
            foreach (var user in users) m_users.SetValue(user.Id, user);
        }
    }

    public abstract class LeaderboardScreenTest : HomeScreenTest
    {
        protected LeaderboardScreenTest()
        {
            AotGenerated.Register();
            Provider = new ZRVFirebaseProvider();
            Locator.Register(Provider);
            Api = new FirebaseServerAPI();
            Locator.Register<IServerAPI>(Api);
            Locator.Register<IServerStore>(Api);
            Boards = new LeaderboardAPI(Api);
            Locator.Register<ILeaderboardStore>(Boards);
            Locator.Register<ILeaderboardAPI>(Boards);
            Leagues = new LeagueApi(Api);
            Locator.Register<ILeagueStore>(Leagues);
            Locator.Register<ILeagueAPI>(Leagues);
            Seam.Real.UnionWith(new[] { typeof(LeaderboardModel), typeof(LeaderboardTableModel), typeof(MainMenuScene) });
        }

        internal ZRVFirebaseProvider Provider { get; }

        internal FirebaseServerAPI Api { get; }

        internal LeaderboardAPI Boards { get; }

        internal LeagueApi Leagues { get; }

        /// <summary>The signed-in player's id, once <see cref="SignIn"/> ran.</summary>
        protected string Uid { get; private set; } = "";

        internal static ServiceCore Core => (OnlineBackend.Current as StepFaults)?.Inner.Core ?? OnlineBackend.Embedded.Core;

        /// <summary>
        /// Signs in anonymously, uploads the account's profile as the application's mirror does after a save, and waits
        /// until the online store holds it.
        /// </summary>
        protected string SignIn()
        {
            Provider.Auth(new DummyAuthToken());
            Assert.True(FramesUntil(() => Log.Contains("fetched user UID: ")), "the sign-in never ended");
            Uid = HostedAuth.Default.CurrentUser!.UserId;
            Core.Admin.WriteJson("Users/" + Uid, RemoteRecordJson.ToJson(Account.GetSerializedProfile(Uid)));
            var read = Api.GetProfile();
            Assert.True(FramesUntil(() => read.isCompleted), "the profile never loaded");
            Assert.True(Api.currentProfile.hasValue, "the profile never loaded: " + read.error);
            return Uid;
        }

        /// <summary>A global board of these users, best first ("me" is the player); the board's earlier entries go.</summary>
        protected void LayBoard(string board, params (string Id, string Name, int Score)[] users)
            => Core.Admin.WriteJson("LeaderBoards/" + board, "{" + string.Join(",", users.Select(u =>
                $"\"{Id(u.Id)}\":{{\"Id\":\"{Id(u.Id)}\",\"Name\":{Json(u.Name)},\"OffsetDirection\":0,\"Score\":{u.Score}}}")) + "}");

        /// <summary>The player's league <paramref name="id"/> of <paramref name="users"/> users ("u1" best; "me" at <paramref name="me"/>), a day to go.</summary>
        protected void LayLeague(string id, int users, int winners, int losers, int me = -1)
        {
            var end = Ostrel.Economy.League.ToTimeStamp(WallClock.UtcNow.AddDays(1));
            var members = Enumerable.Range(0, users).Select(i =>
                $"{{\"Id\":\"{(i == me ? Uid : "u" + (i + 1))}\",\"Name\":\"{(i == me ? ProfileName : "User" + (i + 1))}\",\"OffsetDirection\":0,\"Score\":{(users - i) * 10}}}");
            var name = DivisionUtil.Names[DivisionUtil.GetIndexById(id)];
            Core.Admin.WriteJson("UserLeagues/" + Uid + "/" + id, $"{{\"Id\":\"{id}\",\"Name\":\"{name}\",\"Users\":[{string.Join(",", members)}],"
                + $"\"WinnerCount\":{winners},\"LoserCount\":{losers},\"EndTimeStamp\":{end}}}");
            Core.Admin.WriteJson("UsersRemote/" + Uid + "/UserLeague", $"\"{id}\"");
        }

        /// <summary>The signed-in player's name in the online store.</summary>
        protected string ProfileName => Api.currentProfile.value!.Name;

        private string Id(string id) => id == "me" ? Uid : id;

        private static string Json(string text) => System.Text.Json.JsonSerializer.Serialize(text);

        /// <summary>The main menu page under the real header and footer, where the leaderboards open from.</summary>
        protected MainMenuScene OpenHome()
        {
            ShowChrome();
            var menu = Router.Push(() => new MainMenuScene(PageArea));
            Frames(20);
            return menu;
        }

        /// <summary>
        /// Opens the board through the router (over the main menu page when nothing is open) and waits until its route
        /// shows it with its rows loaded or failed.
        /// </summary>
        protected LeaderboardView OpenBoard(string name)
        {
            if (Router.Count == 0) OpenHome();
            Router.OpenLeaderboard(name);
            return WaitForBoard();
        }

        /// <summary>The board route on top, once its rows have loaded or failed.</summary>
        protected LeaderboardView WaitForBoard()
        {
            Assert.True(FramesUntil(() => Router.activeScene is AppRoute { view: LeaderboardView }), "the board never opened");
            var view = (LeaderboardView)((AppRoute)Router.activeScene).view;
            Frames(2); // the load the view's attachment asked for has started
            Assert.True(FramesUntil(() => !view.model!.entries.loading), "the board never loaded");
            Frames(15);
            return view;
        }

        /// <summary>
        /// The rows of a list model as a player reads them: a header by its key, a row as "name score" with "*" before
        /// the player's own, which the local template draws.
        /// </summary>
        protected static string[] Rows(ILeaderboardModel model)
            => model.entries.value!.items.Select(Row).ToArray();

        protected static string Row(IHasKey item)
        {
            if (item is not ILeaderboardEntryModel entry) return "(" + ((ObjectKey)item.key!).value + ")";
            var template = new LeaderboardEntryViewResolver().Resolve(item);
            Assert.Equal(entry.local, template == Defines.UI.Leaderboard_EntryLocal);
            Assert.Equal(entry.local, Equals(item.key, (Key)"local"));
            return (entry.local ? "*" : "") + entry.name + " " + entry.score;
        }

        /// <summary>The item views the list shows, top first.</summary>
        protected static List<Component> ShownRows(LeaderboardView view)
            => view.list.scroll.Content!.Transform.Children
                .Where(c => c.SceneObject.ActiveSelf)
                .OrderByDescending(c => ((LayoutRect)c).AnchoredPosition.Y)
                .Select(c => (Component)c)
                .ToList();

        protected static string Text(Component row, string path) => row.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        protected static bool Shown(Component view, string path) => view.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

        protected static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
