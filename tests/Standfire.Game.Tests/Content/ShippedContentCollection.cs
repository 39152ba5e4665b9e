namespace Standfire.Game.Tests.Content;

/// <summary>
/// Tests that run the shipped game whole. They run alone, after the others: they raise the game-state events, and
/// their many frames swap the class-wide caches (the main camera) under other hosts' steady-frame checks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShippedContentCollection
{
    public const string Name = "Shipped content";
}
