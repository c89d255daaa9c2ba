using System.Net;
using System.Net.Sockets;

namespace Qel.Net.Transport;

/// <summary>
/// What a listening side that hears strangers accepts. Until the owner admits a connection (<see cref="ITransport.Admit"/>,
/// after its check-in) it may send only messages of <see cref="FirstMessageBytes"/> or less, never one in fragments, and
/// must be admitted within <see cref="AdmitSeconds"/>; after that no message may exceed <see cref="MessageBytes"/>.
/// A connection that breaks a limit is closed, and what it sent is not kept. <see cref="PerAddress"/> connections at
/// most come from one address (an IPv6 address counts by its /64).
/// </summary>
/// <param name="Refused">Called with a short kind ("oversized message", …), the address and a line for the log.</param>
public sealed record InboundLimits(int FirstMessageBytes, int MessageBytes, double AdmitSeconds, int PerAddress,
    Action<string, string, string>? Refused = null);

/// <summary>The client address a limit or a log count is kept for.</summary>
public static class AddressGroup
{
    /// <summary>IPv4 as it is (also when mapped into IPv6); IPv6 by its /64, the block one subscriber usually holds.</summary>
    public static string Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>The group of an address written as text; text that is no address stays as it is.</summary>
    public static string Of(string address) => IPAddress.TryParse(address, out var a) ? Of(a) : address;
}
