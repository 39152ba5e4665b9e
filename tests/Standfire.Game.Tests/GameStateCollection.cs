namespace Standfire.Game.Tests;

/// <summary>Tests that touch the class-wide game-state events and instances run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Class-wide game state";
}
