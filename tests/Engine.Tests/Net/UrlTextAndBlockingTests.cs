/*
 * Pins down the text rules for addresses in UrlText, the blocking status call in Http and the
 * replaceable Reachability.Current. The UrlText cases are pure string checks. The Http cases need
 * a LoopbackServer but no pumping, because the call waits on the calling thread and returns a
 * status, or -1 when it has none. Reachability is static state, so its test puts the old value
 * back.
 */
using Engine.Net;
using TestSupport;
using Xunit;

namespace Engine.Tests.Net;

public sealed class UrlTextAndBlockingTests
{
    /// <summary>
    /// One character can become several escapes: the accented letter is two bytes in UTF-8 and so
    /// gives "%C3%A9". Each pair is checked in both directions, so Unescape has to turn a plus back
    /// into a space.
    /// </summary>
    [Theory]
    [InlineData("Contact us", "Contact+us")]
    [InlineData("a&b=c?d", "a%26b%3Dc%3Fd")]
    [InlineData("caf\u00e9", "caf%C3%A9")]
    [InlineData("", "")]
    public void Escaping_uses_utf8_percent_forms_and_a_plus_for_space(string text, string escaped)
    {
        Assert.Equal(escaped, UrlText.Escape(text));
        Assert.Equal(text, UrlText.Unescape(escaped));
    }

    [Fact]
    public void The_cache_buster_appends_a_number_below_9999()
    {
        // The fixed seed makes each run draw the same 200 numbers, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            string url = UrlText.AddCacheBuster("http://host/en/version.txt", rng);
            // The 5 is the length of "?rnd=", and parsing runs to the end of the text, so nothing
            // may follow the number. If the marker were missing, IndexOf would give -1 and the
            // parse would fail on "://host".
            int n = int.Parse(url[(url.IndexOf("?rnd=", StringComparison.Ordinal) + 5)..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(n, 0, 9998);
        }

        // An address that already has a query gets "&", since a second "?" would not start a new
        // parameter.
        Assert.Contains("?a=1&rnd=", UrlText.AddCacheBuster("http://host/x?a=1", rng));
    }

    /// <summary>
    /// Surplus leading slashes shrink to one, and the slash before a drive letter goes, so
    /// "/C:/Users/x.png" becomes "C:/Users/x.png". "#" and "%20" stay as written.
    /// </summary>
    [Theory]
    [InlineData("file:///home/kid/a b#c.png", "/home/kid/a b#c.png")]
    [InlineData("file://" + "/home/kid/x%20y.png", "/home/kid/x%20y.png")]
    [InlineData("file:////home/kid/x", "/home/kid/x")]
    [InlineData("file:///C:/Users/x.png", "C:/Users/x.png")]
    public void File_paths_are_taken_literally(string url, string path) => Assert.Equal(path, UrlText.FilePathOf(url));

    /// <summary>
    /// Error statuses come back as they are; 503 is an answer and must not turn into -1.
    /// </summary>
    [Theory]
    [InlineData(200, 200)]
    [InlineData(298, 298)]
    [InlineData(299, 299)]
    [InlineData(503, 503)]
    public void The_blocking_get_answers_with_the_status(int status, int expected)
    {
        using var server = new LoopbackServer();
        server.Fail("page", status);
        Assert.Equal(expected, Http.GetStatusBlocking(server.Url("page"), TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void The_blocking_get_gives_up_within_its_time_out_and_refuses_non_http_addresses()
    {
        using var server = new LoopbackServer();
        server.Delay("slow", TimeSpan.FromSeconds(20));
        using var log = new LogCapture();
        // The same -1 stands for a time-out and for a refused address, so only the log tells a
        // caller which one happened.
        Assert.Equal(-1, Http.GetStatusBlocking(server.Url("slow"), TimeSpan.FromMilliseconds(300)));

        // It gave up on its own: the server's answer had not ended yet.
        Assert.DoesNotContain("/slow", server.Answered);
        Assert.Equal(-1, Http.GetStatusBlocking("file:///etc/hostname", TimeSpan.FromSeconds(1)));
        Assert.True(log.HasProblem("timed out"));
    }

    [Fact]
    public void Reachability_can_be_set_by_tests()
    {
        INetworkReachability old = Reachability.Current;
        try
        {
            Reachability.Current = new FixedReachability(false);
            Assert.False(Reachability.IsReachable);
            Reachability.Current = new FixedReachability(true);
            Assert.True(Reachability.IsReachable);
        }
        finally
        {
            // Current is shared by the whole process. Without the finally, a failed assertion
            // would leave a fixed answer behind for whatever runs next.
            Reachability.Current = old;
        }
    }
}
