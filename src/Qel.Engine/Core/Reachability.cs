using System.Net.NetworkInformation;
using Qel.Engine.Net;

namespace Qel.Engine;

/// <summary>
/// Whether the device has any network at all: a network interface other than loopback is up, or the game server is
/// on this machine (then no network is needed). It sends nothing. Tests set <see cref="Override"/> for their world.
/// </summary>
public static class NetworkReachability
{
    private sealed class State { public bool? Override; }

    private static readonly PerWorld<State> state = new();

    /// <summary>When set, the answer for the current world; null asks the device.</summary>
    public static bool? Override
    {
        get => state.Value.Override;
        set => state.Value.Override = value;
    }

    public static bool IsReachable => Override ?? (IsLoopback(GameHttp.Current.BaseAddress) || AnyInterfaceUp());

    public static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.IsLoopback || string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase));

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return true; // a device that cannot say is not called offline
        }
    }
}
