using Xunit.Abstractions;
using Xunit.Sdk;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The game's in-process tests are built twice, into Game.Tests and Game.SimTests, and each
/// assembly runs its own share: the engine is one per process, so its tests run one at a time, and
/// two processes halve the wait. The long simulations (whole runs driven over stages) go to
/// SimTests by name; every other class, a new one included, stays in Game.Tests.
/// </summary>
public static class TestShards
{
    public const string SimAssembly = "VantrelRally.Game.SimTests";

    /// <summary>Classes (by name, without the namespace) that run in SimTests.</summary>
    public static readonly HashSet<string> Sim = new(StringComparer.Ordinal)
    {
        nameof(PadLandingTests), nameof(StageRunTests), nameof(StageCarSoakTests), nameof(CarArchTests),
        nameof(HandBuiltStageTests), nameof(TunnellingTests), nameof(StarterFuelReachTests),
    };

    /// <summary>Whether the assembly named <paramref name="assembly"/> runs the class <paramref name="fullName"/>.</summary>
    public static bool Runs(string assembly, string fullName)
    {
        int dot = fullName.LastIndexOf('.');
        string name = fullName[(dot + 1)..];
        int plus = name.IndexOf('+');
        if (plus >= 0) name = name[..plus];   // a nested class goes with its outer class
        return Sim.Contains(name) == (assembly == SimAssembly);
    }

    /// <summary>xunit's own framework, finding in each class only the tests this assembly runs.</summary>
    public sealed class Framework(IMessageSink sink) : XunitTestFramework(sink)
    {
        protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
            new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

        protected override ITestFrameworkExecutor CreateExecutor(System.Reflection.AssemblyName assemblyName) =>
            new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);
    }

    // A run of the whole assembly finds its tests again: through the same filter.
    private sealed class Executor(System.Reflection.AssemblyName name, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkExecutor(name, source, sink)
    {
        protected override ITestFrameworkDiscoverer CreateDiscoverer() => new Discoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);
    }

    private sealed class Discoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        private readonly string _assembly = Path.GetFileNameWithoutExtension(assembly.AssemblyPath);

        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions) =>
            !Runs(_assembly, testClass.Class.Name) || base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
    }
}
