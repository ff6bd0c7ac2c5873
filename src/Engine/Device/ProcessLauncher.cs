using System.ComponentModel;
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Device;

/// <summary>Starts an outside program with an argument list (never through a shell).</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program without waiting for it; false (with a log line) when it cannot be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}

/// <summary>Starts programs with <see cref="ProcessStartInfo.ArgumentList"/>, so arguments are never parsed by a shell.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    /// <inheritdoc/>
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using Process? p = Process.Start(info);
            return p is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn("could not start " + program + ": " + e.Message);
            return false;
        }
    }
}
