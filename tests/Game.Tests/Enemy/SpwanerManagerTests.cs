/*
 * Checks how the enemy spawner fills its points on the first run, where it puts replacements, what
 * a revive adds and how long a change of target lasts. Each test gets its spawner from the Manager
 * helper, which has already run one frame, so the first batch of soldiers exists when it returns.
 * Soldiers are then traced back to points by their position.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Tests.Match;

namespace FrontierSiege.Game.Tests.Enemy;

[Collection(LevelCollection.Name)]
public sealed class SpwanerManagerTests
{
    private static (SpwanerManager Manager, List<SceneObject> Points) Manager(SoldierWorld w, int templates, int points, Action<SpwanerManager>? before = null)
    {
        var spots = new List<SceneObject>();
        for (int i = 0; i < points; i++)
        {
            var spot = w.World.CreateObject("Point" + i);
            // Points lie 6 m apart, at x = -12, -6, 0, 6 and 12 for five of them, so the 0.5 m
            // match in NearestPoint can fit only one.
            spot.Transform.Position = new Vector3((i * 6f) - 12f, 0f, -20f);
            spots.Add(spot);
        }

        var clones = Enumerable.Range(0, templates).Select(i => w.Template("Soldier" + i)).ToList();
        var holder = w.World.CreateObject("Spawner");
        // The holder stays inactive until before has run, so that settings and calls made there
        // come ahead of the spawner's first run.
        holder.SetActive(false);
        var manager = holder.AddComponent<SpwanerManager>(m =>
        {
            m.point = spots;
            m.clone = clones;
        });
        before?.Invoke(manager);
        holder.SetActive(true);
        w.Frame();
        return (manager, spots);
    }

    /// <summary>
    /// Gives -1 for a soldier near no point, which makes the comparisons with the expected numbers
    /// fail.
    /// </summary>
    private static int NearestPoint(List<SceneObject> points, Vector3 at) =>
        points.FindIndex(p => Vector3.Distance(p.Transform.Position, at) < 0.5f);

    [Fact]
    public void The_first_run_fills_every_point_and_replacements_come_only_at_the_points_numbered_like_templates()
    {
        using var w = new SoldierWorld();
        var (manager, points) = Manager(w, templates: 3, points: 5);
        Assert.Equal(5, w.World.FindAll<AI>().Count);
        Assert.Equal(Enumerable.Range(0, 5), w.World.FindAll<AI>().Select(ai => NearestPoint(points, ai.Transform.Position)).Order());

        // Remembering the first five soldiers lets the check below look at replacements alone.
        // With three templates and five points, points 3 and 4 must stay unused over all sixty
        // calls.
        var before = w.World.FindAll<AI>().ToHashSet();
        for (int i = 0; i < 60; i++)
        {
            manager.SpawnMe();
        }

        var used = w.World.FindAll<AI>().Where(ai => !before.Contains(ai)).Select(ai => NearestPoint(points, ai.Transform.Position)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, used);
    }

    [Fact]
    public void A_revive_adds_a_soldier_per_point_to_those_still_alive_and_draws_one_look_for_all()
    {
        using var w = new SoldierWorld();
        var material = new Material("Enemy Body", Color.White);
        var skins = Enumerable.Range(0, 5).Select(i => new Texture2D("skin" + i, 1, 1)).ToList();
        var (manager, _) = Manager(w, templates: 2, points: 4, m => m.AISystem = [new RandomSpawn { AIMat = material, AITexture = skins }]);
        Assert.Contains(material.MainTexture!, skins);
        var soldiers = w.World.FindAll<AI>();
        // Two of the four soldiers are removed at once, so the revive has 2 survivors and adds 4,
        // one per point, which gives 6 rather than a refill to 4.
        w.World.DestroyNow(soldiers[0].SceneObject);
        w.World.DestroyNow(soldiers[1].SceneObject);

        manager.ResetAI();
        w.Frame();
        Assert.Equal(6, w.World.FindAll<AI>().Count);
    }

    [Fact]
    public void Turning_the_templates_on_the_base_before_the_first_run_concerns_that_run_only()
    {
        using var w = new SoldierWorld();
        // The call comes before the first run, so its three soldiers go for the base, while the
        // templates are back on the player afterwards. The one soldier spawned later is therefore
        // the only one to hunt the player.
        var (manager, _) = Manager(w, templates: 2, points: 3, m => m.Action_AI_Target());
        Assert.All(w.World.FindAll<AI>(), ai => Assert.Equal(ObjectTags.ProtectBaseAI, ai.TargetTag));
        Assert.All(manager.clone, t => Assert.Equal(ObjectTags.Player, t.GetComponent<AI>()!.TargetTag));

        manager.SpawnMe();
        w.Frame();
        Assert.Single(w.World.FindAll<AI>(), ai => ai.TargetTag == ObjectTags.Player);
    }
}
