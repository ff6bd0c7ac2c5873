using System.Net.NetworkInformation;

namespace Engine.Net;

/// <summary>Tells whether a network is up (not whether a given server answers).</summary>
public interface INetworkReachability
{
    /// <summary>True when the device has a working network other than loopback.</summary>
    bool IsReachable { get; }
}

/// <summary>The system's view: any interface that is up and not loopback or a tunnel.</summary>
public sealed class SystemReachability : INetworkReachability
{
    /// <inheritdoc/>
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}

/// <summary>A reachability that answers what it is told (tests, and a setting that forces offline).</summary>
public sealed class FixedReachability(bool reachable) : INetworkReachability
{
    /// <inheritdoc/>
    public bool IsReachable { get; set; } = reachable;
}

/// <summary>The reachability in use; the system's unless a test or setting replaces it.</summary>
public static class Reachability
{
    /// <summary>The source of the answer.</summary>
    public static INetworkReachability Current { get; set; } = new SystemReachability();

    /// <summary>True when a network is up.</summary>
    public static bool IsReachable => Current.IsReachable;
}
