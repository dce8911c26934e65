/*
 * Checks how the web-request client behaves over real HTTP: headers, form encoding, cookies,
 * redirects, and the result it reports when a request fails. Configure adds three small endpoints
 * to the in-process server, and the tests combine them with files written under ContentRoot and
 * faults set on Server. Most tests build a request, pass it to Run and then read its result, code,
 * headers and text. The echo endpoint sends back what arrived, so those tests judge the client by
 * what the server received.
 */
using System.Text;
using DevServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform;

namespace Tools.Tests.DevServer;

/// <summary>The web-request client over HTTP, against the in-process server and a few test endpoints.</summary>
public sealed class WebRequestHttpTests : ServerTestBase
{
    protected override void Configure(DevServerOptions options)
    {
        options.ConfigureEndpoints = app =>
        {
            // Replies with method, content type, cookie, X-Test and body joined by "|". An absent
            // header leaves its place empty, so a bare GET reads "GET||||".
            app.Map("/test/echo", async (HttpContext context) =>
            {
                using var reader = new StreamReader(context.Request.Body);
                var body = await reader.ReadToEndAsync();
                var cookie = context.Request.Headers.Cookie.ToString();
                await context.Response.WriteAsync(
                    $"{context.Request.Method}|{context.Request.ContentType}|{cookie}|{context.Request.Headers["X-Test"]}|{body}");
            });
            app.MapGet("/test/cookie", (HttpContext context) =>
            {
                context.Response.Headers.SetCookie = "JSESSIONID=abc; Path=/";
                context.Response.Headers["X-Multi"] = new(["one", "two"]);
                return "set";
            });
            // Mapped for every method, so GET and POST can both be tried; without a "to" value it
            // leads to the echo endpoint.
            app.Map("/test/redirect", (HttpContext context) =>
                Results.Redirect(context.Request.Query["to"].ToString() is { Length: > 0 } to ? to : "/test/echo"));
        };
    }

    /// <summary>
    /// Paths are given without a leading slash, as in "test/echo", because the base address already
    /// ends in one.
    /// </summary>
    private string Url(string path) => Server.BaseUrl + path;

