/*
 * Checks that the templates listed by FeatureTemplatePaths for a stage are the ones its features
 * use, and that they are built early. The first test collects requests through the static
 * templateRequested hook while placing many features. The second registers builders that count
 * their calls, then starts the land and flies along it.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class LandWarmUpTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryTemplateAFeatureAsksForIsWarmedForItsStage(int stage)
    {
        using var f = new LandFixture(stage);
        var asked = new HashSet<string>();
        LandPhysicCreate.templateRequested = p => asked.Add(p);
        // The hook is static, so it is cleared even when a check throws; otherwise later tests
        // would go on adding to this set.
        try
        {
            Random.InitState(5);
            var roots = new List<GameObject>();
            for (int n = 0; n < 600; n++)
            {
                f.lpc.InitCreateRandomEdgePoints(0f, 300, new Vector2(100, 0)); // 300 is a feature slot on these stages
                SceneManager.GetActiveScene().GetRootGameObjects(roots);
                foreach (var go in roots) if (go != f.camGo && go != f.lpc.gameObject) Object.DestroyImmediate(go);
                RM.ClearAllOfCatchPool();
                LandPhysicCreate.stonePlatform = null;
                LandPhysicCreate.gravityPlatform = null;
            }
        }
        finally { LandPhysicCreate.templateRequested = null; }
        // Fails on a path that is asked for but not listed, and on one listed but never asked for.
        // As asked holds no duplicates, a path listed twice fails too.
        Assert.Equal(LandPhysicCreate.FeatureTemplatePaths(stage).Order(StringComparer.Ordinal), asked.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(0, 11)]
    [InlineData(3, 7)]
    [InlineData(4, 11)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void StartBuildsTheStageTemplatesOnceBeforeAnyFeatureIsPlaced(int stage, int templates)
    {
        // The land must not start yet: the counting builders have to be registered before the
        // first Step, or its builds would go uncounted.
        using var f = new LandFixture(stage, seed: 3, start: false);
        var builds = new Dictionary<string, int>();
        foreach (var path in LandPhysicCreate.FeatureTemplatePaths(stage))
        {
            var name = path;
            void Count() => builds[name] = builds.GetValueOrDefault(name) + 1;
            if (Array.IndexOf(LandFixture.PlankPaths, path) >= 0)
                LandFixture.RegisterPlank(path, path.Contains("iron", StringComparison.Ordinal) ? 0.83f : 0.6f, 0.3f, rightFirst: false, Count);
            else Templates.Register(path, () => { Count(); return new GameObject(name[5..]); });
        }
        // Runs as each fixed part is added, so it catches a feature placed before the full set was
        // built, which the totals after Step could not show.
        f.lpc.fixedPartAdded = (feature, _, _) =>
            Assert.True(builds.Count == templates, $"{feature} placed with {builds.Count} of {templates} templates built");

        f.host.Step(1);
        Assert.Equal(templates, builds.Count);
        f.FlyTo(1500f, 20f);
        // Still one build each after the long flight, so placing features reuses the templates.
        Assert.All(builds.Values, n => Assert.Equal(1, n));
        Assert.Empty(f.errors);
    }
}
