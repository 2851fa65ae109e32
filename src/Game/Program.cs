using VantrelRally.Engine;

namespace VantrelRally;

public static class Program
{
    public static int Main(string[] args)
    {
        SceneCatalog.Register("Main", static () => new GameObject("Run"));
        using var host = new HeadlessHost();
        host.Load("Main");
        host.Step(120);
        return 0;
    }
}
