using System;

namespace Ostrel.Platform
{
    /// <summary>A failed web request; carries the address it was sent to.</summary>
    public class WebException : Exception
    {
        public WebException(string message, string url)
            : base(message)
        {
            Url = url;
        }

        public string Url { get; }
    }

    /// <summary>The request got no reply: the transport's error text is the message.</summary>
    public class NetworkWebException : WebException
    {
        public NetworkWebException(string message, string url)
            : base(message, url)
        {
        }
    }

    /// <summary>The reply came with an error status.</summary>
    public class HttpWebException : WebException
    {
        public HttpWebException(long responseCode, string url)
            : base("HttpError: responseCode = " + responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture), url)
        {
            ResponseCode = responseCode;
        }

        public long ResponseCode { get; }
    }
}
