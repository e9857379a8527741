/*
 * xUnit looks for collection definitions in the test assembly itself, so this empty class keeps
 * engine tests from running in parallel here.
 */
using TestSupport;

namespace Pack.Tests;

[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollectionDefinition
{
}
