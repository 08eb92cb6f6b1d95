/*
 * Runs the registration steps of the start-up chain and checks the services they leave in the
 * Locator. Most tests call Registered() first, then resolve services and use them: storage files,
 * shared instances, VIP energy and profile uploads. RegistrationErrors instead damages the content
 * or the Locator before calling StartApp and reads the one stop report from the log. Whatever
 * shapes the chain, such as the data path, the content root or the recording of registrations, has
 * to be set up before it runs.
 */
using System;
using System.IO;
using System.Linq;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Stage;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>The registrations of the start-up chain over the shipped content, the sign-in step left out unless a test runs it.</summary>
    public class RegistrationTests : StartupTest
    {
        /// <summary>
        /// Collecting unobserved errors lets the profile tests assert that a failed upload attempt
        /// was handled and did not escape.
        /// </summary>
        public RegistrationTests()
            : base(collectUnobserved: true)
        {
        }

        [Fact]
        public void RegistrationOrder()
        {
            // Recording has to start before the chain runs, or registrations already made would be
            // missing from the list.
            RecordRegistrations();
            Registered();
            // Compares order and count as well as names. A name after a colon is the service key,
            // so "IStorage" and "IStorage:localstorage" are two entries of one type.
            Assert.Equal(new[]
            {
                "IAppRouter", "IAnalytics", "ResourcesService",
                "AppSettings", "GameSettings", "IStorage", "IStorage:localstorage", "IServer", "IConfig", "Tutorial", "QuestSystem",
                "IAppContext", "ZRVFirebaseProvider", "FacebookProvider", "IAuthService:Facebook", "IAuthService:Anonimous",
                "IAuthService:Email",
                "Stats", "ItemRepo", "LevelsRepo", "Roulette", "IAccount", "TutorialChapterLogic", "Ads", "IAwardBuilder",
                "StoreRepo", "AdsTimeBonus", "WeekBonus", "Starterpack", "AdsStore", "Quests", "RateUs", "ItemSetsRepo",
                "EnergyLogic", "FacebookLogic", "FacebookPromoDef", "AdSkinnerBox", "AdOfferLogic", "LeaderboardLogic",
                "IServerAPI", "IServerStore", "ILeaderboardStore", "ILeaderboardAPI", "ILeagueStore", "ILeagueAPI",
                "SetsInteractor",
            }, Registrations);
        }

        [Fact]
        public void StorageKeys()
        {
            Registered();
            var progress = Assert.IsType<JsonFileStorage>(Locator.Resolve<IStorage>());
            Assert.IsType<PreferenceStorage>(Locator.Resolve<IStorage>(Ostrel.Shell.Defines.ServiceNames.LocalStorage));
            progress.SetString("probe", "kept");
            Assert.True(progress.Save());
            var path = Path.Combine(DataDir, "UserLocalData.dat");
            Assert.True(File.Exists(path));
            var settings = Locator.Resolve<AppSettings>();
            // A second storage opened on the same path with the key from AppSettings must read the
            // value back, which ties the registered storage to that file and that key. Reading
            // through the first instance would prove neither.
            Assert.Equal("kept", new JsonFileStorage(path, new Ostrel.Security.Crypt.XorCrypt(settings.progressCryptKey)).GetString("probe", null));
        }

        [Theory]
        [InlineData("/data", "/data/UserLocalData.dat")]
        [InlineData("/data/", "/data/UserLocalData.dat")]
        [InlineData("C:/games/x/", "C:/games/x/UserLocalData.dat")]
        public void DataFolderWithTrailingSlash(string folder, string path)
        {
            // The rows cover joining: "/data" needs a separator added, while "/data/" must not end
            // up with two.
            Assert.Equal(path, Ostrel.Shell.App.ProgressFilePath(folder, "UserLocalData.dat"));
            // Set before Registered(), since the chain builds the progress storage from this path.
            // This half does not use the row's values and runs the same way for each.
            AppInfo.PersistentDataPath = DataDir + "/";
            Directory.CreateDirectory(DataDir);
            Registered();
            Locator.Resolve<IStorage>().SetInt("probe", 1);
            Locator.Resolve<IStorage>().Save();
            // Exactly one file with the plain name shows that the trailing slash did not alter the
            // file name or send it to another folder.
            Assert.Equal(new[] { "UserLocalData.dat" }, Directory.GetFiles(DataDir).Select(Path.GetFileName));
        }

        /// <summary>
        /// Each pair of interfaces must resolve to one instance, so that what is done through one
        /// is seen through the other.
        /// </summary>
        [Fact]
        public void DoubleKeysOneObject()
        {
            Registered();
            Assert.Same(Locator.Resolve<IServerAPI>(), Locator.Resolve<IServerStore>());
            Assert.Same(Locator.Resolve<ILeaderboardStore>(), Locator.Resolve<ILeaderboardAPI>());
            Assert.Same(Locator.Resolve<ILeagueStore>(), Locator.Resolve<ILeagueAPI>());
        }

        [Fact]
        public void VipMakesEnergyUnlimited()
        {
            Registered();
            var account = Locator.Resolve<IAccount>();
            var energy = Locator.Resolve<EnergyLogic>();
            // The same energy object is read before and after each VIP change, so the value must
            // follow the account in both directions and not be fixed at registration.
            Assert.False(energy.isUnlimited);
            account.SetVip(true);
            Assert.True(energy.isUnlimited);
            account.SetVip(false);
            Assert.False(energy.isUnlimited);
        }

        /// <summary>What is wrong ("no game settings", "no mediation settings", "no energy file", "twice"), and the start-up's one report of it.</summary>
        [Theory]
        [InlineData("no game settings", "reg_core", "Stage.DataFormatException: system/GameSettings.asset.json: the settings asset cannot be read (there is no such file).")]
        [InlineData("no mediation settings", "reg_core", "Stage.DataFormatException: system/IronSourceSettings.asset.json: the settings asset cannot be read (there is no such file).")]
        [InlineData("no energy file", "reg_logic", "Stage.DataFormatException: config/energy.json: the energy settings cannot be read (there is no such file).")]
        [InlineData("twice", "reg_core", "System.InvalidOperationException: Service of type IConfig already registered")]
        public void RegistrationErrors(string fault, string step, string report)
        {
            // The deletions below touch this copy, which is disposed when the test ends.
            using var content = new TempContentRoot("app-content", copyCurrent: true);
            if (fault == "no game settings") File.Delete(content.PathOf("system/GameSettings.asset.json"));
            if (fault == "no mediation settings") File.Delete(content.PathOf("system/IronSourceSettings.asset.json"));
            if (fault == "no energy file") File.Delete(content.PathOf("config/energy.json"));
            // Takes the IConfig slot early, so the chain's own registration becomes the second one
            // and throws.
            if (fault == "twice") Locator.Register<Ostrel.Config.IConfig>(new Ostrel.Config.Resources.ResourcesConfig());
            var app = StartApp();
            // An already completed sign-in keeps authentication from adding a failure of its own
            // to the log.
            app.tryDoInitialAuth = Future.Value;
            Frames(30);
            var stop = Assert.Single(Log.Entries, e => e.Message.StartsWith("Start-up stopped", StringComparison.Ordinal));
            Assert.StartsWith("Start-up stopped after step " + step + ": ", stop.Message);
            Assert.Contains(report, stop.Message);
            // A stopped chain must not go on to report this step.
            Assert.DoesNotContain("StartupStep(reg_commands)", app.Reports);
        }

        [Fact]
        public void ProfileUploadPerSave()
        {
            Registered();
            var storage = Locator.Resolve<IStorage>();
            var account = Locator.Resolve<IAccount>();
            // Drops what start-up logged, so the single-entry checks count from here.
            Log.Clear();
            // Before any sign-in: each save schedules one attempt on the next tick, logged and dropped there.
            account.SetUserName("Before");
            Assert.False(Log.Contains("Updating user profile"));
            Frame();
            Assert.Single(Log.Entries, e => e.Message == "Updating user profile");
            // The attempt and its failure are a frame apart: the first frame logs the update, the
            // second its rejection for lack of a sign-in.
            Frame();
            Assert.Single(Log.Entries, e => e.Message == "Updating user profile failed: Trying access data provider before auth");
            storage.SetInt("probe", 1);
            storage.Save();
            // Saving again with nothing changed and no frame between still schedules its own
            // attempt, so two saves give two log lines and are not merged.
            storage.Save();
            Frames(3);
            Assert.Equal(2, Log.Entries.Count(e => e.Message == "Updating user profile"));
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void ProfileUploadAfterTheInitialSignIn()
        {
            Registered(signIn: true);
            // Both the hosted session and the provider's user id are awaited, because the id is
            // used below to build the path that is read.
            Assert.True(FramesUntil(() => HostedAuth.Default.CurrentUser is not null && Locator.Resolve<ZRVFirebaseProvider>().userId is not null));
            Assert.True(FramesUntil(() => Log.Contains("fetched user UID: ")));
            var uid = Locator.Resolve<ZRVFirebaseProvider>().userId!;
            // Changed after the sign-in, since an attempt made before it is dropped and the name
            // would not arrive through that one.
            Locator.Resolve<IAccount>().SetUserName("Uploaded");
            var core = OnlineBackend.Embedded.Core;
            Assert.True(FramesUntil(() => core.Admin.Read("Users/" + uid + "/Name") is not null));
            // ToJson gives the stored string as JSON, so the quotation marks belong to the
            // expected text.
            Assert.Equal("\"Uploaded\"", core.Admin.Read("Users/" + uid + "/Name")!.ToJson());
            Assert.Empty(Unobserved);
        }

        /// <summary>A copy of the shipped content as the content root, for a test that takes a file away.</summary>
    }
}
