using Xunit.Abstractions;
using Xunit.Sdk;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The game's in-process tests are built four times, into Game.Tests, Game.SimTests, Game.RunTests
/// and Game.CourseTests, and each assembly runs its own share: the engine is one per process, so its
/// tests run one at a time, and four processes side by side cut the wait to about a quarter. The long
/// whole-run simulations go to SimTests, the scene-driving classes named below to RunTests and the
/// course, replay and language-walk ones to CourseTests, by class name; every other class, a new one
/// included, stays in Game.Tests.
/// </summary>
public static class TestShards
{
    public const string MainAssembly = "VantrelRally.Game.Tests";

    /// <summary>Classes (by name, without the namespace) that run in an assembly other than Game.Tests.</summary>
    public static readonly Dictionary<string, string> Elsewhere = Assign(
        ("VantrelRally.Game.SimTests", [nameof(PadLandingTests), nameof(StageCarSoakTests), nameof(HandBuiltStageTests), nameof(CarArchTests),
            nameof(FolderLayerTests), nameof(DialogMechanismTests), nameof(SameMathTests)]),
        ("VantrelRally.Game.RunTests", [nameof(HudReadingTests), nameof(RunDialogTests), nameof(LandCoverTests), nameof(StageRunTests),
            nameof(TunnellingTests), nameof(StarterFuelReachTests), nameof(SoundResourceTests), nameof(GarageSceneTests)]),
        ("VantrelRally.Game.CourseTests", [nameof(LanguageWalkTests), nameof(ReplayTests), nameof(CourseFileTests), nameof(CourseFuzzTests),
            nameof(GhostRaceTests), nameof(BridgeCrossingTests), nameof(LabelClearanceTests)]));

    private static Dictionary<string, string> Assign(params (string assembly, string[] classes)[] shards)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (assembly, classes) in shards)
            foreach (var c in classes) map.Add(c, assembly);
        return map;
    }

    /// <summary>Whether the assembly named <paramref name="assembly"/> runs the class <paramref name="fullName"/>.</summary>
    public static bool Runs(string assembly, string fullName)
    {
        int dot = fullName.LastIndexOf('.');
        string name = fullName[(dot + 1)..];
        int plus = name.IndexOf('+');
        if (plus >= 0) name = name[..plus];   // a nested class goes with its outer class
        return (Elsewhere.TryGetValue(name, out var owner) ? owner : MainAssembly) == assembly;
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
