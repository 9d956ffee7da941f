/*
 * Requires 100 server ticks, with eight clients already in rooms, to allocate no managed memory.
 */
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Net.Tests.Server;

public class TickTests
{
    [Fact]
    public void A_server_with_rooms_ticks_without_allocating()
    {
        using var rig = new MemoryRig();
        for (int i = 0; i < 8; i++)
        {
            rig.Joiner();
        }

        // A second of stepping settles the joins first, so that their allocations are not counted.
        rig.Step(1000);
        Assert.All(rig.Clients, c => Assert.True(c.InRoom));

        // Only the server's ticks are measured; the clients read what it sent between them.
        Action tick = () =>
        {
            rig.Clock.Advance(MemoryRig.StepMilliseconds);
            rig.Server.Tick();
        };
        long allocated = 0;
        for (int i = 0; i < 100; i++)
        {
            // Summed over the ticks, so a single allocation in any of them fails the test.
            allocated += Allocations.During(tick);
            rig.Clients.ForEach(c => c.Poll());
        }

        Assert.Equal(0, allocated);
    }
}
