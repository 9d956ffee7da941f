/*
 * Checks the way back from a failed rematch: the scene tries to join, is refused, and must show
 * the reason with its buttons. The server is a real one on loopback, so the test steps frames
 * against wall-clock time instead of a stepped clock.
 */
using System.Diagnostics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Net.Server;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Network;

/// <summary>The "Loading" scene of a rematch against a real room server on loopback.</summary>
public class LoadingTests
{
    [Fact]
    public void A_rematch_that_finds_no_room_says_why_and_gives_the_try_again_control_back()
    {
        // With no rooms allowed, the join can neither find a room nor open one.
        using var server = EmbeddedServer.Start(options: new ServerOptions { MaxRooms = 0 });
        var world = new World(seed: 7);
        var stepper = new WorldStepper(world);
        // Stored before the scene loads, so that its connection goes to this server.
        world.Store.SetString(NetworkSession.AddressKey, server.Address);
        GameScenes.Register(world);
        world.Scenes.LoadNow(LoadingScene.Name);
        var loading = world.FindAll<Loading>()[0];

        var watch = Stopwatch.StartNew();
        stepper.Frames(1);
        while (loading.isConnecting)
        {
            Assert.True(watch.ElapsedMilliseconds < 5000, "the refused join left the scene connecting");
            stepper.Frames(1);
            // The short sleep gives the server real time to answer between frames.
            Thread.Sleep(2);
        }

        Assert.True(world.Find("controlPanel")!.ActiveSelf, "TRY AGAIN and MAIN MENU should be back");
        Assert.Contains("No room: ", world.Find("feedbackText")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        NetworkSession.Of(world).Close();
    }
}
