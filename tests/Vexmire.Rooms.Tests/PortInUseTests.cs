using System.Net;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

[Collection(ConsoleCollection.Name)]
public sealed class PortInUseTests
{
    [Fact]
    public void APortInUseIsReportedOnlyInTheServicesOwnWords()
    {
        var printed = new StringWriter();
        var before = Console.Out;
        Console.SetOut(printed);
        try
        {
            using var first = new LiteNetTransport();
            Assert.True(first.Listen(IPAddress.Loopback, 0));
            using var second = new LiteNetTransport();

            Assert.False(second.Listen(IPAddress.Loopback, first.LocalPort));
        }
        finally
        {
            Console.SetOut(before);
        }

        // The library's own line ("[B]Bind exception...") went ahead of the game's message before.
        Assert.DoesNotContain("Bind exception", printed.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>Tests that swap the console's writers run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}
