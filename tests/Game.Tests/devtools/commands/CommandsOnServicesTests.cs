/*
 * Types console commands into a booted game and checks what they do to the account, ads, social
 * login, the race flow and a bot. The constructor fixes the ads' load time and grants the
 * administrator level. A test first prepares what start-up depends on, such as a fill rate or a
 * relay server, then calls Boot and runs its lines. Immediate answers are read through Last, while
 * commands that finish later are awaited by stepping frames until their line reaches the
 * terminal's buffer.
 */
using System.Linq;
using Game.Tests.App;
using Ostrel.Async;
using Ostrel.DevTools;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using Xunit;

namespace Game.Tests.DevTools
{
    /// <summary>The console's commands typed into a booted game (a new player in the first level), as an administrator.</summary>
    public class CommandsOnServicesTests : StartupTest
    {
        /// <summary>
        /// The base class is asked to collect unobserved errors, which the ad and race tests assert
        /// to be none.
        /// </summary>
        public CommandsOnServicesTests()
            : base(collectUnobserved: true)
        {
            // The layers the level's objects are on, as the host reads them.
            AppInfo.Reload();
            // Equal lower and upper bounds make each of these ad kinds load in a fixed 0.2
            // seconds, so the waits below do not depend on a random delay.
            foreach (var kind in new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.Banner })
                AdMediation.Options.For(kind).LoadLatency = (0.2f, 0.2f);
            Terminal.Shell.GrantedLevel = CommandPermissionLevel.Admin;
        }

        /// <summary>The application router, counting the race screens it opens.</summary>
        private sealed class RaceRouter : AppRouter
        {
            public int RaceScreens;

            /// <summary>
            /// Counts the call before passing it on, so the base router still opens the screen and
            /// a failing open is counted as well.
            /// </summary>
            public override Future OpenPvpGame(PvpGameBundle bundle)
            {
                RaceScreens++;
                return base.OpenPvpGame(bundle);
            }
        }

        private readonly RaceRouter m_router = new();

        /// <summary>
        /// Starts the game with the counting router and returns once the menu step is reported.
        /// Call it after any setting that start-up reads, and before resolving services.
        /// </summary>
        private void Boot()
        {
            var app = StartApp(router: m_router);
            // An already completed future stands in for the first sign-in, so start-up does not
            // wait for it.
            app.tryDoInitialAuth = Future.Value;
            // Also ends the wait when start-up stops, so a failure shows at once; the next
            // assertion then prints the whole log in place of a bare timeout.
            Assert.True(FramesUntil(() => app.Reports.Contains("StartupStep(open_menu)") || Log.Contains("Start-up stopped"), 30));
            Assert.False(Log.Contains("Start-up stopped"), string.Join("\n", Log.Entries.Select(e => e.Message)));
        }

        /// <summary>
        /// The newest buffer entry. RunLine echoes the typed line, so a command that adds nothing
        /// at once leaves its own text here.
        /// </summary>
        private static string Last => Terminal.Buffer.Logs[^1].message;

        /// <summary>
        /// Looks through the whole buffer and not just its end, since other messages may follow the
        /// expected one.
        /// </summary>
        private bool LoggedSoon(string text) => FramesUntil(() => Terminal.Buffer.Logs.Any(l => l.message == text), 30);

        [Fact]
        public void TheProfileCommandsChangeTheAccountAndABadNumberChangesNothing()
        {
            Boot();
            var account = Locator.Resolve<IAccount>();
            int gold = account.gold;
            // The handler is attached after Boot, so saves made during start-up do not count.
            int saves = 0;
            ((Ostrel.Storage.Json.JsonFileStorage)Locator.Resolve<Ostrel.Storage.IStorage>()).dataSaved += () => saves++;
            TerminalInput.RunLine("profile.gold 100");
            Assert.Equal(gold + 100, account.gold);
            Assert.True(saves > 0);
            // Neither a negative number nor text changes the gold. Only the message for "abc" is
            // compared, as it is the last one.
            TerminalInput.RunLine("profile.gold -5");
            TerminalInput.RunLine("profile.gold abc");
            Assert.Equal(gold + 100, account.gold);
            Assert.Equal("Error: Incorrect type for abc, expected <int>", Last);

            TerminalInput.RunLine("profile.setlevel 4");
            // Setting level 4 is seen as four entries in the account's level list.
            Assert.Equal(4, account.levels.value.Length);
            TerminalInput.RunLine("profile.items all");
            // The counts after the first run are kept so that the second can be shown to add
            // nothing; the distinct check rules out a knife listed twice.
            var items = (account.knives.value.Length, account.characters.value.Length, account.boxes.value.Length);
            TerminalInput.RunLine("profile.items all");
            Assert.Equal(items, (account.knives.value.Length, account.characters.value.Length, account.boxes.value.Length));
            Assert.Equal(account.knives.value.Length, account.knives.value.Distinct().Count());

            var energy = Locator.Resolve<EnergyLogic>();
            int before = energy.energy;
            TerminalInput.RunLine("profile.energy +5");
            Assert.Equal(before + 5, energy.energy);
            Assert.Equal("Add 5 energy", Last);
        }

