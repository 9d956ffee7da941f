using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Tests.Match;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Combat;

[Collection(LevelCollection.Name)]
public sealed class PlayerFightTests
{
    private const int Unkillable = 100_000_000;

    [Fact]
    public void A_player_firing_at_the_soldiers_allocates_next_to_nothing_once_warm()
    {
        var shooter = new NearestSoldierShooter();
        using var level = new LevelFixture(prepare: world => SoldierCommands.UseHere(world, shooter), enemies: true);
        shooter.World = level.World;
        level.StartAndWaitForGo();
        var rifle = level.Soldier.unlockedWeapons[0].GetComponentInChildren<WeaponSystem>()!;
        rifle.infiniteAmmo = true;
        level.Health.maxPlayerHealth = 1e6f;
        level.Health.playerHealth = 1e6f;

        // The soldiers are struck in full but never fall, so that no kill (with its replacement) is counted.
        var soldiers = new List<SceneObject>();
        var known = new HashSet<AI>(64);
        int shots = 0;
        int hits = 0;
        void Fight(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                float lastShot = rifle.m_LastFrameShot;
                level.Frame();
                shots += rifle.m_LastFrameShot != lastShot ? 1 : 0;
                level.World.FindAllWithTag(ObjectTags.EnemyAlly, soldiers);
                foreach (var soldier in soldiers)
                {
                    if (soldier.GetComponent<AI>() is not { } ai)
                    {
                        continue;
                    }

                    hits += !known.Add(ai) && ai.health < Unkillable ? 1 : 0;
                    ai.health = Unkillable;
                }
            }
        }

        // The soldiers come into reach; the pools of projectiles and marks grow to what the fight needs.
        Fight(7200);
        long allocated = Allocations.During(() =>
        {
            (shots, hits) = (0, 0);
            Fight(600);
        });

        // A shot once cost about 4 kB (a new projectile, its marks and its routine), some 400 kB in this window.
        // What is left is not the shots': the level allocates a few hundred bytes now and then with the
        // trigger let go too.
        Assert.True(shots >= 50, $"only {shots} shots");
        Assert.True(hits >= 10, $"only {hits} hits on the soldiers in {shots} shots");
        Assert.True(allocated <= 2048, $"{allocated} B in {shots} shots and {hits} hits");
    }

    [Fact]
    public void A_fallen_soldier_s_corpse_goes_back_to_the_shot_effects_after_two_minutes_and_serves_the_next_one()
    {
        using var level = new LevelFixture(enemies: true);
        level.StartAndWaitForGo();
        level.Health.maxPlayerHealth = 1e6f;
        level.Health.playerHealth = 1e6f;
        level.Run(1);
        AI Living() => level.World.FindAll<AI>().First(ai => !ai.died);
        PooledEffect[] Corpses() => [.. level.World.FindAll<PooledEffect>().Where(e => e.Name.StartsWith("EnemyCorpse", StringComparison.Ordinal))];

        Living().Die(level.Soldier.SceneObject);
        var corpse = Assert.Single(Corpses());
        Assert.True(corpse.InUse);
        level.Run(AI.CorpseSeconds - 1);
        Assert.True(corpse.InUse);
        level.Run(2);
        Assert.False(corpse.InUse);

        var next = Living();
        var at = next.Transform.Position;
        next.Die(level.Soldier.SceneObject);

        Assert.Same(corpse, Assert.Single(Corpses()));
        Assert.True(corpse.InUse);
        Assert.Equal(at, corpse.Transform.Position);
    }

    /// <summary>Turns the player to the nearest soldier and holds the trigger while facing it within about 3 degrees.</summary>
    private sealed class NearestSoldierShooter : ISoldierCommandSource
    {
        private static readonly float AimedCosine = MathF.Cos(3f * MathF.PI / 180f);
        private readonly List<SceneObject> soldiers = [];
        private int frame = -1;
        private SoldierCommand current;

        public World? World { get; set; }

        public SoldierCommand Current
        {
            get
            {
                if (World is { } world && frame != world.Time.FrameCount)
                {
                    frame = world.Time.FrameCount;
                    current = Decide(world);
                }

                return current;
            }
        }

        private SoldierCommand Decide(World world)
        {
            if (PlayerController.instant is not { } player)
            {
                return SoldierCommand.Idle;
            }

            var at = player.Transform.Position;
            world.FindAllWithTag(ObjectTags.EnemyAlly, soldiers);
            Vector3? nearest = null;
            float best = float.MaxValue;
            foreach (var soldier in soldiers)
            {
                float squared = Vector3.DistanceSquared(soldier.Transform.Position, at);
                if (squared < best && soldier.GetComponent<AI>() is { died: false })
                {
                    best = squared;
                    nearest = soldier.Transform.Position;
                }
            }

            if (nearest is not { } target)
            {
                return SoldierCommand.Idle;
            }

            var way = Vector2.Normalize(new Vector2(target.X - at.X, target.Z - at.Z));
            var facing = player.Transform.Forward;
            bool onTarget = Vector2.Dot(Vector2.Normalize(new Vector2(facing.X, facing.Z)), way) > AimedCosine;
            return new SoldierCommand { Aiming = true, Aim = way, Fire = onTarget };
        }
    }
}
