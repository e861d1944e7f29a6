/*
 * Turns each request into an entry in a table of waiting callbacks, which Answer or Fail later
 * takes out and runs. All the ways of asking for data end in the GetDataFromEndpoint overload that
 * takes an address, so each request is noted in Asked and waits under one key. Callbacks run
 * synchronously on the caller's stack.
 */
using System.Globalization;
using ZORV.WebServices;

namespace Zorv.Tests.Content
{
    /// <summary>
    /// A content source with no network and no world: each request waits, by its address
    /// ("markers/5"), until the test answers or fails it, so the test chooses the order of arrival.
    /// </summary>
    internal sealed class FakeContentSource : IContentSource
    {
        /// <summary>
        /// One request per address: asking again before the answer replaces the waiting callbacks,
        /// and the first ones are then not called.
        /// </summary>
        private readonly Dictionary<string, (Action<string> Answer, Action<string> Fail)> m_waiting = new();

        public List<string> Asked { get; } = new();

        public List<string> Sent { get; } = new();

        public string GetUrlFromEndpoint(Endpoints endpoint) => Piece(endpoint);

        public string GetUrlFromEndpoint(Endpoints endpoint, string ID) => Piece(endpoint) + "/" + ID;

        public void GetDataFromEndpoint(Endpoints endpoint, Action<string> completeCallback, Action<string> errorCallback) =>
            GetDataFromEndpoint(GetUrlFromEndpoint(endpoint), completeCallback, errorCallback);

        public void GetDataFromEndpoint(Endpoints endpoint, int id, Action<string> completeCallback, Action<string> errorCallback) =>
            GetDataFromEndpoint(GetUrlFromEndpoint(endpoint, id.ToString(CultureInfo.InvariantCulture)), completeCallback, errorCallback);

        public void GetDataFromEndpoint(string endpoint, Action<string> completeCallback, Action<string> errorCallback)
        {
            Asked.Add(endpoint);
            // The wrappers let either callback be null; answering such a request simply does
            // nothing.
            m_waiting[endpoint] = (text => completeCallback?.Invoke(text), error => errorCallback?.Invoke(error));
        }

        /// <summary>
        /// The read function runs inside Answer. If it throws, the exception reaches the test that
        /// answered, and errorCallback is not called.
        /// </summary>
        public void GetRecordFromEndpoint<T>(Endpoints endpoint, int id, Func<string, T> read, Action<T> completeCallback, Action<string> errorCallback)
            where T : class =>
            GetDataFromEndpoint(endpoint, id, text => completeCallback(read(text)), errorCallback);

        public void GetDataFromURL(string url, Action<byte[]> completeCallback, Action<string> errorCallback) =>
            GetDataFromEndpoint(url, text => completeCallback(System.Text.Encoding.UTF8.GetBytes(text)), errorCallback);

        public void SendZorvEventData(string zorvEventString) => Sent.Add(zorvEventString);

        public void Answer(string address, string text) => Take(address).Answer(text);

        public void Fail(string address, string error) => Take(address).Fail(error);

        private (Action<string> Answer, Action<string> Fail) Take(string address)
        {
            // The entry is removed before its callback runs, so the callback may ask for the same
            // address again. Answering an address nobody asked for fails the test and names it.
            Assert.True(m_waiting.Remove(address, out var waiting), "Nothing waits on " + address);
            return waiting;
        }

        /// <summary>
        /// An endpoint without a case here waits under its enum name, and a test must answer it by
        /// that name.
        /// </summary>
        private static string Piece(Endpoints endpoint) => endpoint switch
        {
            Endpoints.MARKER => "markers",
            Endpoints.COLLECTIONS => "collections",
            Endpoints.SUPER_COLLECTIONS => "collections_group",
            _ => endpoint.ToString(),
        };
    }
}
