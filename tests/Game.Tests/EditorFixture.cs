using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The editor scene loaded on a course, as its tests start it.</summary>
internal static class EditorFixture
{
    internal static CourseEditor Open(HeadlessHost host, Course course)
    {
        GameContent.RegisterAll();
        GM.I();
        CourseEditor.session = new EditorModel(course);
        host.Load(CourseEditor.SceneName);
        host.Step(3);
        return SceneManager.GetActiveScene().GetRootGameObjects().Select(r => r.GetComponentInChildren<CourseEditor>()).First(e => e != null)!;
    }
}
