// The engine is a process-wide singleton (one loop, one world): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The Game.Tests sources, built again: this assembly runs the course, replay and language-walk classes among them.
[assembly: TestFramework("VantrelRally.Game.Tests.TestShards+Framework", "VantrelRally.Game.CourseTests")]
