namespace FrontierSiege.Engine.Core;

/// <summary>Whether a named message that no component receives is an error.</summary>
public enum MessageReceiver
{
    Optional,

    /// <summary>A message that nothing receives logs "SendMessage NAME has no receiver!" as an error.</summary>
    Required,
}

/// <summary>
/// Named messages: calls, by method name, every component of an object (and, on request, its ancestors or its
/// descendants) that has a method of that name with no parameter or one. Only active objects receive messages.
/// The argument is converted into what the receiving parameter takes: real numbers are truncated toward zero
/// for a whole-number parameter; a type's own implicit conversions apply (a number into a value that carries
/// more, and that value back into a number); a missing argument becomes the parameter's default. A receiver is
/// bound once per component type, name and argument type, so that a message calls it without reflection or
/// allocation.
/// </summary>
public sealed class MessageRouter
{
    private readonly World world;

    internal MessageRouter(World world)
    {
        this.world = world;
    }

    /// <summary>Sends without an argument to the components of <paramref name="target"/>.</summary>
    public void Send(SceneObject target, string methodName, MessageReceiver receiver = MessageReceiver.Optional) =>
        Send(target, methodName, default(NoArgument), receiver);

    /// <summary>Sends <paramref name="argument"/> to the components of <paramref name="target"/>.</summary>
    public void Send<T>(SceneObject target, string methodName, T argument, MessageReceiver receiver = MessageReceiver.Optional)
    {
        bool received = target.ActiveInHierarchy && Deliver(target, methodName, argument);
        ReportMissing(received, receiver, methodName);
    }

    /// <summary>Sends without an argument to <paramref name="target"/> and then to each of its ancestors.</summary>
    public void SendUpwards(SceneObject target, string methodName, MessageReceiver receiver = MessageReceiver.Optional) =>
        SendUpwards(target, methodName, default(NoArgument), receiver);

    /// <summary>Sends <paramref name="argument"/> to <paramref name="target"/> and then to each of its ancestors.</summary>
    public void SendUpwards<T>(SceneObject target, string methodName, T argument, MessageReceiver receiver = MessageReceiver.Optional)
    {
        bool received = false;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.ActiveInHierarchy)
            {
                received |= Deliver(t.SceneObject, methodName, argument);
            }
        }

        ReportMissing(received, receiver, methodName);
    }

    /// <summary>
    /// Binds, without calling anything, every receiver of <paramref name="methodName"/> taking a
    /// <typeparamref name="T"/> that <see cref="SendUpwards{T}"/> from <paramref name="target"/> could reach, on
    /// active and inactive objects alike: the first such message then looks nothing up. Receivers are bound once
    /// per component type, so one object of each kind is enough.
    /// </summary>
    public void BindUpwards<T>(SceneObject target, string methodName)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                MessageCall<T>.Find(components[i].GetType(), methodName);
            }
        }
    }

    /// <summary>Sends without an argument to <paramref name="target"/> and every active descendant, depth first.</summary>
    public void Broadcast(SceneObject target, string methodName, MessageReceiver receiver = MessageReceiver.Optional) =>
        Broadcast(target, methodName, default(NoArgument), receiver);

    /// <summary>Sends <paramref name="argument"/> to <paramref name="target"/> and every active descendant, depth first.</summary>
    public void Broadcast<T>(SceneObject target, string methodName, T argument, MessageReceiver receiver = MessageReceiver.Optional)
    {
        bool received = BroadcastTree(target, methodName, argument);
        ReportMissing(received, receiver, methodName);
    }

    /// <summary>
    /// Converts a boxed argument into what a parameter of <paramref name="parameterType"/> takes, by the rules of
    /// messages; a missing argument becomes the parameter's default.
    /// </summary>
    internal static bool TryConvert(object? argument, Type parameterType, out object? converted)
    {
        if (argument is null)
        {
            converted = parameterType.IsValueType ? Activator.CreateInstance(parameterType) : null;
            return true;
        }

        return ArgumentConverter.For(argument.GetType(), parameterType).TryConvertBoxed(argument, out converted);
    }

    private bool BroadcastTree<T>(SceneObject target, string methodName, T argument)
    {
        if (!target.ActiveInHierarchy)
        {
            return false;
        }

        bool received = Deliver(target, methodName, argument);
        var children = target.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            received |= BroadcastTree(children[i].SceneObject, methodName, argument);
        }

        return received;
    }

    private bool Deliver<T>(SceneObject target, string methodName, T argument)
    {
        bool received = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || MessageCall<T>.Find(component.GetType(), methodName) is not { } call)
            {
                continue;
            }

            received = true;
            try
            {
                if (!call.TryDeliver(component, argument))
                {
                    world.Log.Error($"Message '{methodName}' to '{target.Name}' carries a {argument!.GetType().Name}, which {component.GetType().Name} cannot take.");
                }
            }
            catch (Exception exception)
            {
                world.Log.Error($"{component.GetType().Name} on '{target.Name}' failed on message '{methodName}': {exception}");
            }
        }

        return received;
    }

    private void ReportMissing(bool received, MessageReceiver receiver, string methodName)
    {
        if (!received && receiver == MessageReceiver.Required)
        {
            world.Log.Error($"SendMessage {methodName} has no receiver!");
        }
    }
}
