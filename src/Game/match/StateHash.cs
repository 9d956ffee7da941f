using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Match;

/// <summary>
/// A fingerprint of a running match, equal for two runs only when they agree to the bit: the frame and the game
/// clock, where every soldier and loose body is, every soldier's health, the coins earned and saved, and the
/// survival clock. The camera is left out: how near it is shown changes nothing in the match.
/// </summary>
public static class StateHash
{
    public static ulong Of(World world)
    {
        var hash = new Fnv1a();
        hash.Add(world.Time.FrameCount);
        hash.Add(world.Time.TimeAsDouble);
        foreach (var health in world.FindAll<Player_Health>())
        {
            hash.Add(health.Transform.Position);
            hash.Add(health.playerHealth);
        }

        foreach (var soldier in world.FindAll<AI>())
        {
            hash.Add(soldier.Transform.Position);
            hash.Add(soldier.health);
        }

        foreach (var body in world.FindAll<Rigidbody>())
        {
            hash.Add(body.Transform.Position);
        }

        hash.Add(GamePlayUI.instant?.coins ?? 0);
        hash.Add(world.Store.GetInt(SavedProgress.CoinsSave));
        hash.Add(Survivaltimer.instant?.secondsStore ?? 0f);
        return hash.Value;
    }

    /// <summary>64-bit FNV-1a over the values' bits.</summary>
    private struct Fnv1a()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(long bits)
        {
            for (int i = 0; i < 8; i++)
            {
                Value = (Value ^ (byte)(bits >> (8 * i))) * 1099511628211UL;
            }
        }

        public void Add(int value) => Add((long)value);

        public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

        public void Add(double value) => Add(BitConverter.DoubleToInt64Bits(value));

        public void Add(Vector3 value)
        {
            Add(value.X);
            Add(value.Y);
            Add(value.Z);
        }
    }
}
