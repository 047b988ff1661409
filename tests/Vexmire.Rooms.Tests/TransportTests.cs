using System.Net;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

public sealed class TransportTests
{
    public static TheoryData<int, bool> ReceiveBuffers => new()
    {
        { 0, false },
        { 256 * 1024, true },
        { 2 * 1024 * 1024, true },
    };

    [Theory]
    [MemberData(nameof(ReceiveBuffers))]
    public void TheSocketGetsTheReceiveBufferAskedFor(int bytes, bool applied)
    {
        // Both asks stay under the kernel's usual cap (net.core.rmem_max), so the grant must cover them whole; a
        // LiteNetLib that stopped exposing its socket would leave the grant at zero.
        using var transport = new LiteNetTransport(manualMode: true) { ReceiveBufferBytes = bytes };
        Assert.True(transport.Listen(IPAddress.Loopback, 0));
        if (applied)
        {
            var effective = OperatingSystem.IsLinux() ? transport.GrantedReceiveBufferBytes / 2 : transport.GrantedReceiveBufferBytes;
            Assert.True(effective >= Math.Min(bytes, KernelCap()), $"granted {transport.GrantedReceiveBufferBytes} bytes for {bytes} asked");
        }
        else
        {
            Assert.Equal(0, transport.GrantedReceiveBufferBytes);
        }
    }

    private static int KernelCap() =>
        File.Exists("/proc/sys/net/core/rmem_max") ? int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
}
