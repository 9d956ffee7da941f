/*
 * Runs 100,000 random property writes and events through a real server on the in-memory rig and
 * through a small model of the rules. For each operation the model decides first, a client then
 * sends the same thing, and one rig step must raise the server's refusal counter by one or leave
 * it alone, as the model said. The two share no state, so their teams, health and write allowances
 * agree only while the model is given the time at which the server acts. At the end the fourth
 * client's view of events and health is compared with the model.
 */
using FrontierSiege.Net.Client;

namespace FrontierSiege.Net.Tests.Server;

/// <summary>
/// Random writes and events from random players against a plain model of the rules: the server must accept exactly
/// what the model accepts, and end with the same health values.
/// </summary>
public class AuthorityModelTests
{
    private const float MaxHealth = 100f;
    private const int RatePerSecond = 20;

    /// <summary>
    /// Players are indexed 0 to 3 like the clients array; teams are 0 for none, then 1 and 2.
    /// </summary>
    private sealed class Model
    {
        public int[] Team { get; } = new int[4];
        /// <summary>
        /// Null means never written. It counts as full health when another player writes, and must
        /// still be absent at the end.
        /// </summary>
        public float?[] Health { get; } = new float?[4];
        public double[] Tokens { get; } = [RatePerSecond, RatePerSecond, RatePerSecond, RatePerSecond];
        public long[] TokensAt { get; } = new long[4];
        /// <summary>
        /// Indexed by team. Starting at infinity lets the first finite value through; after that a
        /// value may only stay or fall.
        /// </summary>
        public float[] Base { get; } = [float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity];
        public bool[] Fallen { get; } = new bool[3];
        public bool TimeUp { get; set; }

        /// <summary>
        /// A player may write its own properties freely, apart from a bad team. On another player
        /// only a lowering of health by an opponent passes, and only while the sender has a token
        /// left.
        /// </summary>
        public bool Write(int sender, int target, string key, object value, long now)
        {
            if (sender == target)
            {
                if (key == RoomClient.TeamKey)
                {
                    if (value is not int team || team is < 0 or > 2)
                    {
                        return false;
                    }

                    Team[sender] = team;
                }
                else if (key == "Health")
                {
                    // The player's own health is not range checked, so NaN and negative numbers
                    // are stored as well. The cast relies on the test generating only int or float
                    // here.
                    Health[sender] = value is float f ? f : (int)value;
                }

                return true;
            }

            // A whole number is refused on another player even when it is in range: the type must
            // be float.
            if (key != "Health" || value is not float health)
            {
                return false;
            }

            if (Team[sender] == 0 || Team[target] == 0 || Team[sender] == Team[target])
            {
                return false;
            }

            var current = Health[target] ?? MaxHealth;
            // Phrased as a negated conjunction so that NaN, which fails each comparison, is
            // refused, whether it is the new value or the current one. Writing 100 to an untouched
            // player is refused too, as it lowers nothing.
            if (!(health >= 0 && health <= MaxHealth && health < current))
            {
                return false;
            }

            // At 20 tokens a second, 50 ms restores one token, up to a store of 20. This comes
            // after the rule checks, so a write refused by them costs nothing.
            Tokens[sender] = Math.Min(RatePerSecond, Tokens[sender] + (now - TokensAt[sender]) * RatePerSecond / 1000.0);
            TokensAt[sender] = now;
            if (Tokens[sender] < 1)
            {
                return false;
            }

            Tokens[sender] -= 1;
            Health[target] = health;
            return true;
        }

