/*
 * Steps a headless game for 120 frames with two components that throw from every Update, and
 * checks that the log and the failure event report each of them once while both keep being called.
 */
namespace VantrelRally.Engine.Tests;

public class ComponentFailureTests
{
    public sealed class Thrower : Behaviour
    {
        public int calls;
        protected internal override void Update()
        {
            calls++;
            throw new InvalidOperationException("broken every frame");
        }
    }

    [Fact]
    public void AHookThatThrowsEveryFrameIsLoggedOnceAndKeepsRunning()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var heard = new List<Component>();
        Action<Component, Exception> listener = (c, _) => heard.Add(c);
        ComponentFailures.firstFailure += listener;
        try
        {
            var a = new GameObject("a").AddComponent<Thrower>();
            var b = new GameObject("b").AddComponent<Thrower>();
            host.Step(120);

            Assert.Equal(120, a.calls);   // the game goes on; the others still run
            Assert.Equal(2, log.Count(LogType.Exception));
            // Both throw 120 times and the first throw of each is logged, which leaves 119 repeats
            // apiece, 238 in all.
            Assert.Equal(2 * 119, ComponentFailures.repeats);
            Assert.Equal([a, b], heard);
        }
        finally { ComponentFailures.firstFailure -= listener; }
    }
}
