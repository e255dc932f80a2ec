using System.Reflection;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Foundation;

public class HookTests
{
    class Creature
    {
        public readonly List<string> calls = new();

        public virtual void Awake() => Utils.InvokeMany(typeof(Creature), this, "Awake_");

        void Awake_CreaturePrivate() => calls.Add("creature private");

        protected void OnHit_Protected(int amount) => calls.Add($"creature protected {amount}");

        public void OnHit_Public(int amount) => calls.Add($"creature public {amount}");

        protected virtual void OnHit_Virtual(int amount) => calls.Add($"creature virtual {amount}");

        void OnHit_PrivateOfBase(int amount) => calls.Add($"creature private {amount}");
    }

    class Zombie : Creature
    {
        public override void Awake()
        {
            base.Awake();
            Utils.InvokeMany(typeof(Zombie), this, "Awake_");
        }

        void Awake_ZombieSecond() => calls.Add("zombie second");

        void Awake_ZombieFirst() => calls.Add("zombie first");

        void OnHit_Zulu(int amount) => calls.Add($"zulu {amount}");

        static void OnHit_Static(int amount) => lastStatic = amount;

        void OnHit_Alpha(int amount) => calls.Add($"alpha {amount}");

        protected override void OnHit_Virtual(int amount) => calls.Add($"zombie virtual {amount}");

        public static int lastStatic;
    }

    class Quiet;

    static string[] Names(Type type, string prefix) => Utils.GetMethodsByPrefix(type, prefix).Select(m => m.Name).ToArray();

    [Fact]
    public void OwnHooksInDeclarationOrderThenInheritedNonPrivateOnes()
    {
        Assert.Equal(
            ["OnHit_Zulu", "OnHit_Static", "OnHit_Alpha", "OnHit_Virtual", "OnHit_Protected", "OnHit_Public"],
            Names(typeof(Zombie), "OnHit_"));
        Assert.Equal(
            ["OnHit_Protected", "OnHit_Public", "OnHit_Virtual", "OnHit_PrivateOfBase"],
            Names(typeof(Creature), "OnHit_"));
    }

    [Fact]
    public void InvokeManyCallsEveryHookWithTheArguments()
    {
        Zombie z = new();
        Utils.InvokeMany(typeof(Zombie), z, "OnHit_", 7);
        Assert.Equal(["zulu 7", "alpha 7", "zombie virtual 7", "creature protected 7", "creature public 7"], z.calls);
        Assert.Equal(7, Zombie.lastStatic);
    }

    [Fact]
    public void BaseClassRaisesFirstAndEachRaiseReachesOnlyItsClassesPrivateHooks()
    {
        Zombie z = new();
        z.Awake();
        Assert.Equal(["creature private", "zombie second", "zombie first"], z.calls);
    }

    [Fact]
    public void HooksAreLookedUpOnceAndCached()
    {
        IReadOnlyList<MethodInfo> first = Utils.GetMethodsByPrefix(typeof(Zombie), "Awake_");
        Assert.Same(first, Utils.GetMethodsByPrefix(typeof(Zombie), "Awake_"));
        Assert.NotSame(first, Utils.GetMethodsByPrefix(typeof(Creature), "Awake_"));
        Assert.Same(Utils.GetMethodsByPrefix(typeof(Quiet), "Awake_"), Utils.GetMethodsByPrefix(typeof(Quiet), "Awake_"));
    }

    [Fact]
    public void PrefixIsCaseSensitiveAndRaiseWithoutHooksDoesNothing()
    {
        Assert.Empty(Utils.GetMethodsByPrefix(typeof(Zombie), "onhit_"));
        Assert.Empty(Utils.GetMethodsByPrefix(typeof(Quiet), "OnDeath_"));
        Utils.InvokeMany(typeof(Quiet), new Quiet(), "OnDeath_");
    }

    [Fact]
    public void RaiseWithoutHooksAllocatesNothing()
    {
        Quiet target = new();
        Utils.InvokeMany(typeof(Quiet), target, "Update_"); // fills the cache
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Utils.InvokeMany(typeof(Quiet), target, "Update_");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    class Failing
    {
        void OnDeath_Broken() => throw new InvalidOperationException("hook failed");
    }

    [Fact]
    public void AFailingHookReachesTheRaiserUnwrapped()
    {
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(
            () => Utils.InvokeMany(typeof(Failing), new Failing(), "OnDeath_"));
        Assert.Equal("hook failed", e.Message);
    }
}