        public bool Event(int sender, byte code, object?[] content)
        {
            // Anything but the two known names, including values that are not text, gives team 0,
            // which the callers refuse before using it as an index.
            static int TeamOf(object? o) => o as string == "red" ? 1 : o as string == "blue" ? 2 : 0;
            switch (code)
            {
                case 8:
                    // The shape is tested first, so content[0] exists by the time it is read. An
                    // equal value passes: after 40.25, another 40.25 is accepted and 50 is
                    // refused.
                    if (content is not [string, float f] || TeamOf(content[0]) == 0 || !float.IsFinite(f) || f > Base[TeamOf(content[0])])
                    {
                        return false;
                    }

                    Base[TeamOf(content[0])] = f;
                    return true;
                case 9:
                    if (content is not [string] || TeamOf(content[0]) == 0 || Fallen[TeamOf(content[0])])
                    {
                        return false;
                    }

                    Fallen[TeamOf(content[0])] = true;
                    return true;
                case 10:
                    return content.Length == 0;
                case 11:
                    if (content.Length != 0 || TimeUp)
                    {
                        return false;
                    }

                    TimeUp = true;
                    return true;
                case 12:
                    // Accepted from player 0 alone, with three finite floats; an int in first
                    // place fails the pattern.
                    return sender == 0 && content is [float a, float b, float c] && float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c);
                default:
                    return true;
            }
        }
    }

    [Fact]
    public void TheServerAcceptsExactlyWhatTheModelAccepts()
    {
        using var rig = new MemoryRig(new Net.Server.ServerOptions { MaxHealth = MaxHealth, HealthWritesPerSecond = RatePerSecond });
        var clients = new RoomClient[4];
        for (var i = 0; i < 4; i++)
        {
            clients[i] = rig.Joiner();
            rig.Step();
        }

        var model = new Model();
        var received = 0;
        clients[3].EventReceived += _ => received++;
        var random = new Random(1234);
        // One draw in twenty is NaN and one is infinity. The rest lie from -20 to 129.75 in
        // quarters, which a float holds exactly, so both sides compare identical numbers.
        float Number() => random.Next(20) switch
        {
            0 => float.NaN,
            1 => float.PositiveInfinity,
            _ => random.Next(-20, 130) + (random.Next(4) * 0.25f),
        };
        // Drawn without regard to the event code, so that wrong lengths and types reach each rule.
        object?[] Content() => random.Next(10) switch
        {
            0 => [],
            1 => ["red", Number()],
            2 => ["blue", Number()],
            3 => ["green", Number()],
            4 => ["red"],
            5 => ["blue"],
            6 => [Number(), Number(), Number()],
            7 => [1, Number(), Number()],
            8 => ["red", 5],
            _ => [Number()],
        };

        for (var i = 0; i < 4; i++)
        {
            model.TokensAt[i] = rig.Clock.NowMilliseconds;
        }

        var accepted = 0;
        var acceptedEvents = 0;
        const int operations = 100_000;
        for (var op = 0; op < operations; op++)
        {
            if (random.Next(4) == 0)
            {
                rig.Clock.Advance(random.Next(120));
            }

            var sender = random.Next(4);
            var refusalsBefore = rig.Server.Counters.Refusals;
            bool expected;
            // The server reads the message during the step below, after the clock has moved. With
            // the present time the model would refill too few tokens and could refuse a write the
            // server accepts.
            var processedAt = rig.Clock.NowMilliseconds + MemoryRig.StepMilliseconds;
            if (random.Next(3) == 0)
            {
                // Gives 7 to 13, one code beyond the model's special cases at either end.
                var code = (byte)(random.Next(7) + 7);
                var content = Content();
                expected = model.Event(sender, code, content);
                clients[sender].RaiseEvent(code, content, ReceiverGroup.All, reliable: true);
                acceptedEvents += expected ? 1 : 0;
            }
            else
            {
                // Three writes in eight are to the sender itself: 1/6 chosen outright, plus a
                // quarter of the remaining 5/6.
                var target = random.Next(6) == 0 ? sender : random.Next(4);
                var (key, value) = random.Next(10) switch
                {
                    0 => (RoomClient.TeamKey, (object)random.Next(-1, 4)),
                    1 => ("PrefabName", "Gunner"),
                    2 => ("Health", random.Next(-5, 120)),
                    _ => ("Health", (object)Number()),
                };
                expected = model.Write(sender, target, key, value, processedAt);
                clients[sender].SetPlayerProperties(clients[sender].FindPlayer(clients[target].LocalPlayer.ActorNumber)!, new Dictionary<string, object?> { [key] = value });
            }

            rig.Step(MemoryRig.StepMilliseconds);
            var refused = rig.Server.Counters.Refusals - refusalsBefore;
            // Compared after each operation, so the first disagreement is reported by its number
            // before later state hides its cause.
            Assert.True(refused == (expected ? 0 : 1), $"operation {op}: the model {(expected ? "accepts" : "refuses")} it, the server refused {refused}");
            accepted += expected ? 1 : 0;
        }

        rig.Step();
        Assert.Equal(acceptedEvents, received);
        for (var i = 0; i < 4; i++)
        {
            // Read through the fourth client, so this also checks that accepted writes were passed
            // on. An int is widened to match the model's float.
            var seen = clients[3].FindPlayer(clients[i].LocalPlayer.ActorNumber)!.CustomProperties.GetValueOrDefault("Health");
            Assert.Equal(model.Health[i], seen is int n ? n : (float?)seen);
        }

        // Neither outcome may dominate: at least 10,000 and at most 90,000 operations are
        // accepted.
        Assert.InRange(accepted, operations / 10, operations * 9 / 10);
        Assert.Equal(0, rig.Server.Counters.Dropped);
        Assert.Contains(rig.Log, line => line.StartsWith("refused player", StringComparison.Ordinal));
    }
}
