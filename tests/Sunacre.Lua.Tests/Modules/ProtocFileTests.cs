/*
 * Runs Lua scripts against .proto files on disk and checks which definitions reach pb and which
 * errors come back. The constructor writes a small tree into a fresh temp folder: base.proto,
 * shop.proto that imports it, a second base.proto in other/, and a directory named folder.proto.
 * NewState hands that folder to Lua as the global DIR, from which scripts build search paths. The
 * two versions of base.Coin differ in their one field, so asking pb for 'amount' or 'note' tells
 * which file was read. Dispose removes the tree along with what the tests added to it.
 */
namespace Sunacre.Lua.Tests.Modules;

/// <summary>protoc's files: loadfile and compilefile through p.paths and p:addpath, imports, include_imports; pb.loadfile.</summary>
public sealed class ProtocFileTests : IDisposable
{
    private const string Base = """
        syntax = "proto3";
        package base;
        message Coin { int64 amount = 1; }
        """;

    /// <summary>
    /// The type of cost lives in the imported file, so this text compiles only when base.proto can
    /// be found or is already remembered.
    /// </summary>
    private const string Shop = """
        syntax = "proto3";
        import "base.proto";
        package shop;
        message Price { base.Coin cost = 1; string label = 2; }
        """;

    // Another base.proto, in DIR/other: the first path that has a file wins.
    private const string OtherBase = """
        syntax = "proto3";
        package base;
        message Coin { string note = 1; }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and a test may
    /// delete or add files without disturbing another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sunacre-protoc-" + Guid.NewGuid().ToString("N"));

    public ProtocFileTests()
    {
        // CreateDirectory also makes missing parents, so this call creates dir itself; the writes
        // below depend on that.
        Directory.CreateDirectory(Path.Combine(dir, "other"));
        // A directory with a .proto name: the path exists but cannot be read as a file, which the
        // folder.proto row of BadFileOrPath needs.
        Directory.CreateDirectory(Path.Combine(dir, "folder.proto"));
        File.WriteAllText(Path.Combine(dir, "base.proto"), Base);
        File.WriteAllText(Path.Combine(dir, "shop.proto"), Shop);
        File.WriteAllText(Path.Combine(dir, "other", "base.proto"), OtherBase);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Sets DIR before any script runs; SetGlobal pops the pushed string, so the Lua stack stays
    /// level. The caller owns the state and must dispose it.
    /// </summary>
    private ModuleState NewState()
    {
        var s = ProtoFixtures.NewState();
        s.Lua.PushString(dir);
        s.Lua.SetGlobal("DIR");
        return s;
    }

    /// <summary>
    /// With paths { '', DIR/other, DIR } the copy in other/ is reached first, so Coin has 'note'; q
    /// lists DIR alone and its load replaces Coin with the 'amount' version in the same pb. Later,
    /// r loads other/base.proto by rooted path and keeps it as 'base.proto', so the import in
    /// shop.proto is met by that entry although DIR holds another base.proto. The last step shows
    /// that a search path ending in a slash gives the same kind of relative name,
    /// 'other/base.proto'.
    /// </summary>
    [Fact]
    public void LoadFile_SearchesThePathsInOrder()
    {
        using var s = NewState();
        s.Run("""
            local p = protoc.new()
            same(p.paths, { '' })
            assert(p.include_imports == false)
            p:addpath(DIR .. '/other')
            p:addpath(DIR)
            same(p.paths, { '', DIR .. '/other', DIR })
            assert(p:loadfile('base.proto') == true)
            assert(pb.field('base.Coin', 'note') and not pb.field('base.Coin', 'amount'))
            local q = protoc.new()
            q.paths = { DIR }
            assert(q:loadfile('base.proto'))
            assert(pb.field('base.Coin', 'amount'))
            -- "" is the name as it stands; a rooted name is known by its place under a search path, as protoc names it
            pb.clear()
            local r = protoc.new()
            assert(r:loadfile(DIR .. '/other/base.proto'))
            assert(pb.field('base.Coin', 'note') and r.sources['base.proto'])
            r:addpath(DIR)
            r.include_imports = true
            assert(r:loadfile(DIR .. '/shop.proto') and r.sources['shop.proto'])
            assert(pb.type('shop.Price') and pb.field('base.Coin', 'note'), 'the base.proto remembered first')
            local t = protoc.new()
            t:addpath(DIR .. '/')
            assert(t:loadfile(DIR .. '/other/base.proto') and t.sources['other/base.proto'])
            """);
    }

    /// <summary>
    /// An unset flag (nil) counts as false. The flag changes what is handed to pb, not whether the
    /// import is resolved: shop.Price loads in all three rows.
    /// </summary>
    [Theory]
    [InlineData("nil", false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void IncludeImports_DecidesWhetherImportedTypesAreLoaded(string includeImports, bool loaded)
    {
        using var s = NewState();
        var expected = loaded ? "true" : "false";
        // The $$ form interpolates on double braces and leaves Lua's single braces alone. Each
        // half starts with pb.clear(), since a base.Coin left from the first would decide the
        // second.
        s.Run($$"""
            pb.clear()
            local p = protoc.new()
            p:addpath(DIR)
            p.include_imports = {{includeImports}}
            assert(p:loadfile('shop.proto'))
            assert(pb.type('shop.Price'))
            assert((pb.type('base.Coin') ~= nil) == {{expected}})
            -- the same for a text that imports a file
            pb.clear()
            assert(p:load('syntax = "proto3"; import "base.proto"; message Use { base.Coin c = 1; }', 'use.proto'))
            assert((pb.type('base.Coin') ~= nil) == {{expected}})
            """);
    }

    /// <summary>
    /// Checks both directions against protoc: it decodes bytes that pb encoded, using our
    /// descriptor set, and pb decodes bytes that protoc encoded. The amount 9000000000 does not fit
    /// in 32 bits, so a truncated int64 would show.
    /// </summary>
    [Fact]
    public void CompileFile_WithImports_GivesASetProtocDecodesWith()
    {
        using var s = NewState();
        s.Run("""
            local p = protoc.new()
            p:addpath(DIR)
            p.include_imports = true
            set = p:compilefile('shop.proto')
            assert(p:loadfile('shop.proto'))
            encoded = pb.encode('shop.Price', { cost = { amount = 9000000000 }, label = 'seed' })
            """);
        // protoc gets its definitions from this set, so the set must carry base.proto as well as
        // shop.proto; include_imports = true puts it there. The script keeps set and encoded
        // global so that GetBytes can read them.
        var set = Path.Combine(dir, "ours.pb");
        File.WriteAllBytes(set, s.GetBytes("set"));
        var text = ProtoFixtures.Run($"--descriptor_set_in={set} --decode=shop.Price shop.proto", s.GetBytes("encoded"), new Dictionary<string, string>());
        Assert.Equal("cost {\n  amount: 9000000000\n}\nlabel: \"seed\"\n", System.Text.Encoding.UTF8.GetString(text));

        // The input leaves label out, and the decoded table must still hold label = '', the proto3
        // default.
        var reference = ProtoFixtures.Run("--encode=shop.Price shop.proto", "cost { amount: 5 }"u8.ToArray(),
            new Dictionary<string, string> { ["base.proto"] = Base, ["shop.proto"] = Shop });
        s.SetBytes("reference", reference);
        s.Run("same(pb.decode('shop.Price', reference), { cost = { amount = 5 }, label = '' })");
    }

    /// <summary>
    /// p is a Lua global because it must outlive the first Run. Once base.proto is deleted, p can
    /// still resolve the import from its sources, while a new compiler has neither that entry nor a
    /// search path that leads to the file.
    /// </summary>
    [Fact]
    public void Compiler_RemembersTheFilesItRead()
    {
        using var s = NewState();
        s.Run("""
            p = protoc.new()
            p:addpath(DIR)
            assert(p:loadfile('shop.proto'))
            assert(p.sources['shop.proto'] and p.sources['base.proto'])
            """);
        File.Delete(Path.Combine(dir, "base.proto"));
        s.Run("""
            assert(p:load('syntax = "proto3"; import "base.proto"; message Use { base.Coin c = 1; }', 'use.proto'))
            assert(not pcall(protoc.new().loadfile, protoc.new(), DIR .. '/shop.proto'))
            """);
    }

    /// <summary>
    /// Each expected text is a fragment of the message. The third row opens shop.proto by its
    /// rooted name and then fails on the import, because a rooted main file adds no search path.
    /// The folder.proto row stops after the colon, leaving the system's reason open.
    /// </summary>
    [Theory]
    [InlineData("protoc.new():loadfile('missing.proto')", "cannot open missing.proto: not found in the search paths ('')")]
    [InlineData("local p = protoc.new(); p.paths = { DIR .. '/other' }; p:loadfile('shop.proto')", "cannot open shop.proto: not found")]
    [InlineData("local p = protoc.new(); p:loadfile(DIR .. '/shop.proto')", "base.proto")]
    [InlineData("local p = protoc.new(); p.paths = { DIR }; p:loadfile('folder.proto')", "cannot open folder.proto: ")]
    [InlineData("local p = protoc.new(); p.paths = { 5 }; p:loadfile('base.proto')", "bad entry #1 in paths (string expected, got number)")]
    [InlineData("protoc.new():loadfile()", "bad argument #1 to 'loadfile' (string expected, got no value)")]
    [InlineData("protoc.new():compilefile(7)", "bad argument #1 to 'compilefile' (string expected, got number)")]
    [InlineData("protoc.new():addpath({})", "bad argument #1 to 'addpath' (string expected, got table)")]
    [InlineData("protoc.loadfile({}, 'base.proto')", "bad self")]
    [InlineData("protoc.new():load(5)", "bad argument #1 to 'load' (string expected, got number)")]
    public void BadFileOrPath_RaisesAClearError(string call, string expected)
    {
        using var s = NewState();
        var message = s.RunExpectingError(call);
        Assert.StartsWith("test:1: ", message);
        Assert.Contains(expected, message);
    }

    /// <summary>
    /// This state is built without NewState, so DIR is set by hand. pb.loadfile reports failure
    /// through its results, false, an offset and a reason, instead of raising; base.proto serves as
    /// a file that opens but holds plain text.
    /// </summary>
    [Fact]
    public void PbLoadFile_ReadsADescriptorSetFile()
    {
        var set = Path.Combine(dir, "game.pb");
        File.WriteAllBytes(set, ProtoFixtures.Protoc("--descriptor_set_out=/dev/stdout", []));
        using var s = new ModuleState("pb");
        s.Lua.PushString(set);
        s.Lua.SetGlobal("SET");
        s.Lua.PushString(dir);
        s.Lua.SetGlobal("DIR");
        s.Run("""
            local pb = require 'pb'
            local ok, n = pb.loadfile(SET)
            assert(ok == true and n > 0)
            assert(pb.type('game.Plot') and pb.type('legacy.Item'))
            local bad, offset, why = pb.loadfile(DIR .. '/nothing.pb')
            assert(bad == false and offset == 0 and why:find('cannot open', 1, true), why)
            bad, offset, why = pb.loadfile(DIR .. '/base.proto')
            assert(bad == false and why:find('not a descriptor set', 1, true), why)
            """);
    }
}
