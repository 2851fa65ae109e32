using System.Reflection;

namespace VantrelRally;

/// <summary>
/// The version players see: the title screen's corner and <c>--version</c>. It comes from the
/// project's <c>Version</c> (src/Game/Game.csproj), raised with each entry of CHANGELOG.md.
/// </summary>
public static class GameVersion
{
    public static readonly string text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
