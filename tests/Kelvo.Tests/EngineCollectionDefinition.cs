/*
 * Keeps the engine tests from running in parallel, because they share static state.
 */
using TestSupport;

namespace Kelvo.Tests;

[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollectionDefinition
{
}
