using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Core;

public class MessageTests
{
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
        world.Messages.Send(obj, "NewPosition", null, required);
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

        world.Messages.Send(obj, "Take", 7.5f);
        world.Messages.Send(obj, "Take", new Blow(3f, source));
        world.Messages.Send(obj, "ApplyDamage", new Blow(9.9f, source));

        Assert.Equal([new Blow(7.5f, null), new Blow(3f, source)], blows.Taken);
        Assert.Equal([9], numbers.Hits);
        Assert.DoesNotContain(world.Log.Recent(), l => l.Level == LogLevel.Error);
    }

    private readonly record struct Blow(float Amount, SceneObject? Source)
    {
        public static implicit operator Blow(float amount) => new(amount, null);

        public static implicit operator float(Blow blow) => blow.Amount;
    }

    private sealed class Blows : Component
    {
        public readonly List<Blow> Taken = [];

        public void Take(Blow blow) => Taken.Add(blow);
    }

    private sealed class Health : Component
    {
        public readonly List<int> Hits = [];

        public void ApplyDamage(int damage) => Hits.Add(damage);

        public void Reset() => Hits.Add(0);
    }
}
