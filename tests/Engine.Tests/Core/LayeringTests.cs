/*
 * Keeps the engine assembly independent by reading the references compiled into it and rejecting
 * the listed game, network and window assemblies.
 */
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Core;

public class LayeringTests
{
    [Fact]
    public void The_engine_references_no_game_network_or_window_code()
    {
        var references = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        string[] forbidden = ["FrontierSiege.Game", "FrontierSiege.Net", "FrontierSiege.Engine.Raylib", "Raylib-cs", "LiteNetLib"];
        Assert.DoesNotContain(references, r => forbidden.Contains(r, StringComparer.OrdinalIgnoreCase));
        // Proves the list was really read: an empty one would pass the check above.
        Assert.Contains("System.Runtime", references);
    }
}
