/*
 * Checks that remembering resolved members does not change what scripts see. One and Two share
 * method names but differ in results, so a lookup kept for the wrong class, overload or object
 * would show in the output. The tests repeat the same accesses in one host, change values between
 * runs, or ask again for a refused member after allowed ones have been used.
 */
using CacheSamples;

namespace CacheSamples
{
    public class One
    {
        /// <summary>
        /// Static and writable, so a change outlasts the test that made it and must be undone
        /// there.
        /// </summary>
        public static string Label = "one";
        public static string Title { get; set; } = "first";
        public string Name = "a";
        public long Count { get; set; }

        public static long Scale(long value) => value * 2;
        public static string Pick(long value) => "number " + value;
        public static string Pick(string value) => "text " + value;
        public string Describe() => "one " + Name;
    }

    public class Two
    {
        public static long Scale(long value) => value * 3;
        public string Describe() => "two";
    }
}

namespace Sunacre.Lua.Tests
{
    [Sunacre.Lua.Binding.LuaExport(typeof(One), typeof(Two))]
    internal static partial class CacheExports;

    /// <summary>Methods are kept once resolved; values are read afresh; refusals never become allowed.</summary>
    public sealed class MemberCacheTests : IDisposable
    {
        private readonly LuaHost host = new(CacheExports.Bindings);

        public void Dispose() => host.Dispose();

        [Fact]
        public void Methods_ResolvePerClassAndOverload_OnEveryCall()
        {
            // Each pass repeats seven calls with a new i. For i = 2 Scale gives 2 * 2 = 4 on One
            // and 2 * 3 = 6 on Two, while c answers 'one z' beside a's 'one a', so a kept method
            // still acts on the object it is called on.
            var results = host.Run("""
                local One, Two = CS.CacheSamples.One, CS.CacheSamples.Two
                local a, b, c = One(), Two(), One()
                c.Name = 'z'
                local seen = {}
                for i = 1, 3 do
                  seen[#seen + 1] = One.Scale(i) .. ' ' .. Two.Scale(i) .. ' ' .. One.Pick(i) .. ' ' .. One.Pick('x' .. i)
                    .. ' ' .. a:Describe() .. ' ' .. b:Describe() .. ' ' .. c:Describe()
                end
                return table.concat(seen, '|')
                """, "methods.lua");

            Assert.Equal("2 3 number 1 text x1 one a two one z|4 6 number 2 text x2 one a two one z|6 9 number 3 text x3 one a two one z", results[0]);
        }

        [Fact]
        public void FieldsAndProperties_AreReadAfresh()
        {
            var one = new One();
            host.SetGlobal("one", one);
            // The global table first holds the values as read now, so the second run can set the
            // old readings beside the new.
            host.Run("One = CS.CacheSamples.One first = { One.Label, One.Title, one.Name, one.Count, one:Describe() }", "read.lua");

            One.Label = "changed";
            One.Title = "second";
            one.Name = "b";
            one.Count = 5;
            var results = host.Run("""
                local again = { One.Label, One.Title, one.Name, one.Count, one:Describe() }
                One.Title = 'from lua'
                one.Count = one.Count + 1
                return table.concat(first, ' '), table.concat(again, ' ')
                """, "read.lua");

            Assert.Equal(new object?[] { "one first a 0 one a", "changed second b 5 one b" }, results);
            Assert.Equal("from lua", One.Title);
            Assert.Equal(6, one.Count);
            One.Label = "one";
            One.Title = "first";
        }

        [Theory]
        [InlineData("return CS.CacheSamples.One.GetType")]
        [InlineData("return CS.CacheSamples.One():GetType()")]
        public void Refusals_HoldOnEveryAccess(string code)
        {
            // Uses allowed members of the class first, so the refusals are tested with lookups
            // already made; three rounds then show that a repeat gets the same answer.
            host.Run("CS.CacheSamples.One.Scale(1) CS.CacheSamples.One():Describe()", "warm.lua");
            for (int i = 0; i < 3; i++)
            {
                var error = Assert.Throws<LuaHostException>(() => host.Run(code, "refused.lua"));
                Assert.Contains("'GetType' that scripts can use", error.LuaMessage);
            }
        }
    }
}
