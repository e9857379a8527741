/*
 * Stops xUnit from running this collection in parallel with other collections.
 */
using TestSupport;

namespace DevServer.Tests;

[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollectionDefinition
{
}
