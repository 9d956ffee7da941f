namespace FrontierSiege.Net.Tests.Transport;

/// <summary>The floods run one at a time and apart from every other test, so that none slows another's round trips.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoopbackLoad
{
    public const string Name = "loopback load";
}
