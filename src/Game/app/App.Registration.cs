using System;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Security.Crypt;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Stage;
using Stage.Online;

namespace Ostrel.Shell
{
    using AdsRules = Ostrel.Ads.Ads;
    using QuestsLine = Ostrel.Economy.Quests;

    // The service registrations of the start-up chain. Every key is registered once, in this order: several
    // constructors resolve services registered before them.
    public partial class App
    {
        private JsonFileStorage? m_storage;
        private IServer? m_server;
        private IConfig? m_config;
        private Tutorial? m_tutorial;
        private QuestSystem? m_questSystem;
        private AppContext? m_context;
        private ZRVFirebaseProvider? m_firebase;

        private Stats? m_stats;
        private LevelsRepo? m_levelsRepo;
        private Roulette? m_roulette;
        private IAccount? m_account;
        private AdsRules? m_ads;
        private StoreRepo? m_storeRepo;
        private AdsTimeBonus? m_adsTimeBonus;
        private WeekBonus? m_weekBonus;
        private Starterpack? m_starterpack;
        private EnergyLogic? m_energyLogic;

        /// <summary>The application context, once the core services are registered.</summary>
        internal AppContext? context => m_context;

        /// <summary>
        /// The settings, the two storages, the cloud-save client, the configuration reader, the advertisement facade
        /// (initialised, not registered), the tutorial, the quest system, the application context, the hosted database,
        /// the social provider and the three sign-in services.
        /// </summary>
        internal virtual void RegisterCore()
        {
            // The game cannot run on content it cannot read: every file of the system is read through its checks first.
            StartupContent.CheckSystem();
            // The online session's files are enciphered as the progress file is, before anything reads them.
            Stage.Online.OnlineFiles.Cipher = new XorCrypt(m_app.progressCryptKey);
            Locator.Register(m_app);
            Locator.Register(LoadSettings<GameSettings>(Defines.System.Game));
            var progress = new JsonFileStorage(ProgressFilePath(AppInfo.PersistentDataPath, m_app.progressPath), new XorCrypt(m_app.progressCryptKey));
            m_storage = progress;
            Locator.Register<IStorage>(progress);
            Locator.Register<IStorage>(new PreferenceStorage(), Defines.ServiceNames.LocalStorage);
            Locator.Register(m_server = new OfflineServer(m_app.serverApiUrl, m_app.serverCryptKey, 5f));
            Locator.Register(m_config = new ResourcesConfig());
            // Not waited for: the adapter's sub-providers start caching on their own timers.
            var mediation = new IronSourceAdvertisementProviderV2(LoadSettings<IronSourceSettings>(Defines.System.IronSource), false);
            Advertisement.Initialize(new IAdvertisementProvider[] { mediation });
            Locator.Register(m_tutorial = new Tutorial());
            Locator.Register(m_questSystem = new QuestSystem(Resources.Load<QuestSystemSettings>(Defines.System.QuestSystem)!, progress));
            Locator.Register<IAppContext>(m_context = new AppContext(this));
            Locator.Register(m_firebase = new ZRVFirebaseProvider());
            Locator.Register(new FacebookProvider());
            Locator.Register<IAuthService>(new FacebookAuthService(Locator.Resolve<FacebookProvider>()), Defines.AuthServices.Facebook);
            Locator.Register<IAuthService>(new DummyAuthService(), Defines.AuthServices.Anonimous);
            Locator.Register<IAuthService>(new EmailAuthService(), Defines.AuthServices.Email);
        }

        /// <summary>The progress file's path: the data folder, one "/" (none added when the folder ends with one), the file.</summary>
        internal static string ProgressFilePath(string dataFolder, string progressPath)
            => dataFolder.EndsWith('/') ? dataFolder + progressPath : dataFolder + "/" + progressPath;

