using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>A flood of idle connections against a server with a low connection cap.</summary>
public sealed class ConnectionFloodTests : IAsyncLifetime
{
    private const int CAP = 64;
    private const int FLOOD = 3_000;
    private static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(60);

    private readonly TestServer m_server = new() { MaxConnections = CAP };

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    [Fact]
    public async Task Connections_over_the_cap_are_closed_the_held_ones_served_and_new_ones_taken_once_they_go()
    {
        var held = new List<Socket>();
        var flood = new List<Socket>();
        try
        {
            for (int i = 0; i < CAP; i++)
            {
                Socket socket = await Connect();
                held.Add(socket);
                Assert.StartsWith("HTTP/1.1 200", await Ask(socket));
            }

            for (int i = 0; i < FLOOD; i++)
                flood.Add(await Connect());
            bool[] closed = await Task.WhenAll(flood.Select(ClosedByServer));
            Assert.Equal(FLOOD, closed.Count(c => c));

            string[] answers = await Task.WhenAll(held.Select(Ask));
            Assert.All(answers, answer => Assert.StartsWith("HTTP/1.1 200", answer));
            string line = Assert.Single(m_server.Log.Lines, l => l.Category == "Zorv.ContentServer.Connections").Message;
            Assert.Contains($"{CAP} connections", line);
            Assert.Empty(m_server.Log.WithStackTraces);
        }
        finally
        {
            foreach (Socket socket in held.Concat(flood))
                socket.Dispose();
        }

        // The held connections are gone: a new client is served again.
        using var waited = new CancellationTokenSource(PATIENCE);
        while (true)
        {
            using Socket socket = await Connect();
            string answer = await Ask(socket).WaitAsync(waited.Token).ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : "");
            if (answer.StartsWith("HTTP/1.1 200"))
                break;
            await Task.Delay(50, waited.Token);
        }
    }

    private async Task<Socket> Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, m_server.Server.Port);
        return socket;
    }

    /// <summary>One GET / on the connection, kept alive; the start of the answer, or "" when the server closed it.</summary>
    private static async Task<string> Ask(Socket socket)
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
    private static async Task<bool> ClosedByServer(Socket socket)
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
}
