using System;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Online.Tests
{
    /// <summary>HTTP clients whose connections come from a loopback address of their own, as different client machines' would.</summary>
    internal static class BoundClient
    {
        public static HttpClient From(IPAddress local, string baseUrl, int connections = 32)
        {
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = connections,
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        socket.Bind(new IPEndPoint(local, 0));
                        await socket.ConnectAsync(context.DnsEndPoint, cancel);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            return new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
        }
    }
}
