/*
 * Checks how the profile mirror writes a user's profile to the embedded service: passing faults
 * are tried again, a newer save replaces a waiting one, one write runs at a time, and a refusal
 * ends the upload. A test signs in, since an upload before that is dropped, plants a fault in the
 * service's core, uploads, and steps frames until the log or the mirror's pending state tells the
 * end. Results are read from the log and from the stored tree.
 */
using System.Linq;
using Ostrel.Economy;
using Stage;
using Service;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class ProfileMirrorTests : OnlineTest
    {
        private readonly ZRVFirebaseProvider m_provider = new();

        private static RemoteUserProfile Profile(string uid, int gold) => new(uid, "Ana") { Gold = gold, ActiveKnife = "basic" };

        /// <summary>
        /// Counts landed uploads by their log line; the lines of a dropped or refused upload start
        /// with "Profile upload" and stay out of the count.
        /// </summary>
        private int Landed => Log.Entries.Count(e => e.Message.StartsWith("Profile of ", System.StringComparison.Ordinal));

        private static int StoredGold(string uid) => (int)Core.Admin.Read("Users/" + uid + "/Gold")!.IntegerValue;

        [Fact]
        public void AnUploadRetriedThroughPassingFaultsLands()
        {
            var uid = SignInAnonymously(m_provider);
            Core.Faults.Set(FaultKind.Write, new FaultRule { ErrorCode = "unavailable", Count = 2 });
            m_provider.profileMirror.Upload(Profile(uid, 10));
            // The two faults cost waits of 5 s and 10 s, so 15 s of game time pass before the
            // third try lands; half-second frames cover them in about 30 steps.
            Assert.True(StepUntil(() => Landed == 1, frame: 0.5f));
            Assert.Equal(10, StoredGold(uid));
            var waits = Log.OfKind(LogKind.Warning).Select(e => e.Message).Where(m => m.Contains("trying again", System.StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, waits.Length);
            Assert.EndsWith("trying again in 5 s", waits[0]);
            Assert.EndsWith("trying again in 10 s", waits[1]);
        }

        [Fact]
        public void ANewerSaveReplacesTheWaitingOne()
        {
            var uid = SignInAnonymously(m_provider);
            Core.Faults.Set(FaultKind.Write, new FaultRule { ErrorCode = "deadline-exceeded", Count = 1 });
            m_provider.profileMirror.Upload(Profile(uid, 1));
            Assert.True(StepUntil(() => Log.Contains("trying again in 5 s")));
            m_provider.profileMirror.Upload(Profile(uid, 2));
            m_provider.profileMirror.Upload(Profile(uid, 3));
            Assert.True(StepUntil(() => Landed == 1, frame: 0.5f));
            // More game time, so that a leftover retry or a second write would show up in the
            // count.
            Frames(30, 1f);
            Assert.Equal((1, 3), (Landed, StoredGold(uid)));
            // Only the newest went: the service kept no copy of 2 replaced by 3.
            Assert.Empty(Core.Admin.Versions("Users/" + uid));
        }

        [Fact]
        public void AWriteWaitsForTheOneUnderWay()
        {
            var uid = SignInAnonymously(m_provider);
            Core.Faults.Set(FaultKind.Write, new FaultRule { Delay = System.TimeSpan.FromMilliseconds(300), Count = 1 });
            m_provider.profileMirror.Upload(Profile(uid, 1));
            m_provider.profileMirror.Upload(Profile(uid, 2));
            m_provider.profileMirror.Upload(Profile(uid, 3));
            Assert.True(StepUntil(() => !m_provider.profileMirror.IsPending(uid)));
            // 1 is under way for 300 ms; 2 waits and is replaced by 3, so three uploads make two
            // writes.
            Assert.Equal((2, 3), (Landed, StoredGold(uid)));
        }

        [Fact]
        public void ARefusalIsNotRepeatedAndAnUploadBeforeSignInIsDropped()
        {
            m_provider.profileMirror.Upload(Profile("nobody", 1));
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "Profile upload dropped: Trying access data provider before auth");

            var uid = SignInAnonymously(m_provider);
            Core.Faults.Set(FaultKind.Write, new FaultRule { ErrorCode = "permission-denied", Message = "no", Count = 1 });
            m_provider.profileMirror.Upload(Profile(uid, 1));
            Assert.True(StepUntil(() => Log.Contains("refused: permission-denied: no")));
            Frames(30, 1f);
            Assert.Equal(0, Landed);
            Assert.Null(Core.Admin.Read("Users/" + uid));
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message == "Profile upload of " + uid + " refused: permission-denied: no");
        }
    }
}
