using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>Plain TCP connections to a server on 127.0.0.1, for floods: opened, asked once, or watched for the server closing them.</summary>
public static class RawConnections
{
    public static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(60);

    public static async Task<Socket> Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>One GET / on the connection, kept alive; the start of the answer, or "" when the server closed it.</summary>
    public static async Task<string> Ask(Socket socket)
    {
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            var answer = new byte[1024];
            int read = await socket.ReceiveAsync(answer.AsMemory()).AsTask().WaitAsync(PATIENCE);
            return Encoding.ASCII.GetString(answer, 0, read);
        }
        catch (SocketException)
        {
            return "";
        }
    }

    /// <summary>True once the server has closed the connection without a word; false if it sent anything.</summary>
    public static async Task<bool> ClosedByServer(Socket socket)
    {
        try
        {
            return await socket.ReceiveAsync(new byte[16].AsMemory()).AsTask().WaitAsync(PATIENCE) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>Waits until a new connection is served again (the ones that filled the cap are gone).</summary>
    public static async Task WaitUntilServed(int port)
    {
        using var waited = new CancellationTokenSource(PATIENCE);
        while (true)
        {
            using Socket socket = await Connect(port);
            Task<string> ask = Ask(socket);
            if (await Task.WhenAny(ask, Task.Delay(PATIENCE, waited.Token)) == ask && ask.Result.StartsWith("HTTP/1.1 200", StringComparison.Ordinal))
                return;
            await Task.Delay(50, waited.Token);
        }
    }
}
