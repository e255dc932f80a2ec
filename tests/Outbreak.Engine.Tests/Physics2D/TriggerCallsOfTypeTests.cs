/*
 * Feeds small listener types, one for each way C# lets a class implement an interface method, to
 * TriggerCallsOfType.Of and compares the text of the result. The methods are empty because only
 * their declaration matters; none of them is called.
 */
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Physics2D;

/// <summary>A delivery passes over listeners that leave the call to the interface's empty default, so
/// the calls a type is found to implement must be exactly those it (or a base class) declares.</summary>
public class TriggerCallsOfTypeTests
{
    public static TheoryData<Type, string> Types => new()
    {
        { typeof(EntersOnly), "Enter" },
        { typeof(StaysOnly), "Stay" },
        { typeof(AllThree), "Enter, Stay, Exit" },
        { typeof(NoneOwn), "None" },
        { typeof(VirtualBase), "Enter, Exit" },
        { typeof(DerivedOverridesEnter), "Enter, Exit" },
        { typeof(DerivedAddsStay), "Enter, Stay, Exit" },
        { typeof(ExplicitStay), "Stay" },
        { typeof(NotAListener), "None" },
    };

    /// <summary>
    /// The text lists the calls in the order Enter, Stay, Exit, whatever the order of declaration.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void Finds_the_calls_a_type_implements_itself(Type type, string expected) =>
        Assert.Equal(expected, TriggerCallsOfType.Of(type).ToString());

    sealed class EntersOnly : Component, ITriggerListener2D
    {
        public void OnTriggerEnter2D(Collider2D other) { }
    }

    sealed class StaysOnly : Component, ITriggerListener2D
    {
        public void OnTriggerStay2D(Collider2D other) { }
    }

    sealed class AllThree : Component, ITriggerListener2D
    {
        public void OnTriggerEnter2D(Collider2D other) { }
        public void OnTriggerStay2D(Collider2D other) { }
        public void OnTriggerExit2D(Collider2D other) { }
    }

    /// <summary>
    /// Being a listener is not enough: without a method of its own all three calls fall to the
    /// interface defaults.
    /// </summary>
    sealed class NoneOwn : Component, ITriggerListener2D;

    class VirtualBase : Component, ITriggerListener2D
    {
        public virtual void OnTriggerEnter2D(Collider2D other) { }
        public virtual void OnTriggerExit2D(Collider2D other) { }
    }

    /// <summary>
    /// Overrides Enter only; Exit still counts because the base class implements it.
    /// </summary>
    sealed class DerivedOverridesEnter : VirtualBase
    {
        public override void OnTriggerEnter2D(Collider2D other) { }
    }

    /// <summary>
    /// Naming the interface again is essential: C# then maps it anew and the public Stay method
    /// becomes its implementation. Without that, Stay would remain the interface's default,
    /// although a method of that name exists.
    /// </summary>
    sealed class DerivedAddsStay : VirtualBase, ITriggerListener2D
    {
        public void OnTriggerStay2D(Collider2D other) { }
    }

    /// <summary>
    /// An explicit implementation is private and has a qualified name, so looking for a public
    /// method called OnTriggerStay2D would miss it.
    /// </summary>
    sealed class ExplicitStay : Component, ITriggerListener2D
    {
        void ITriggerListener2D.OnTriggerStay2D(Collider2D other) { }
    }

    sealed class NotAListener : Component;
}
