using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Platform
{
    /// <summary>Plain HTTP reads over the engine's web request, as futures.</summary>
    public static class WebApi
    {
        /// <summary>
        /// GETs <paramref name="url"/> and gives the body as text. The request starts at the dispatcher's next pass;
        /// a failure arrives as a <see cref="WebException"/> kind carrying the address.
        /// </summary>
        public static Future<string> GetString(string url)
        {
            var completer = new Completer<string>();
            Timer.Run(() => Start(url, completer));
            return completer.future;
        }

        private static void Start(string url, Completer<string> completer)
        {
            WebRequest request;
            try
            {
                request = WebRequest.Get(url);
            }
            catch (Exception e)
            {
                completer.CompleteException(e);
                return;
            }
            request.Send(done => Finish(done, url, completer));
        }

        private static void Finish(WebRequest request, string url, Completer<string> completer)
        {
            try
            {
                if (request.IsNetworkError) completer.CompleteException(new NetworkWebException(request.Error ?? string.Empty, url));
                else if (request.IsHttpError) completer.CompleteException(new HttpWebException(request.StatusCode, url));
                else completer.Complete(request.Text);
            }
            finally
            {
                request.Release();
            }
        }
    }
}
