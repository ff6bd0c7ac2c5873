/*
 * Checks how HostOptions.TryParse turns a command line into options or a reason for refusal, and
 * that AppLifecycle raises its static pause and resume events only when focus changes.
 */
using Engine.Hosting;
using Engine.Platform;
using Xunit;

namespace Engine.Tests.Hosting;

public sealed class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_forms()
    {
        // Mixes "--name value" with "--name=value". "--pointer-log" is accepted only because the
        // last argument names it as the program's own option; its value then lands in Extra.
        Assert.True(HostOptions.TryParse(
            ["--data-dir", "/tmp/q", "--resolution=2x", "--window", "900x800", "--screenshot", "s.png", "--frames=12", "--slow-frames", "100", "--pointer-log", "p.log"],
            out HostOptions o, out string error, ["--pointer-log"]), error);

        Assert.Equal("/tmp/q", o.DataDirectory);
        Assert.Equal("2x", o.Resolution);
        Assert.Equal((900, 800), o.WindowSize);
        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal(100, o.SlowFrameMs);
        Assert.Equal("p.log", o.Extra["--pointer-log"]);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Some rows are well formed but still refused: "--screenshot" stands here without the
    /// "--frames" it has above, and "--pointer-log" isn't declared to this call.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--resolution", "3x")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--slow-frames", "-1")]
    [InlineData("--slow-frames", "60000")]
    [InlineData("--window", "900")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "900x-1")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "s.png")]
    [InlineData("--pointer-log", "p.log")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Help_is_recognised_and_the_usage_lists_the_program_options()
    {
        Assert.True(HostOptions.TryParse(["-h"], out HostOptions o, out _));
        Assert.True(o.ShowHelp);
        string usage = HostOptions.Usage("quillwick", ["  --extra X    something"]);
        Assert.Contains("--screenshot FILE", usage, StringComparison.Ordinal);
        // The program's own lines come last, with no line break after them.
        Assert.EndsWith("something", usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Lifecycle_events_come_in_pairs_and_only_on_a_change()
    {
        // The state is static and outlives a test, so it is reset before and after.
        AppLifecycle.Reset();
        var seen = new List<string>();
        AppLifecycle.Paused += () => seen.Add("paused");
        AppLifecycle.Resumed += () => seen.Add("resumed");

        // Focus already counts as held after a reset, so this raises nothing; the repeated values
        // below are swallowed the same way, leaving one pair from five calls.
        AppLifecycle.NotifyFocus(true);
        AppLifecycle.NotifyFocus(false);
        AppLifecycle.NotifyFocus(false);
        Assert.True(AppLifecycle.IsPaused);
        AppLifecycle.NotifyFocus(true);
        AppLifecycle.NotifyFocus(true);

        Assert.Equal(["paused", "resumed"], seen);
        AppLifecycle.Reset();
    }
}
