/*
 * Fills a server to its connection cap, opens thousands more connections, and checks that the
 * surplus is closed while the first ones are still answered. The socket helpers come from
 * RawConnections, and the test server is started before the test and stopped after it through
 * IAsyncLifetime.
 */
using System.Net.Sockets;
using static Zorv.ContentServer.Tests.Server.RawConnections;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>A flood of idle connections against a server with a low connection cap.</summary>
public sealed class ConnectionFloodTests : IAsyncLifetime
{
    private const int CAP = 64;
    private const int FLOOD = 3_000;

    private readonly TestServer m_server = new() { MaxConnections = CAP };

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    [Fact]
    public async Task Connections_over_the_cap_are_closed_the_held_ones_served_and_new_ones_taken_once_they_go()
    {
        int port = m_server.Server.Port;
        var held = new List<Socket>();
        var flood = new List<Socket>();
        try
        {
            for (int i = 0; i < CAP; i++)
            {
                Socket socket = await Connect(port);
                held.Add(socket);
                // An answer on each socket proves the server has taken it, so the flood cannot
                // occupy one of the held places.
                Assert.StartsWith("HTTP/1.1 200", await Ask(socket));
            }

            for (int i = 0; i < FLOOD; i++)
                flood.Add(await Connect(port));
            bool[] closed = await Task.WhenAll(flood.Select(ClosedByServer));
            Assert.Equal(FLOOD, closed.Count(c => c));

            string[] answers = await Task.WhenAll(held.Select(Ask));
            Assert.All(answers, answer => Assert.StartsWith("HTTP/1.1 200", answer));
            // The whole flood may leave only one line in this log category, not one for each
            // refused connection.
            string line = Assert.Single(m_server.Log.Lines, l => l.Category == "Zorv.ContentServer.Connections").Message;
            Assert.Contains($"{CAP} connections", line);
            Assert.Empty(m_server.Log.WithStackTraces);
        }
        finally
        {
            foreach (Socket socket in held.Concat(flood))
                socket.Dispose();
        }

        // Runs after the sockets are disposed, and waits because the server may need a moment to
        // notice that they are gone.
        await WaitUntilServed(port);
    }
}