        [Theory]
        [InlineData(1f, "ad.rewarded: Shown")]
        [InlineData(0f, "ad.rewarded: not available (Loading)")]
        public void ARewardedShowLogsItsOutcome(float fillRate, string outcome)
        {
            // Set before Boot, so ads loaded during start-up already follow this rate: 1 yields a
            // shown ad, 0 one that is still loading.
            AdMediation.Options.Rewarded.FillRate = fillRate;
            Boot();
            // Without the game's no-fill alert, which would wait for the player.
            Ostrel.Ads.Advertisement.SetNoFillRewardedHook(null);
            // A hundred frames of 0.05 make five seconds, well beyond the 0.2 an ad takes to load.
            Frames(100, 0.05f);
            TerminalInput.RunLine("ad.rewarded");
            // The colon and space in the prefix keep the echoed "ad.rewarded" from being taken for
            // the outcome.
            Assert.True(FramesUntil(() => Terminal.Buffer.Logs.Any(l => l.message.StartsWith("ad.rewarded: ", System.StringComparison.Ordinal)), 30),
                string.Join("\n", Terminal.Buffer.Logs.Select(l => l.message)));
            Assert.Equal(outcome, Terminal.Buffer.Logs.Last(l => l.message.StartsWith("ad.rewarded: ", System.StringComparison.Ordinal)).message);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void TheSocialLoginLogsTheGrantOrTheCancelAndNeverTheToken()
        {
            Boot();
            // The responder decides the network's answer, so it is set before each login: first a
            // cancel, then a grant.
            SocialNetwork.Responder = _ => SocialLoginResponse.Cancel();
            TerminalInput.RunLine("fb.login");
            Assert.True(LoggedSoon("User cancelled login"), string.Join("\n", Terminal.Buffer.Logs.Select(l => l.type + " " + l.message)));

            SocialNetwork.Responder = _ => SocialLoginResponse.Grant("user-7");
            TerminalInput.RunLine("fb.login");
            Assert.True(FramesUntil(() => Terminal.Buffer.Logs.Any(l => l.message.StartsWith("FB Login as ", System.StringComparison.Ordinal)), 30));
            var token = SocialNetwork.AccessToken!;
            Assert.Contains("FB Login as " + token.UserId, Terminal.Buffer.Logs.Select(l => l.message));
            Assert.Contains("public_profile", Terminal.Buffer.Logs.Select(l => l.message));
            Assert.Contains("email", Terminal.Buffer.Logs.Select(l => l.message));
            // The user id and the permissions may be logged, but the token's text must appear in
            // no line of the buffer.
            Assert.DoesNotContain(Terminal.Buffer.Logs, l => l.message.Contains(token.TokenString, System.StringComparison.Ordinal));
            TerminalInput.RunLine("fb.logout");
            Assert.Equal("User Logout from FB", Last);
            Assert.False(SocialNetwork.IsLoggedIn);
            // The player is already logged out, so the command logs nothing and the last entry is
            // the echoed line.
            TerminalInput.RunLine("fb.logout");
            Assert.Equal("fb.logout", Last);
        }

        [Fact]
        public void TheRaceFlowReachesTheRaceScreenOfflineWhenTheRelayIsFull()
        {
            using var rig = new Game.Tests.Races.RelayRig();
            // With MaxUsers at 0 the relay is full from the start. It has to be running and
            // selected before Boot, so that the game meets this server.
            var server = rig.StartServer(new Relay.RelayServerOptions { MaxUsers = 0 });
            Game.Tests.Races.RelayRig.UseServer(server);
            Boot();
            // As on a menu: the first level's offline room left.
            RelayClient.Disconnect();
            // Gives the disconnect a few frames to take effect before the race flow begins.
            Frames(5);
            TerminalInput.RunLine("flow.openpvp.race");
            // Only the echo is there so far: the flow runs over later frames and reports its
            // outcome in a line of its own.
            Assert.Equal("flow.openpvp.race", Last);
            Assert.True(rig.Until(() => Terminal.Buffer.Logs.Any(l => l.message.StartsWith("flow.openpvp.race: ", System.StringComparison.Ordinal)), 60),
                string.Join("\n", Log.Entries.Select(e => e.Message).TakeLast(20)));
            Assert.Equal("flow.openpvp.race: loaded", Terminal.Buffer.Logs.Last(l => l.message.StartsWith("flow.openpvp.race: ", System.StringComparison.Ordinal)).message);
            // The flow must end in one race screen, not one per connection attempt, with the relay
            // client in offline mode.
            Assert.Equal(1, m_router.RaceScreens);
            Assert.True(RelayClient.Offline);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void TheTimelineMessagesPauseAndResumeABot()
        {
            Boot();
            // The bot is created after Boot and never named to the console. The two commands take
            // no arguments, so their messages have to find it in the running game.
            var bot = StageObject.Instantiate(Resources.Load<SceneObject>("CharacterGame")!).GetComponent<CharacterBotControls>()!;
            TerminalInput.RunLine("timeline.on");
            Assert.True(bot.IsPaused);
            TerminalInput.RunLine("timeline.off");
            Assert.False(bot.IsPaused);
        }
    }
}
