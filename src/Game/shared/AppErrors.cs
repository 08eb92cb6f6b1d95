using System;

namespace Ostrel.Shell
{
    /// <summary>A price in gold exceeds the player's gold; the error policy shows the not-enough-gold alert.</summary>
    public class NoEnoughtGoldException : InvalidOperationException
    {
    }

    /// <summary>A price in tickets exceeds the player's tickets; the error policy shows the not-enough-tickets alert.</summary>
    public class NoEnoughtTicketException : InvalidOperationException
    {
    }

    /// <summary>No connection; the error policy treats it as any invalid operation.</summary>
    public class NoInternetException : InvalidOperationException
    {
    }
}
