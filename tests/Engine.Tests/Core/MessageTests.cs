/*
 * Covers messages sent to components by method name: who receives them, how the argument is
 * converted to the receiver's parameter, which failures are logged, and what sending costs in
 * memory. Send addresses one object, SendUpwards includes its ancestors and Broadcast its
 * descendants. The small components at the end store what they receive in lists or sums, and the
 * tests compare these with the values sent. Blow, which converts implicitly to and from a float,
 * stands for arguments of a custom type.
 */
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Core;

public class MessageTests
{
    /// <summary>
    /// Truncation goes towards zero: 15.9 becomes 15, where rounding would give 16, and -2.7
    /// becomes -2, where rounding down would give -3.
    /// </summary>
    [Theory]
    [InlineData(15.9f, 15)]
    [InlineData(-2.7f, -2)]
    [InlineData(10.0f, 10)]
    [InlineData(0.99f, 0)]
    public void A_real_number_is_truncated_for_a_whole_number_receiver(float sent, int received)
    {
        var world = new World();
        var health = world.CreateObject("soldier").AddComponent<Health>();
        world.Messages.Send(health.SceneObject, "ApplyDamage", sent);
        Assert.Equal([received], health.Hits);
    }

    [Fact]
    public void Messages_reach_the_object_its_ancestors_or_its_descendants()
    {
        var world = new World();
        var root = world.CreateObject("root").AddComponent<Health>();
        var middle = world.CreateObject("middle", root.Transform).AddComponent<Health>();
        var leaf = world.CreateObject("leaf", middle.Transform).AddComponent<Health>();

        // Each call carries its own number, so the lists show which call reached whom. The middle
        // object is part of all three routes and collects 1, 2 and 3.
        world.Messages.Send(middle.SceneObject, "ApplyDamage", 1);
        world.Messages.SendUpwards(middle.SceneObject, "ApplyDamage", 2);
        world.Messages.Broadcast(middle.SceneObject, "ApplyDamage", 3);

        Assert.Equal([2], root.Hits);
        Assert.Equal([1, 2, 3], middle.Hits);
        Assert.Equal([3], leaf.Hits);
    }

