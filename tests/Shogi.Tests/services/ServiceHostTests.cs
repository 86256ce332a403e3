/*
 * Runs the services on a real port and checks what a client sees over HTTP. Each test starts a
 * TestServices of its own, whose disposal stops the host and deletes the scratch folder. Most
 * requests go through its HttpClient, while malformed ones are written to a bare socket. Two kinds
 * of refusal are told apart: the services' own carry a JSON error, checked by AssertRefused, and
 * the web server's have no body.
 */
extern alias services;

using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using services::Shogi.Services.Problems;
using static Shogi.Tests.Services.TestServices;

namespace Shogi.Tests.Services;

public class ServiceHostTests
{
    [Fact]
    public async Task Every_problem_number_is_served_and_no_other_path()
    {
        using var services = new TestServices();
        // Zero and 500001 lie just outside the numbers served, 99999999999 is too large for an
        // int, and 4 is no length of the set.
        string[] unknown = ["/db/3mate/0", "/db/3mate/500001", "/db/3mate/99999999999", "/db/4mate/1", "/"];

        foreach (var plies in ProblemSet.Lengths)
        {
            var problems = await Task.WhenAll(Read(1), Read(123_456), Read(500_000));
            // Intersect drops duplicates, so a count of 3 needs three different problems, each
            // from the set of this length; two numbers sharing a problem would give 2.
            Assert.Equal(3, ProblemSet.OfLength(plies).Intersect(problems).Count());

            Task<string?> Read(int number) => services.Http.GetFromJsonAsync<string>($"/db/{plies}mate/{number}");
        }
        await Assert.AllAsync(unknown, path => AssertRefused(404, services.Http.GetAsync(path)));
    }

    [Fact]
    public async Task The_web_servers_own_refusals_give_their_status_alone_and_close()
    {
        using var services = new TestServices();
        (string Request, int Status)[] cases =
        [
            ($"GET /db/{new string('a', 9000)} HTTP/1.1\r\nHost: h\r\n\r\n", 414),
            ($"HEAD /db/{new string('a', 9000)} HTTP/1.1\r\nHost: h\r\n\r\n", 414),
            ($"GET /db/ranking HTTP/1.1\r\nHost: h\r\nX-Long: {new string('a', 33_000)}\r\n\r\n", 431),
            ("GET db/ranking HTTP/1.1\r\nHost: h\r\n\r\n", 400),
            ("GET /db/ranking\r\n\r\n", 400),
            ("GET /db/ranking HTTP/1.1\r\n\r\n", 400),
            ("GET /db/ranking HTTP/1.1\r\nHost: h\r\nContent-Length: x\r\n\r\n", 400),
        ];

        foreach (var (request, status) in cases)
        {
            // A bare socket, since HttpClient would not send requests as malformed as some of
            // these.
            using var client = new TcpClient();
            await client.ConnectAsync(new Uri(services.Host.Address).Host, new Uri(services.Host.Address).Port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
            // The read ends only once the server closes the connection, so one kept open fails
            // here by timeout.
            var answer = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));

            Assert.StartsWith($"HTTP/1.1 {status} ", answer);
            Assert.Contains("\r\nContent-Length: 0\r\n", answer);
            // The blank line that ends the headers must also end the answer, even for a GET, so no
            // body follows.
            Assert.EndsWith("\r\n\r\n", answer);
        }
    }

    [Fact]
    public async Task Each_sign_in_gets_an_identity_of_its_own()
    {
        using var services = new TestServices();

        var (first, second) = (await SignIn(), await SignIn());

        Assert.NotEqual((string?)first["userId"], (string?)second["userId"]);
        Assert.NotEmpty((string)first["displayName"]!);

        async Task<JsonNode> SignIn() =>
            JsonNode.Parse(await (await services.Http.PostAsync("/auth/anonymous", null)).Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task An_unusable_data_folder_fails_only_the_ranking()
    {
        using var services = new TestServices();
        // The host is already running, and this write succeeds only while no folder has been made
        // at that path.
        File.WriteAllText(services.Options.DataDirectory, "a file in the folder's place");

        await AssertRefused(503, services.Http.GetAsync("/db/ranking"));
        await AssertRefused(503, services.WriteRecord("k", """{"name":"Ann","time":13}"""));
        Assert.Equal(HttpStatusCode.OK, (await services.Http.GetAsync("/db/3mate/1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await services.AskEngine(ProblemSet.OfLength(3)[0])).StatusCode);
    }

    [Fact]
    public async Task Disposing_cuts_off_a_live_stream_and_closes_the_port()
    {
        using var services = new TestServices();
        using var events = await services.FollowRanking();

        // The using disposes the host again at the end of the test, so a second Dispose must do no
        // harm.
        services.Host.Dispose();

        // Left to itself, the web server would wait 30 s for the stream.
        await Assert.ThrowsAnyAsync<IOException>(() => events.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        await Assert.ThrowsAsync<HttpRequestException>(() => services.Http.GetAsync("/db/3mate/1"));
    }
}
