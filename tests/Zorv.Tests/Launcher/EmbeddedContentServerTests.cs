using Zorv.ContentServer;
using Zorv.Launcher;

namespace Zorv.Tests.Launcher
{
    public class EmbeddedContentServerTests : IDisposable
    {
        readonly string m_dataDirectory = Path.Combine(Path.GetTempPath(), "zorv-embedded-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            if (Directory.Exists(m_dataDirectory)) Directory.Delete(m_dataDirectory, recursive: true);
        }

        [Theory]
        [InlineData("http://127.0.0.1:5080/api/", true)]
        [InlineData("http://127.8.0.1/api/", true)]
        [InlineData("http://localhost:5080/api/", true)]
        [InlineData("http://[::1]:5080/api/", true)]
        [InlineData("https://content.example.com/api/", false)]
        [InlineData("http://10.0.0.5/api/", false)]
        public void Only_loopback_endpoints_get_an_embedded_server(string endpoint, bool loopback)
        {
            Assert.Equal(loopback, EmbeddedContentServer.IsLoopback(new Uri(endpoint)));
        }

        [Fact]
        public async Task A_loopback_endpoint_starts_a_server_that_answers_the_api()
        {
            await using var embedded = await EmbeddedContentServer.StartIfLocalAsync("http://127.0.0.1:0/api/", m_dataDirectory, catalogueDirectory: null);

            Assert.NotNull(embedded.BaseAddress);
            Assert.Equal(Path.Combine(m_dataDirectory, EmbeddedContentServer.DATA_FOLDER_NAME), embedded.DataDirectory);
            using var client = new HttpClient { BaseAddress = embedded.BaseAddress };
            Assert.Equal(ContentServerHost.ROOT_TEXT, await client.GetStringAsync("/"));
            Assert.StartsWith("[", await client.GetStringAsync("/api/collections_group?format=json"));
        }

        [Fact]
        public async Task A_remote_endpoint_starts_nothing()
        {
            await using var embedded = await EmbeddedContentServer.StartIfLocalAsync("https://content.example.com/api/", m_dataDirectory, catalogueDirectory: null);

            Assert.Null(embedded.BaseAddress);
            Assert.False(Directory.Exists(m_dataDirectory));
        }
    }
}
