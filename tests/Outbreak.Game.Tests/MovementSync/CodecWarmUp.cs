using System.Runtime.CompilerServices;
using Outbreak.Engine.Networking;

namespace Outbreak.Game.Tests.MovementSync;

/// <summary>
/// Registers the networking layer's built-in value codecs once, before any test runs. Test classes
/// run on parallel threads, and two threads that first touch two different codecs at the same time
/// can block each other for good: the first one's type initialiser holds the registration lock while
/// it waits for the second one's type initialiser, which waits for the lock. The game itself runs on
/// one thread and never meets this.
/// </summary>
static class CodecWarmUp
{
#pragma warning disable CA2255 // a test assembly's own start-up step
    [ModuleInitializer]
    internal static void Run() => _ = NetworkValueTypes.IsRegistered<int>();
#pragma warning restore CA2255
}
