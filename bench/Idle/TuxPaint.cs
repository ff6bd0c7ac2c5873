using System.Diagnostics;

namespace Bench.Idle;

/// <summary>Tux Paint, the peer program the idle and tap benchmarks measure beside the app when it is installed (bench/setup.sh adds it).</summary>
internal static class TuxPaint
{
    /// <summary>The installed program, or null.</summary>
    public static string? Find() => new[] { "/usr/games/tuxpaint", "/usr/bin/tuxpaint" }.FirstOrDefault(File.Exists);

    /// <summary>Tux Paint in an 800 × 600 window with no sound, its settings under <paramref name="home"/>.</summary>
    public static ProcessStartInfo Start(string exe, string home)
    {
        Directory.CreateDirectory(home);
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--windowed", "--800x600", "--nosound", "--nolockfile", "--noprint" })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["HOME"] = home;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        return info;
    }
}
