using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Desktop.Tests.Window;

/// <summary>Drives the program's window from outside, as a person would: xdotool pointer and key events, and waiting for what follows.</summary>
internal static class WindowDriver
{
    /// <summary>Seconds a window test waits for what it expects before failing: long enough for a machine whose cores are all busy.</summary>
    public const double Patience = 90;

    /// <summary>Runs xdotool with the arguments and returns what it printed; fails the test when it fails or hangs.</summary>
    public static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(Patience)), "xdotool hung");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + p.StandardError.ReadToEnd());
        return text;
    }

    /// <summary>Polls the condition every 50 ms until it holds or the seconds run out.</summary>
    public static bool Until(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return condition();
    }

    /// <summary>Polls the condition until it holds; fails with <paramref name="what"/> and <paramref name="detail"/> when the seconds run out.</summary>
    public static void Expect(string what, Func<bool> condition, Func<string>? detail = null, double seconds = Patience)
    {
        if (!Until(condition, seconds))
        {
            Assert.Fail("waited " + seconds.ToString(CultureInfo.InvariantCulture) + " s for " + what + (detail is null ? "" : ": " + detail()));
        }
    }

    /// <summary>The window's place on the root window and its size, in pixels.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string window)
    {
        int x = 0, y = 0, width = 0, height = 0;
        foreach (string line in Xdotool("getwindowgeometry", "--shell", window).Split('\n'))
        {
            string[] kv = line.Trim().Split('=');
            if (kv.Length == 2 && int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                switch (kv[0])
                {
                    case "X": x = v; break;
                    case "Y": y = v; break;
                    case "WIDTH": width = v; break;
                    case "HEIGHT": height = v; break;
                }
            }
        }

        return (x, y, width, height);
    }

    /// <summary>The id of the program's visible window.</summary>
    public static string FindWindow() => Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();

    /// <summary>Clicks at window pixels (from the top-left), holding the button 40 ms.</summary>
    public static void Click(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, Num(x), Num(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.04", "mouseup", "1", "sleep", "0.1");

    /// <summary>Presses and releases each key (xdotool key names), holding each 30 ms.</summary>
    public static void Keys(string window, params string[] keys)
    {
        var args = new List<string> { "windowfocus", "--sync", window };
        foreach (string k in keys)
        {
            args.AddRange(["keydown", k, "sleep", "0.03", "keyup", k, "sleep", "0.05"]);
        }

        Xdotool([.. args]);
    }

    /// <summary>A whole number in the invariant culture.</summary>
    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
