using System;
using System.Globalization;

namespace Stage
{
    /// <summary>The three kinds of advertisement the mediation client serves.</summary>
    public enum AdKind
    {
        Interstitial = 0,
        Rewarded = 1,
        Banner = 2,
    }

    /// <summary>
    /// The banner's size: the client's smart size is 50 points high on phones and 90 on tablets, full width; the standard
    /// size is 320 by 50 points on every device.
    /// </summary>
    public enum BannerSize
    {
        Smart = 0,
        Standard = 1,
    }

    public enum BannerPosition
    {
        Top = 0,
        Bottom = 1,
    }

    /// <summary>How a scripted load ends: an ad, no ad, or no answer at all.</summary>
    public enum AdLoadOutcome
    {
        Fill = 0,
        NoFill = 1,
        Hang = 2,
    }

    /// <summary>
    /// How a scripted show ends: watched to the end; closed by the viewer before the end; refused by the network; no
    /// answer at all; or run to its end with its closed callback lost.
    /// </summary>
    public enum AdShowOutcome
    {
        Complete = 0,
        Cancel = 1,
        Fail = 2,
        Hang = 3,
        LoseClose = 4,
    }

    /// <summary>An error of the mediation client; its text form is "509: No fill".</summary>
    public sealed record AdError(int Code, string Description)
    {
        public const int NotInitialisedCode = 508;
        public const int NoFillCode = 509;
        public const int ShowFailedCode = 520;
        public const int UnknownPlacementCode = 524;
        public const int AlreadyShowingCode = 526;

        public static readonly AdError NotInitialised = new(NotInitialisedCode, "Not initialised");
        public static readonly AdError NoFill = new(NoFillCode, "No fill");
        public static readonly AdError ShowFailed = new(ShowFailedCode, "Show failed");
        public static readonly AdError AlreadyShowing = new(AlreadyShowingCode, "An ad is already showing");

        public static AdError UnknownPlacement(string name) => new(UnknownPlacementCode, $"Unknown placement '{name}'");

        public override string ToString() => Code.ToString(CultureInfo.InvariantCulture) + ": " + Description;
    }

    /// <summary>What a rewarded show pays: its placement and the reward that placement is set up with.</summary>
    public sealed record AdPlacementInfo(string PlacementName, string RewardName, int RewardAmount)
    {
        public override string ToString() => $"{PlacementName} {RewardName} {RewardAmount.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>A placement of the settings: its name and, for rewarded ads, the reward it pays.</summary>
    public sealed record AdPlacement(string Name, string RewardName = "", int RewardAmount = 0);

    /// <summary>The full-screen ad on screen now: its kind, placement and the seconds left of it.</summary>
    public sealed record AdShowing(AdKind Kind, string Placement, float SecondsLeft);

    /// <summary>One call into the client or one callback out of it, with the frame and unscaled time it happened at.</summary>
    public sealed record AdHistoryEntry(int Frame, double Time, bool IsCallback, string Name, string Detail)
    {
        public override string ToString()
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{Frame} {Time:0.000} {(IsCallback ? "<-" : "->")} {Name}");
            return Detail.Length == 0 ? text : text + " " + Detail;
        }
    }
}
