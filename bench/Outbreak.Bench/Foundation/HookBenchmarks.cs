using BenchmarkDotNet.Attributes;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Bench.Foundation;

/// <summary>
/// One hook event raise, the reflection form (<see cref="Utils.InvokeMany"/>: a cache lookup by
/// (class, prefix), the arguments boxed into an array, <c>MethodInfo.Invoke</c> per hook) against the
/// typed form (<see cref="HookEvent{TTarget}"/>: compiled delegates held in a field). The events are
/// shaped like the per-frame "Update_" (no arguments) and the per-hit "OnDamageReceived_" (amount,
/// damage type), on a class without hooks and on one with a single hook.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HookBenchmarks
{
    public sealed class Quiet;

    public sealed class Hooked
    {
        public long total;

        void Update_Count() => total++;

        void OnDamageReceived_Count(int amount, DamageType damageType) => total += amount + (int)damageType;
    }

    static readonly HookEvent<Quiet> quietUpdate = new("Update_");
    static readonly HookEvent<Quiet, int, DamageType> quietDamage = new("OnDamageReceived_");
    static readonly HookEvent<Hooked> hookedUpdate = new("Update_");
    static readonly HookEvent<Hooked, int, DamageType> hookedDamage = new("OnDamageReceived_");

    readonly Quiet quiet = new();
    readonly Hooked hooked = new();

    [GlobalSetup]
    public void Setup()
    {
        // Both forms find and compile their hooks on the first raise; that is not measured.
        ReflectionNoHooksUpdate();
        ReflectionNoHooksDamage();
        ReflectionOneHookUpdate();
        ReflectionOneHookDamage();
        TypedNoHooksUpdate();
        TypedNoHooksDamage();
        TypedOneHookUpdate();
        TypedOneHookDamage();
    }

    [Benchmark]
    public void ReflectionNoHooksUpdate() => Utils.InvokeMany(typeof(Quiet), quiet, "Update_");

    [Benchmark]
    public void TypedNoHooksUpdate() => quietUpdate.Raise(quiet);

    [Benchmark]
    public void ReflectionNoHooksDamage() => Utils.InvokeMany(typeof(Quiet), quiet, "OnDamageReceived_", 7, DamageType.Crit);

    [Benchmark]
    public void TypedNoHooksDamage() => quietDamage.Raise(quiet, 7, DamageType.Crit);

    [Benchmark]
    public void ReflectionOneHookUpdate() => Utils.InvokeMany(typeof(Hooked), hooked, "Update_");

    [Benchmark]
    public void TypedOneHookUpdate() => hookedUpdate.Raise(hooked);

    [Benchmark]
    public void ReflectionOneHookDamage() => Utils.InvokeMany(typeof(Hooked), hooked, "OnDamageReceived_", 7, DamageType.Crit);

    [Benchmark]
    public void TypedOneHookDamage() => hookedDamage.Raise(hooked, 7, DamageType.Crit);
}