    [Fact]
    public void GetsBytesTextAndUpperCasedHeaders()
    {
        File.WriteAllText(Path.Combine(ContentRoot, "Android", "notes.txt"), "hello 你好");
        using var request = Run(WebRequest.Get(Server.UpdateUrl + "Android/notes.txt"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello 你好", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello 你好"), request.Bytes);
        // The dictionary is read by upper-cased name, while GetResponseHeader takes the usual
        // spelling.
        Assert.Equal("application/octet-stream", request.ResponseHeaders["CONTENT-TYPE"]);
        Assert.Equal("application/octet-stream", request.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void FormPostIsUrlEncodedInFieldOrder()
    {
        // The data holds characters that have a meaning in a form body: a bare "&" would start a
        // new field and a bare "+" would be read back as a space. So "+" becomes %2B, "&" becomes
        // %26 and the space becomes "+".
        var form = Form(1001, "ab+/=c d&e");
        using var request = Run(WebRequest.Post(Url("test/echo"), form));
        Assert.Equal("POST|application/x-www-form-urlencoded|||cmd=1001&data=ab%2B%2F%3Dc+d%26e", request.Text);
    }

    [Fact]
    public void RawPostCarriesExactlyTheGivenHeadersAndAFormTypeByDefault()
    {
        var headers = new Dictionary<string, string> { ["Cookie"] = "JSESSIONID=abc; Path=/; HttpOnly", ["X-Test"] = "1" };
        // The headers name no content type, yet the echo shows the form type. The cookie arrives
        // with its attributes, exactly as given.
        using var request = Run(WebRequest.Post(Url("test/echo"), Encoding.UTF8.GetBytes("cmd=1"), headers));
        Assert.Equal("POST|application/x-www-form-urlencoded|JSESSIONID=abc; Path=/; HttpOnly|1|cmd=1", request.Text);
    }

    [Fact]
    public void TheClientKeepsNoCookiesOfItsOwn()
    {
        using var first = Run(WebRequest.Get(Url("test/cookie")));
        Assert.Equal("JSESSIONID=abc; Path=/", first.ResponseHeaders["SET-COOKIE"]);
        // The two X-Multi values come back as one entry, joined with a comma and a space.
        Assert.Equal("one, two", first.ResponseHeaders["X-MULTI"]);
        // A kept cookie would show up in the third place of this echo.
        using var second = Run(WebRequest.Get(Url("test/echo")));
        Assert.Equal("GET||||", second.Text);
    }

    [Fact]
    public void MissingPageIsAProtocolErrorWithItsBody()
    {
        using var request = Run(WebRequest.Get(Server.UpdateUrl + "Android/none.bin"));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("not found", request.Text);
    }

    [Fact]
    public void ClosedConnectionIsAConnectionError()
    {
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "pkg"), [1, 2]);
        Server.Faults.SetFile("Android/pkg", FaultMode.CloseConnection);
        using var request = Run(WebRequest.Get(Server.UpdateUrl + "Android/pkg"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // No status was received, so the code stays 0, unlike the 404 of a missing page.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task RefusedConnectionIsAConnectionError()
    {
        // Port 0 lets the system pick a free port; once the server is disposed, nothing listens at
        // the address it had.
        var closed = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, LinkSettings = TestSettings });
        var url = closed.UpdateUrl + "x";
        await closed.DisposeAsync();
        using var request = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void SlowReplyRunsIntoTheTimeLimit()
    {
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "pkg"), [1]);
        // The delay is far longer than the 300 ms limit, so the limit is what ends the request.
        Server.Faults.SlowDelay = TimeSpan.FromMinutes(1);
        Server.Faults.SetFile("Android/pkg", FaultMode.Slow);
        using var request = WebRequest.Get(Server.UpdateUrl + "Android/pkg");
        request.Timeout = TimeSpan.FromMilliseconds(300);
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void ReleasingARequestInFlightAbortsIt()
    {
        File.WriteAllBytes(Path.Combine(ContentRoot, "Android", "pkg"), [1]);
        Server.Faults.SlowDelay = TimeSpan.FromMinutes(1);
        Server.Faults.SetFile("Android/pkg", FaultMode.Slow);
        // Sent without Run, which would wait for the end, so the request is still in flight when
        // it is disposed.
        var request = WebRequest.Get(Server.UpdateUrl + "Android/pkg").Send();
        request.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        MainThread.RunPending();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void GetFollowsRedirectsButPostDoesNot()
    {
        using var get = Run(WebRequest.Get(Url("test/redirect")));
        Assert.Equal("GET||||", get.Text);

        using var post = Run(WebRequest.Post(Url("test/redirect"), Form(1, "x")));
        // The POST ends on the redirect itself, with its target left readable in the LOCATION
        // header.
        Assert.Equal(302, post.ResponseCode);
        Assert.Equal("/test/echo", post.ResponseHeaders["LOCATION"]);
    }

    [Fact]
    public async Task RedirectToAnotherHostDropsTheCookie()
    {
        await using var other = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            LinkSettings = TestSettings,
            ConfigureEndpoints = app => app.MapGet("/test/echo", (HttpContext c) => "cookie=" + c.Request.Headers.Cookie),
        });
        // The target is escaped to survive as a single query value. The reply "cookie=" proves
        // both that the second server was reached and that it got no cookie.
        using var request = WebRequest.Get(Url("test/redirect?to=" + Uri.EscapeDataString(other.BaseUrl + "test/echo")));
        request.SetRequestHeader("Cookie", "JSESSIONID=abc");
        Run(request);
        Assert.Equal("cookie=", request.Text);
    }
}
