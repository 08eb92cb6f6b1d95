using System;

namespace Host
{
    /// <summary>The host's --tour: the tour starts once the application is ready, its pictures go to the pictures folder.</summary>
    internal static class HostTour
    {
        public static void Install(ReadyWatch? ready, FramePictureWriter pictures, HostFailures failures)
        {
            if (ready is null)
            {
                failures.Report("--tour: the first scene started no application");
                Stage.World.Current.Quit();
                return;
            }
            ready.ready += _ => Ostrel.DevTools.Tour.Install(pictures.Ask, Console.WriteLine, reason => failures.Report("tour: failed: " + reason));
        }
    }
}
