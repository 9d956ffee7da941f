using System.Numerics;
using FrontierSiege.Net.Protocol;

namespace FrontierSiege.Game.Network;

/// <summary>
/// What a soldier's owner streams to the other players, twenty times a second: where it stands and faces, how
/// it moves (the walk and strafe of its animation), and the three fields every copy needs to replay it: the
/// firing flag, the weapon in hand and the grenades left.
/// </summary>
public struct SoldierState
{
    /// <summary>Bytes of one state on the wire.</summary>
    public const int Size = (6 * sizeof(float)) + 3 + (2 * sizeof(int));

    public Vector3 Position;

    /// <summary>Degrees about the vertical.</summary>
    public float Yaw;

    public float Forward;
    public float Strafe;
    public bool Walking;
    public bool IsFiring;
    public bool Dead;
    public int currentWeapons;
    public int grenadeCount;

    public readonly void Write(PacketWriter writer)
    {
        writer.WriteFloat(Position.X);
        writer.WriteFloat(Position.Y);
        writer.WriteFloat(Position.Z);
        writer.WriteFloat(Yaw);
        writer.WriteFloat(Forward);
        writer.WriteFloat(Strafe);
        writer.WriteBool(Walking);
        writer.WriteBool(IsFiring);
        writer.WriteBool(Dead);
        writer.WriteInt32(currentWeapons);
        writer.WriteInt32(grenadeCount);
    }

    /// <summary>Reads a state; false for a state of the wrong size, which is then left alone.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out SoldierState state)
    {
        state = default;
        if (bytes.Length != Size)
        {
            return false;
        }

        var reader = new PacketReader(bytes);
        state.Position = new Vector3(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        state.Yaw = reader.ReadFloat();
        state.Forward = reader.ReadFloat();
        state.Strafe = reader.ReadFloat();
        state.Walking = reader.ReadBool();
        state.IsFiring = reader.ReadBool();
        state.Dead = reader.ReadBool();
        state.currentWeapons = reader.ReadInt32();
        state.grenadeCount = reader.ReadInt32();
        return reader.IsComplete && float.IsFinite(state.Position.X) && float.IsFinite(state.Position.Y) && float.IsFinite(state.Position.Z) && float.IsFinite(state.Yaw);
    }

    /// <summary>
    /// The state a fraction <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/>:
    /// placement, facing (the short way round) and motion blended; the flags and counts are the later state's.
    /// </summary>
    public static SoldierState Lerp(in SoldierState from, in SoldierState to, float t)
    {
        var state = to;
        state.Position = Vector3.Lerp(from.Position, to.Position, t);
        float turn = ((((to.Yaw - from.Yaw) % 360f) + 540f) % 360f) - 180f;
        state.Yaw = from.Yaw + (turn * t);
        state.Forward = from.Forward + ((to.Forward - from.Forward) * t);
        state.Strafe = from.Strafe + ((to.Strafe - from.Strafe) * t);
        return state;
    }
}
