/*
 * Checks which components hear that the application was paused and resumed: three listeners record
 * what they are told, and only the enabled one on an active object may end up with both
 * notifications.
 */
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Core;

public class ApplicationPauseTests
{
    [Fact]
    public void Going_to_the_background_and_back_reaches_enabled_components_of_active_objects_only()
    {
        var world = new World();
        var active = world.CreateObject("active").AddComponent<PauseListener>();
        var disabled = world.CreateObject("disabled").AddComponent<PauseListener>(c => c.Enabled = false);
        var hidden = world.CreateObject("hidden").AddComponent<PauseListener>();
        hidden.SceneObject.SetActive(false);
        // A frame runs first, so the notices arrive at components that are already in the running
        // world.
        world.RunFrame(1.0 / 60.0);

        world.NotifyApplicationPause(true);
        world.NotifyApplicationPause(false);

        Assert.Equal([true, false], active.Heard);
        Assert.Empty(disabled.Heard);
        Assert.Empty(hidden.Heard);
    }

    private sealed class PauseListener : Component
    {
        public List<bool> Heard { get; } = [];

        protected override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }
}
