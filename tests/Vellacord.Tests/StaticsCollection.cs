namespace Vellacord.Tests;

// Tests that touch the game's statics (shared state, single instances, the data folder) run here, one at a time.
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