    [Fact]
    public void Every_component_with_the_method_receives_it_and_inactive_objects_receive_nothing()
    {
        var world = new World();
        var obj = world.CreateObject("soldier");
        var first = obj.AddComponent<Health>();
        var second = obj.AddComponent<Health>();
        var hidden = world.CreateObject("hidden", obj.Transform).AddComponent<Health>();
        hidden.SceneObject.SetActive(false);

        world.Messages.Broadcast(obj, "ApplyDamage", 5);
        // Sent without an argument to a method without parameters, which notes a 0. Both
        // components on the object must therefore hold 5 and then 0.
        world.Messages.Send(obj, "Reset");

        Assert.Equal([5, 0], first.Hits);
        Assert.Equal([5, 0], second.Hits);
        Assert.Empty(hidden.Hits);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_required_receiver_that_is_missing_is_an_error(bool required, bool expectError)
    {
        var world = new World();
        var obj = world.CreateObject("box");
        world.Messages.Send(obj, "NewPosition", required ? MessageReceiver.Required : MessageReceiver.Optional);
        // The whole text is compared, so a change to the wording in the engine has to be made here
        // too.
        bool logged = world.Log.Recent().Any(l => l.Level == LogLevel.Error && l.Text == "SendMessage NewPosition has no receiver!");
        Assert.Equal(expectError, logged);
    }

    [Fact]
    public void A_type_s_implicit_conversions_carry_a_number_in_and_back_out()
    {
        var world = new World();
        var obj = world.CreateObject("soldier");
        var blows = obj.AddComponent<Blows>();
        var numbers = obj.AddComponent<Health>();
        var source = world.CreateObject("shooter");

        // The float becomes a Blow without a source through the implicit operator. In the third
        // call a Blow goes to a method taking an int, so it passes through float first: 9.9 is
        // then cut to 9.
        world.Messages.Send(obj, "Take", 7.5f);
        world.Messages.Send(obj, "Take", new Blow(3f, source));
        world.Messages.Send(obj, "ApplyDamage", new Blow(9.9f, source));

        Assert.Equal([new Blow(7.5f, null), new Blow(3f, source)], blows.Taken);
        Assert.Equal([9], numbers.Hits);
        Assert.DoesNotContain(world.Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Arguments_convert_by_their_own_type_whatever_type_they_are_sent_as()
    {
        var world = new World();
        var obj = world.CreateObject("soldier");
        var health = obj.AddComponent<Health>();
        var kinds = obj.AddComponent<Kinds>();

        // Wrapped as object, the double must still be treated as a double, giving 12, and the Blow
        // as a Blow, giving 4. The call with no argument hands the int parameter its default, 0.
        world.Messages.Send(obj, "ApplyDamage", (object)12.8);
        world.Messages.Send(obj, "ApplyDamage", (object)new Blow(4.5f, null));
        world.Messages.Send(obj, "ApplyDamage", (short)3);
        world.Messages.Send(obj, "ApplyDamage", (int?)6);
        world.Messages.Send(obj, "ApplyDamage");
        world.Messages.Send(obj, "Scale", 2);
        // Text is parsed as a number, true counts as 1 and null as 0, which gives the list 2, 1.5,
        // 1, 0 together with the int before it.
        world.Messages.Send(obj, "Scale", "1.5");
        world.Messages.Send(obj, "Scale", true);
        // The type argument is spelled out because the compiler cannot infer one from a bare null.
        world.Messages.Send<string?>(obj, "Scale", null);
        world.Messages.Send(obj, "Label", "text");
        world.Messages.Send(obj, "Label", (object)"boxed");
        world.Messages.Send(obj, "Flag", true);
        world.Messages.Send(obj, "Answer", 7f);

        Assert.Equal([12, 4, 3, 6, 0], health.Hits);
        Assert.Equal([2f, 1.5f, 1f, 0f], kinds.Scales);
        Assert.Equal(["text", "boxed"], kinds.Names);
        Assert.Equal([true], kinds.Flags);
        Assert.Equal([7f], kinds.Answers);
        Assert.DoesNotContain(world.Log.Recent(), l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The value 1e12 is a number but lies far beyond the range of an int, so it is refused like
    /// the text is. The error names the runtime type of the argument, not the object type it was
    /// passed as.
    /// </summary>
    [Theory]
    [InlineData("ApplyDamage", "not a number", "Message 'ApplyDamage' to 'soldier' carries a String, which Health cannot take.")]
    [InlineData("ApplyDamage", 1e12f, "Message 'ApplyDamage' to 'soldier' carries a Single, which Health cannot take.")]
    [InlineData("Fail", 1, "Kinds on 'soldier' failed on message 'Fail': System.InvalidOperationException: broken")]
    public void An_argument_the_receiver_cannot_take_or_a_failing_receiver_is_an_error_and_the_others_still_receive(string message, object argument, string error)
    {
        var world = new World();
        var obj = world.CreateObject("soldier");
        obj.AddComponent<Health>();
        obj.AddComponent<Kinds>();
        // Added last, so its turn comes after the component that refuses or throws. Its methods
        // take no parameter, so no argument can be unsuitable for them.
        var last = obj.AddComponent<Listener>();

        world.Messages.Send(obj, message, argument);

        // Only the start is compared, because the logged exception can run on after its message.
        Assert.Contains(world.Log.Recent(), l => l.Level == LogLevel.Error && l.Text.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal([message], last.Heard);
    }

    [Fact]
    public void A_message_with_a_value_argument_allocates_nothing_once_warm()
    {
        var world = new World();
        var root = world.CreateObject("soldier");
        var part = world.CreateObject("arm", root.Transform);
        var blows = root.AddComponent<Blows>();
        var health = root.AddComponent<Health>();
        var kinds = part.AddComponent<Kinds>();
        var source = world.CreateObject("shooter");

        // Covers a custom struct, a struct converted to an int, an int converted to a float on a
        // child, and a name that nobody receives. Clearing keeps the capacity of the lists, so
        // refilling them in later rounds needs no memory.
        void SendAll()
        {
            world.Messages.SendUpwards(part, "Take", new Blow(3f, source));
            world.Messages.SendUpwards(part, "ApplyDamage", new Blow(2.5f, source));
            world.Messages.Broadcast(root, "Scale", 4);
            world.Messages.Send(root, "Missing", 1f);
            blows.Taken.Clear();
            health.Hits.Clear();
            kinds.Scales.Clear();
        }

        // The warm-up round looks up the receivers and grows the lists; the 100 measured rounds
        // must then allocate nothing.
        SendAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            SendAll();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Receivers_bound_ahead_upwards_take_their_first_message_without_looking_them_up()
    {
        var world = new World();
        var carrier = world.CreateObject("carrier").AddComponent<StruckCarrier>();
        // Binding is done while the carrier, and with it the part below, is inactive, so binding
        // ahead must not depend on activity. It is switched on again before sending, since
        // inactive objects receive nothing.
        carrier.SceneObject.SetActive(false);
        var part = world.CreateObject("part", carrier.Transform).AddComponent<StruckPart>();
        world.Messages.BindUpwards<Blow>(part.SceneObject, nameof(StruckPart.Strike));
        carrier.SceneObject.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Messages.SendUpwards(part.SceneObject, nameof(StruckPart.Strike), new Blow(4f, null));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Looking the receivers up and binding them costs some 29 kB the first time; the first call of what was
        // bound ahead still costs a few dozen bytes here.
        Assert.True(allocated < 1024, $"{allocated} B for the first message");
        Assert.Equal((4f, 4f), (part.Taken, carrier.Taken));
    }

    /// <summary>
    /// As a record struct it is compared by value, which the list assertions rely on. The two
    /// operators are what lets a plain number reach a method taking a Blow, and a Blow reach one
    /// taking a number.
    /// </summary>
    private readonly record struct Blow(float Amount, SceneObject? Source)
    {
        public static implicit operator Blow(float amount) => new(amount, null);

        public static implicit operator float(Blow blow) => blow.Amount;
    }

    private sealed class StruckPart : Component
    {
        public float Taken;

        /// <summary>
        /// Adding up instead of overwriting exposes a double delivery: a blow of 4 received twice
        /// would leave 8.
        /// </summary>
        public void Strike(Blow blow) => Taken += blow.Amount;
    }

    /// <summary>
    /// A separate type with the same method, so that binding upwards has to deal with two different
    /// receivers along the way.
    /// </summary>
    private sealed class StruckCarrier : Component
    {
        public float Taken;

        public void Strike(Blow blow) => Taken += blow.Amount;
    }

    private sealed class Blows : Component
    {
        public readonly List<Blow> Taken = [];

        public void Take(Blow blow) => Taken.Add(blow);
    }

    private sealed class Kinds : Component
    {
        public readonly List<float> Scales = [];
        public readonly List<string> Names = [];
        public readonly List<bool> Flags = [];
        public readonly List<float> Answers = [];

        public void Scale(float factor) => Scales.Add(factor);

        /// <summary>
        /// The parameter is an object, so the argument arrives unconverted, and the cast throws for
        /// anything but a string or null.
        /// </summary>
        public void Label(object name) => Names.Add((string)name);

        public void Flag(bool on) => Flags.Add(on);

        // What a receiver returns is dropped.
        public float Answer(float question)
        {
            Answers.Add(question);
            return question * 2f;
        }

        public void Fail(int _) => throw new InvalidOperationException("broken");
    }

    private sealed class Listener : Component
    {
        public readonly List<string> Heard = [];

        public void ApplyDamage() => Heard.Add("ApplyDamage");

        public void Fail() => Heard.Add("Fail");
    }

    private sealed class Health : Component
    {
        public readonly List<int> Hits = [];

        public void ApplyDamage(int damage) => Hits.Add(damage);

        /// <summary>
        /// Notes a 0 so that a reset leaves a trace in the same list, in order with the hits.
        /// </summary>
        public void Reset() => Hits.Add(0);
    }
}
