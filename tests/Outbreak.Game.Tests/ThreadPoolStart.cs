using System.Runtime.CompilerServices;

namespace Outbreak.Game.Tests;

/// <summary>
/// The tests start many servers, clients and databases at once, and many of them wait for work that
/// the servers hand to the thread pool (password hashing, database replies). The pool starts with a
/// thread per core and adds more only slowly, so in the first seconds of a full run such work can
/// queue behind blocked threads for many seconds. The pool gets enough threads from the start.
/// </summary>
static class ThreadPoolStart
{
#pragma warning disable CA2255 // a test assembly is where this belongs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void GiveEnoughThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(completions, 64));
    }
}
