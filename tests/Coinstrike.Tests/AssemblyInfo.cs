global using Xunit;

// Managers are reached through static instances, as in the game: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
