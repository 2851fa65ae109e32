// The engine is a process-wide singleton (one loop, one world): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// This assembly runs its share of the tests built here (the rest run in Game.SimTests).
[assembly: TestFramework("VantrelRally.Game.Tests.TestShards+Framework", "VantrelRally.Game.Tests")]