        /// <summary>
        /// The game services, each built from its configuration file's record (all read and checked first,
        /// <see cref="StartupRecords"/>), then the profile upload on every save.
        /// </summary>
        internal virtual void RegisterLogic()
        {
            var config = m_config!;
            var records = StartupRecords.Read(config);
            Locator.Register(m_stats = new Stats());
            Locator.Register(new ItemRepo(records.items));
            Locator.Register(m_levelsRepo = new LevelsRepo(records.levels));
            Locator.Register(m_roulette = new Roulette(records.roulette));
            Locator.Register<IAccount>(m_account = new LocalAccount(records.account));
            Locator.Register(new TutorialChapterLogic(Locator.Resolve<LevelsRepo>(), Locator.Resolve<IAccount>()));
            Locator.Register(m_ads = new AdsRules(records.ads));
            Locator.Register<IAwardBuilder>(new DropBuilderContext(m_app.dropSystem!));
            Locator.Register(m_storeRepo = new StoreRepo(records.store));
            Locator.Register(m_adsTimeBonus = new AdsTimeBonus(records.adsTimeBonus));
            Locator.Register(m_weekBonus = new WeekBonus(records.weekBonus));
            Locator.Register(m_starterpack = new Starterpack(records.starterpack));
            Locator.Register(new AdsStore());
            Locator.Register(new QuestsLine(records.quests));
            Locator.Register(new RateUs());
            Locator.Register(new ItemSetsRepo(records.itemSets));
            var account = m_account;
            Locator.Register(m_energyLogic = new EnergyLogic(records.energy, Atom.Func(() => account.isVip.value)));
            Locator.Register(new FacebookLogic());
            Locator.Register(records.facebookPromo);
            Locator.Register(new AdSkinnerBox());
            Locator.Register(new AdOfferLogic());
            Locator.Register(new LeaderboardLogic());
            var serverApi = new FirebaseServerAPI();
            Locator.Register<IServerAPI>(serverApi);
            Locator.Register<IServerStore>(serverApi);
            var leaderboards = new LeaderboardAPI(Locator.Resolve<IServerAPI>());
            Locator.Register<ILeaderboardStore>(leaderboards);
            Locator.Register<ILeaderboardAPI>(leaderboards);
            var leagues = new LeagueApi(Locator.Resolve<IServerAPI>());
            Locator.Register<ILeagueStore>(leagues);
            Locator.Register<ILeagueAPI>(leagues);
            m_storage!.dataSaved += UpdateRemoteProfile;
        }

        /// <summary>The game's advertisement rules over "ads.json".</summary>
        public static AdsRules GetAds(IConfig config) => new(new AdsDef(config.GetRawNode(Defines.Config.Ads)));

        /// <summary>The advertisement time bonus over "adsTimeBonus.json".</summary>
        public static AdsTimeBonus GetAdsTimeBonus(IConfig config) => new(new AdsTimeBonusDef(config.GetRawNode(Defines.Config.AdsTimeBonus)));

        /// <summary>The command handlers, into the application context's table.</summary>
        internal virtual void RegisterCommands() => m_context!.RegisterCommandHandlers();

        /// <summary>
        /// After every save of the progress file, on the next tick: the account's profile for the signed-in user of the
        /// hosted database goes to "Users/{uid}/" (the provider's mirror retries passing failures). Whatever fails here
        /// (no sign-in yet, a provider not ready) is logged and goes no further.
        /// </summary>
        private void UpdateRemoteProfile() => Future.Run(UploadProfile).Catch(OnProfileUploadFailed);

        private static void UploadProfile()
        {
            log.Debug("Updating user profile");
            var firebase = Locator.Resolve<ZRVFirebaseProvider>();
            var account = Locator.Resolve<IAccount>();
            // Before the first sign-in this is the provider's own error.
            _ = firebase.RemoteDataProvider;
            var uid = firebase.userId ?? throw new InvalidOperationException("No user is signed in to the hosted database");
            firebase.profileMirror.Upload(account.GetSerializedProfile(uid));
        }

        private static void OnProfileUploadFailed(Exception error)
        {
            if (error is HostedInitException or InvalidOperationException) log.WarnFormat("Updating user profile failed: {0}", error.Message);
            else if (log.isErrorEnabled) StageLog.ErrorWith("Updating user profile failed", error, nameof(App));
        }
    }
}
