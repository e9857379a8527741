/*
 * Keeps tests in this collection from running in parallel with other collections.
 */
using TestSupport;

namespace Game.Tests;

[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollectionDefinition
{
}
