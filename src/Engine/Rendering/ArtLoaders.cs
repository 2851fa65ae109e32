using System.Runtime.CompilerServices;

namespace VantrelRally.Engine;

internal static class ArtLoaders
{
    // Art files load by path from the first Resources.Load on, with no set-up call to forget.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => SpriteImport.RegisterLoaders();
#pragma warning restore CA2255
}
