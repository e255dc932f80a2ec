/*
 * Checks the extension methods for parsing numbers, hashing text, clamping a point to a collider's
 * bounds and replacing the listeners of a UI event. Parsing is tested at the edges of its range,
 * and the hash against both fixed values and an independent calculation. The listener tests count
 * calls as well as listeners, since a leftover listener would otherwise go unnoticed.
 */
using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Foundation;

public class ExtensionsTests
{
    /// <summary>
    /// Surrounding white space and a leading sign are accepted; anything else that is not a plain
    /// int in range gives errVal. The last case uses -1 to show that the fallback is the argument
    /// and not a fixed zero.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, 0)]
    [InlineData(" 42 ", 0, 42)]
    [InlineData("\t-7\n", 0, -7)]
    [InlineData("+7", 0, 7)]
    [InlineData("12345678901", 0, 0)]   // out of range
    [InlineData("2147483647", 0, int.MaxValue)]
    [InlineData("-2147483648", 0, int.MinValue)]
    [InlineData("2147483648", 0, 0)]
    [InlineData("4 2", 0, 0)]
    [InlineData("1.5", 0, 0)]
    [InlineData("1,000", 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData(null, 0, 0)]
    [InlineData("x", -1, -1)]
    public void To_int_parses_or_falls_back(string? text, int errVal, int expected) => Assert.Equal(expected, text.ToInt(errVal));

    [Theory]
    [InlineData("12345678901", 12345678901L)]
    [InlineData(" -5 ", -5L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("ten", 0L)]
    [InlineData(null, 0L)]
    public void To_long_parses_or_falls_back(string? text, long expected) => Assert.Equal(expected, text.ToLong(0));

    /// <summary>
    /// The hash starts at 23 and takes hash * 31 + c for each character: "a" gives 23 * 31 + 97 =
    /// 810, and empty text leaves 23.
    /// </summary>
    [Theory]
    [InlineData("", 23)]
    [InlineData("abc", 781547)]
    [InlineData("a", 810)]
    public void StableHash_known_values(string text, int expected) => Assert.Equal(expected, text.GetStableHashCode());

    [Fact]
    public void StableHash_matches_a_widening_reference_on_random_text()
    {
        // The fixed seed makes a failure repeatable. Texts of up to 39 arbitrary UTF-16 units
        // overflow 32 bits many times, so the wrapping is tested too.
        Random random = new(1234);
        for (int n = 0; n < 500; n++)
        {
            char[] chars = new char[random.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)random.Next(0, 0x10000);
            string text = new(chars);
            long reference = 23;
            foreach (char c in text) reference = (int)(reference * 31 + c); // truncating to 32 bits each step
            Assert.Equal((int)reference, text.GetStableHashCode());
        }
    }

    [Fact]
    public void ClosestPointOnBounds_clamps_into_the_collider_box()
    {
        World world = new("test");
        // With the offset the box spans (9, -1) to (11, 3). The three points are clamped on y
        // only, left alone on the edge-free inside, and clamped on both axes.
        BoxCollider2D box = world.Create("box", new Vector2(10, 0)).AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 4);
        box.offset = new Vector2(0, 1);
        Assert.Equal(new Vector2(9, 3), box.ClosestPointOnBounds(new Vector2(0, 10)));
        Assert.Equal(new Vector2(10.5f, 0), box.ClosestPointOnBounds(new Vector2(10.5f, 0)));
        Assert.Equal(new Vector2(11, -1), box.ClosestPointOnBounds(new Vector2(20, -20)));
    }

    [Fact]
    public void Set_listener_leaves_exactly_one_listener()
    {
        UiEvent clicked = new();
        List<string> calls = new();
        clicked.AddListener(() => calls.Add("old 1"));
        clicked.AddListener(() => calls.Add("old 2"));
        // Binding again on every pass must replace the listener; adding instead would record
        // "current" three times.
        for (int frame = 0; frame < 3; frame++) clicked.SetListener(() => calls.Add("current"));
        clicked.Invoke();
        Assert.Equal(["current"], calls);
        Assert.Equal(1, clicked.listenerCount);

        UiEvent<bool> toggled = new();
        bool? seen = null;
        toggled.AddListener(_ => calls.Add("old toggle"));
        toggled.SetListener(v => seen = v);
        // The second listener negates its argument, so a raise with true leaves false only if this
        // one ran last. The count then rules out that the first ran before it.
        toggled.SetListener(v => seen = !v);
        toggled.Invoke(true);
        Assert.False(seen);
        Assert.Equal(1, toggled.listenerCount);
    }

    [Fact]
    public void Listener_may_rebind_its_event_while_it_runs()
    {
        UiEvent clicked = new();
        int first = 0, second = 0;
        clicked.SetListener(() =>
        {
            first++;
            // The replacement must not run within the raise that installs it, or second would end
            // at 2.
            clicked.SetListener(() => second++);
        });
        clicked.Invoke();
        clicked.Invoke();
        Assert.Equal((1, 1), (first, second));
    }
}
