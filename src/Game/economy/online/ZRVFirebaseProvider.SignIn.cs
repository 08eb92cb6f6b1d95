using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Stage.Online;

namespace Ostrel.Economy
{
    public partial class ZRVFirebaseProvider
    {
        internal const string FoundProfileFolder = "online";

        /// <summary>One sign-in attempt; every step after a hosted task runs on the main loop.</summary>
        private Future SignIn(IAuthToken? token)
        {
            if (token is null) throw new ArgumentNullException(nameof(token));
            var done = new Completer();
            switch (token)
            {
                case FacebookAuthToken social:
                    StageLog.Log("Facebook auth");
                    auth.SignInSocialAsync(social.token ?? "").ContinueOnMainThread(t => OnSignedIn(t, done, readProfile: true));
                    break;
                case EmailAuthToken email:
                    // The address is logged; the password never is.
                    StageLog.Log(email.Email);
                    auth.SignInMethodsAsync(email.Email ?? "").ContinueOnMainThread(lookup => Guard(done, () =>
                    {
                        if (Failed(lookup, done, playersCredential: true)) return;
                        StageLog.Log("Fetched providers :: " + string.Join(" | ", TaskMainThread.ResultOf(lookup)));
                        var signIn = TaskMainThread.ResultOf(lookup).Count > 0
                            ? auth.SignInEmailAsync(email.Email ?? "", email.Password ?? "")
                            : auth.CreateEmailUserAsync(email.Email ?? "", email.Password ?? "");
                        signIn.ContinueOnMainThread(t => OnSignedIn(t, done, readProfile: true));
                    }));
                    break;
                case DummyAuthToken:
                    if (isLoggedIn)
                    {
                        StageLog.Log("Dummy auth then logged");
                        Publish();
                        done.Complete();
                    }
                    else
                    {
                        StageLog.Log("Dummy auth then not logged");
                        auth.SignInAnonymousAsync().ContinueOnMainThread(t => OnSignedIn(t, done, readProfile: false));
                    }
                    break;
                default:
                    throw new ArgumentException("Unexpected token type " + token.GetType().Name, nameof(token));
            }
            return done.future;
        }

        /// <summary>What a step after a hosted task throws fails the attempt: in the dispatcher it would only be logged, and the attempt would never settle.</summary>
        private static void Guard(Completer done, Action step)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                done.CompleteException(e);
            }
        }

        private void OnSignedIn(Task<HostedUser> signIn, Completer done, bool readProfile) => Guard(done, () =>
        {
            if (Failed(signIn, done, playersCredential: readProfile)) return;
            var uid = TaskMainThread.ResultOf(signIn).UserId;
            StageLog.Log("fetched user UID: " + uid);
            Publish();
            if (!readProfile)
            {
                done.Complete();
                return;
            }
            var handler = RemoteDataProvider.GetUserProfile(uid);
            handler.LoadData(false).ContinueOnMainThread(read => Guard(done, () =>
            {
                StageLog.Log("get profile task completed :: " + read.Status);
                if (read.IsCanceled)
                {
                    StageLog.Error("get profile canceled :: ");
                    done.CompleteException(new OperationCanceledException());
                    return;
                }
                if (read.IsFaulted)
                {
                    var error = TaskMainThread.ErrorOf(read);
                    // "get profile faulted :: " and the error's one line; its trace only under --verbose.
                    StageLog.ErrorWith("get profile faulted :", error);
                    done.CompleteException(Cause(error, playersCredential: true));
                    return;
                }
                StageLog.Log("Succesfully fetched user profile");
                if (handler.Object is { } found && !found.IsEmty())
                {
                    KeepFoundProfile(uid, handler);
                    done.Complete();
                    return;
                }
                StageLog.Log("Remote user profile is Empty");
                var local = Locator.Resolve<IAccount>().GetSerializedProfile(uid);
                handler.UpdateRemoteData(local).ContinueOnMainThread(write =>
                {
                    if (!Failed(write, done, playersCredential: true)) done.Complete();
                });
            }));
        });

        /// <summary>
        /// A stored profile (perhaps another device's only copy) is about to be mirrored over by the local progress: its raw
        /// JSON is written aside first, so nothing is lost. The local account stays as it is.
        /// </summary>
        private static void KeepFoundProfile(string uid, RemoteObjectHandler<RemoteUserProfile> handler)
        {
            StageLog.Warning("Remote user profile found: the local progress will be mirrored over it");
            var raw = (handler as FirebaseRemoteObjectHandler<RemoteUserProfile>)?.rawJson ?? RemoteRecordJson.ToJson(handler.Object!);
            var stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var folder = Path.Combine(AppInfo.PersistentDataPath, FoundProfileFolder);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "found-profile-" + uid + "-" + stamp + ".json");
            for (int n = 1; File.Exists(path); n++) path = Path.Combine(folder, "found-profile-" + uid + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(raw));
        }

        /// <summary>Fails the attempt for a cancelled or failed task: true when it did.</summary>
        private static bool Failed(Task task, Completer done, bool playersCredential)
        {
            if (task.IsCanceled) done.CompleteException(new OperationCanceledException());
            else if (task.IsFaulted) done.CompleteException(Cause(TaskMainThread.ErrorOf(task), playersCredential));
            else return false;
            return true;
        }

        /// <summary>
        /// A hosted failure as an error whose message names its cause ("unavailable: No network access"), and which says
        /// whether <paramref name="playersCredential"/> (a social or e-mail sign-in) was what the service refused.
        /// </summary>
        private static Exception Cause(Exception error, bool playersCredential)
            => error is HostedServiceException hosted ? new HostedSignInException(hosted, playersCredential) : error;
    }
}
