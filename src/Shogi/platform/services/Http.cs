using System.Net;
using System.Text;

namespace Shogi.Platform;

public sealed class Http : IHttp
{
    private const string Reserved = "\"@&;:<>=?'/\\!#%+$,{}|^[]`";
    private const int LargestBody = 16 << 20;

    private static readonly Lazy<HttpClient> SharedClient = new(() =>
        new HttpClient(new SocketsHttpHandler { Proxy = new ExceptLoopback(HttpClient.DefaultProxy) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = LargestBody,
        });

    internal static HttpClient Client => SharedClient.Value;

    /// <summary>Escapes a query value: "+" for a blank, and lower-case hexadecimal for the rest.</summary>
    public static string Escape(string text) => string.Concat(Encoding.UTF8.GetBytes(text).Select(b => (char)b switch
    {
        ' ' => "+",
        var c when c is < ' ' or > '~' || Reserved.Contains(c) => $"%{b:x2}",
        var c => c.ToString(),
    }));

    public Task<HttpAnswer> Get(string url, (string Name, string Value) header, CancellationToken cancel)
    {
        // Left to itself, Uri may rewrite the escapes.
        var exactly = new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true };
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, exactly));
        if (!request.Headers.TryAddWithoutValidation(header.Name, header.Value))
        {
            // A header that describes a body can only be set on one, so it gets an empty one.
            request.Content = new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation(header.Name, header.Value);
        }

        return Send(request, Timeout.InfiniteTimeSpan, cancel);
    }

    /// <summary>Works wholly on the thread pool: setting up a first connection would cost the caller frames.</summary>
    internal static Task<HttpAnswer> Send(HttpRequestMessage request, TimeSpan patience, CancellationToken cancel) =>
        Task.Run(async () =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(patience);
            try
            {
                using var response = await Client.SendAsync(request, limit.Token);
                byte[] body = await response.Content.ReadAsByteArrayAsync(limit.Token);
                return new HttpAnswer((int)response.StatusCode, Encoding.UTF8.GetString(body));
            }
            catch (Exception error) when (IsNetworkError(error))
            {
                return new HttpAnswer(0, "", error.Message);
            }
            finally
            {
                request.Dispose();
            }
        }, CancellationToken.None);

    internal static bool IsNetworkError(Exception error) =>
        error is HttpRequestException or IOException or OperationCanceledException;

    /// <summary>The system's proxy, which could not reach the services built into this process.</summary>
    private sealed class ExceptLoopback(IWebProxy proxy) : IWebProxy
    {
        public ICredentials? Credentials { get; set; } = proxy.Credentials;

        public Uri? GetProxy(Uri destination) => proxy.GetProxy(destination);

        public bool IsBypassed(Uri host) => host.IsLoopback || proxy.IsBypassed(host);
    }
}
