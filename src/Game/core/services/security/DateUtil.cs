using System;
using Stage;

namespace Ostrel.Security
{
    public class DateUtil
    {
        public static readonly DateTime UnixStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

        /// <summary>Whole seconds from <see cref="UnixStart"/> to the local calendar time (local on purpose: no UTC step).</summary>
        public static int Timestamp
        {
            get
            {
                var local = DateTime.SpecifyKind(WallClock.Now, DateTimeKind.Unspecified);
                return (int)(local - UnixStart).TotalSeconds;
            }
        }
    }
}
