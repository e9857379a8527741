/*
 * Keeps this collection's tests from running in parallel with other tests.
 */
using TestSupport;

namespace Engine.Tests;

[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollectionDefinition
{
}
