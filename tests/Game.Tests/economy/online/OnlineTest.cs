using System;
using Game.Tests.App.Account;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage.Online;
using Service;
using Xunit;

namespace Game.Tests.Economy.Online
{
    /// <summary>The online client's tests: an account over the progress file, the embedded services, unobserved errors collected.</summary>
    public abstract class OnlineTest : AccountTest
    {
        protected OnlineTest()
            : base(collectUnobserved: true)
        {
        }

        protected static ServiceCore Core => (OnlineBackend.Current as StepFaults)?.Inner.Core ?? OnlineBackend.Embedded.Core;

        /// <summary>Serves through a <see cref="StepFaults"/> from now on (before anything used the services).</summary>
        internal static StepFaults UseStepFaults()
        {
            var faults = new StepFaults();
            OnlineBackend.Use(faults);
            return faults;
        }

        /// <summary>Registers an account of the default settings as the locator's <see cref="IAccount"/>.</summary>
        protected LocalAccount RegisterAccount()
        {
            var account = Start();
            Locator.Register<IAccount>(account);
            return account;
        }

        /// <summary>
        /// Steps frames of <paramref name="frame"/> seconds until the condition holds, each once the work of other threads
        /// has handed over (the operations' time-outs run on the frames' time, which would outrun a reply slowed by a loaded
        /// machine); false after a minute of game time, more than any retry's wait the tests meet.
        /// </summary>
        protected bool StepUntil(Func<bool> condition, float frame = 0.02f) => FramesUntil(condition, 60, frameSeconds: frame);

        protected void Settle(Future future) => Assert.True(StepUntil(() => future.isCompleted), "the future never settled");

        /// <summary>Signs in anonymously through the provider and waits for its path table.</summary>
        protected string SignInAnonymously(ZRVFirebaseProvider provider)
        {
            provider.Auth(new DummyAuthToken());
            Assert.True(StepUntil(() => Log.Contains("fetched user UID: ") || Unobserved.Count > 0), "the sign-in never ended");
            Assert.True(Unobserved.Count == 0, string.Join("; ", Unobserved));
            return HostedAuth.Default.CurrentUser!.UserId;
        }

        /// <summary>The task's result, waited for on this thread (the tasks of the facade never need the main loop).</summary>
        protected static T Await<T>(System.Threading.Tasks.Task<T> task) => task.GetAwaiter().GetResult();

        protected static void Await(System.Threading.Tasks.Task task) => task.GetAwaiter().GetResult();

        /// <summary>The stored value at <paramref name="path"/> as JSON, or null.</summary>
        protected static string? Stored(string path) => Core.Admin.Read(path)?.ToJson();
    }
}
