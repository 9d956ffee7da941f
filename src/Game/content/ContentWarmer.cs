using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Makes the levels' content ahead of need, one piece a frame, while the menu waits for the player: the first
/// level then loads without synthesizing its sounds and textures. It keeps going across scene loads and switches
/// itself off when every piece is made; a level loaded sooner makes what it lacks itself.
/// </summary>
public sealed class ContentWarmer : Component
{
    private IReadOnlyList<Action> steps = [];
    private int next;

    /// <summary>Starts making <paramref name="content"/>'s level pieces in <paramref name="world"/>'s frames.</summary>
    public static ContentWarmer Start(World world, ContentLibrary content)
    {
        var obj = world.CreateObject(nameof(ContentWarmer));
        world.KeepAcrossSceneLoads(obj);
        return obj.AddComponent<ContentWarmer>(w => w.steps = content.LevelContentSteps());
    }

    /// <summary>Whether every piece is made.</summary>
    public bool Done => next >= steps.Count;

    protected override void OnFrame()
    {
        if (Done)
        {
            Enabled = false;
            return;
        }

        steps[next++]();
    }
}
