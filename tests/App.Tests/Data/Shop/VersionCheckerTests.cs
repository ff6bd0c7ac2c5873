/*
 * Tests how the version checker decides whether to announce a newer build than the running one,
 * which counts as 1.4 here. A test feeds a build element to ParseBuildXML, calls
 * CheckIfBuildUpToDate and then looks at the events gathered in a list. The checker is reached
 * through a static instance and remembers the last prompted version and an expiry stamp under
 * preference keys. Time comes from a field of the test class, so days pass only when a test moves
 * it.
 */
using System.Xml;
using Engine.IO;
using Quillwick.Data.Shop;
using TestSupport;
using Xunit;

namespace App.Tests.Data.Shop;

public sealed class VersionCheckerTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly List<(string Type, VersionInfoVO? Info)> _events = [];
    private DateTime _now = new(2026, 12, 25, 10, 0, 0);

    public VersionCheckerTests()
    {
        // The reset has to come before the next two lines, because the clock and the handler are
        // attached to the instance that Checker returns after it.
        VersionChecker.ResetInstance();
        // The lambda reads the field on each call, so assigning _now in a test moves the checker's
        // time as well.
        Checker.Now = () => _now;
        Checker.OnEvent += (_, type, info) => _events.Add((type, info));
    }

    private static VersionChecker Checker => VersionChecker.instance;

    public void Dispose()
    {
        VersionChecker.ResetInstance();
        _env.Dispose();
    }

    /// <summary>
    /// Both texts go into the markup unescaped, so a caller must not pass a quote in the version or
    /// an angle bracket or ampersand in the message.
    /// </summary>
    private static XmlElement Build(string version, string message = "Get the new one")
    {
        var doc = new XmlDocument();
        doc.LoadXml("<build id='q' bundleid='b' version='" + version + "' date='2026-12-01'><message>" + message + "</message></build>");
        return doc.DocumentElement!;
    }

    [Fact]
    public void A_newer_build_is_announced_once_a_week_and_the_expiry_stamp_moves_ahead()
    {
        // The message holds a backslash followed by the letter n, not a line break; the checker
        // has to turn the pair into a real break, as the check on info.Message shows.
        Checker.ParseBuildXML(Build("1.5", "Line one\\nline two"));

        Checker.CheckIfBuildUpToDate();
        (string type, VersionInfoVO? info) = Assert.Single(_events);
        Assert.Equal(VersionChecker.UPDATE_REQUIRED, type);
        Assert.Equal("1.4", info!.CurrentVersion);
        Assert.Equal("1.5", info.LatestVersion);
        Assert.Equal("2026-12-01", info.Date);
        Assert.Equal("Line one\nline two", info.Message);
        Assert.True(Checker.UpdateRequired);
        Assert.Equal("1.5", Preferences.GetString(VersionChecker.VERSION_CHECK_LAST_VERSION_PROMPTED_KEY));
        Assert.Equal(_now.AddDays(7), QW_ExpiryStamp.Read(VersionChecker.VERSION_CHECK_EXPIRY_KEY));

        // Day 3 lies inside the seven-day stamp and 1.5 was already prompted, so the count stays
        // at one. Five more days make day 8, past the stamp, and the same version is announced
        // again.
        _now = _now.AddDays(3);
        Checker.CheckIfBuildUpToDate();
        Assert.Single(_events);

        _now = _now.AddDays(5);
        Checker.CheckIfBuildUpToDate();
        Assert.Equal(2, _events.Count);
        Assert.Equal(VersionChecker.UPDATE_REQUIRED, _events[1].Type);
    }

    [Fact]
    public void A_version_published_after_the_last_prompt_is_announced_at_once()
    {
        Checker.ParseBuildXML(Build("1.5"));
        Checker.CheckIfBuildUpToDate();
        // The clock stands still, so the stamp from the first check is still valid; only the
        // difference between 1.6 and the stored 1.5 lets the second event through.
        Checker.ParseBuildXML(Build("1.6"));
        Checker.CheckIfBuildUpToDate();

        Assert.Equal(2, _events.Count);
        Assert.Equal("1.6", _events[1].Info!.LatestVersion);
    }

    /// <summary>
    /// Compared with 1.4, version 1.4.1 wins by its extra part, 1.3.9 loses because 3 is below 4
    /// before the 9 counts, and a lone 2 wins on the first part.
    /// </summary>
    [Theory]
    [InlineData("1.4.1", VersionChecker.UPDATE_REQUIRED)]
    [InlineData("1.4", VersionChecker.UPDATE_NOT_REQUIRED)]
    [InlineData("1.3.9", VersionChecker.UPDATE_NOT_REQUIRED)]
    [InlineData("2", VersionChecker.UPDATE_REQUIRED)]
    public void The_newest_version_is_compared_part_by_part(string latest, string expected)
    {
        Checker.ParseBuildXML(Build(latest));
        Checker.CheckIfBuildUpToDate();
        Assert.Equal(expected, Assert.Single(_events).Type);
    }

    [Fact]
    public void A_check_before_any_shop_data_raises_nothing_and_leaves_the_period_for_the_first_known_version()
    {
        Assert.False(Checker.OkToCheckForLatestVersion());
        Checker.CheckIfBuildUpToDate();
        Assert.Empty(_events);
        // A stamp written by this empty check could silence the first real answer for a week, so
        // none may exist until a version is known.
        Assert.Null(QW_ExpiryStamp.Read(VersionChecker.VERSION_CHECK_EXPIRY_KEY));

        Checker.ParseBuildXML(Build("1.4"));
        Checker.CheckIfBuildUpToDate();
        Assert.Equal(VersionChecker.UPDATE_NOT_REQUIRED, Assert.Single(_events).Type);
        Assert.Equal(_now.AddDays(7), QW_ExpiryStamp.Read(VersionChecker.VERSION_CHECK_EXPIRY_KEY));
    }

    /// <summary>
    /// The cases are a letter, an empty text, a negative part and a part too large for a 32-bit
    /// integer. Parsing 1.5 first shows that a bad value leaves the earlier one in place instead of
    /// clearing it.
    /// </summary>
    [Theory]
    [InlineData("1.x")]
    [InlineData("")]
    [InlineData("-1.5")]
    [InlineData("99999999999.0")]
    public void A_build_version_that_cannot_be_compared_is_ignored(string bad)
    {
        Checker.ParseBuildXML(Build("1.5"));
        Checker.ParseBuildXML(Build(bad));
        Assert.Equal("1.5", Checker.LatestBundleVersionVO!.version);
    }

    /// <summary>
    /// Neither stored value can be read in these pairs (there is no month 31, for example), so the
    /// check must act as if nothing had been prompted yet, without throwing.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not a date")]
    [InlineData("1.4.x", "")]
    [InlineData("", "31/31/2026 99:00")]
    public void Corrupt_stored_values_count_as_none(string lastPrompted, string expiry)
    {
        Preferences.SetString(VersionChecker.VERSION_CHECK_LAST_VERSION_PROMPTED_KEY, lastPrompted);
        Preferences.SetString(VersionChecker.VERSION_CHECK_EXPIRY_KEY, expiry);
        Checker.ParseBuildXML(Build("1.5"));

        Checker.CheckIfBuildUpToDate();

        Assert.Equal(VersionChecker.UPDATE_REQUIRED, Assert.Single(_events).Type);
    }
}
