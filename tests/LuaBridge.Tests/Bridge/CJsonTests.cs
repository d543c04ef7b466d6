/*
 * Checks that a C module opened into a Lua state is reachable through require, that its failures
 * arrive as Lua errors, and that registering a library from a path that does not exist fails on
 * the managed side.
 */
using Corvane.LuaBridge;

namespace LuaBridge.Tests.Bridge;

[Collection("Lua")]
public class CJsonTests
{
    [Fact]
    public void Debian_cjson_encodes_and_decodes_through_require()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        LuaNative.OpenCJson(env.State);
        // The verbatim string leaves \0 for Lua to turn into a zero byte. The length 3 from
        // #back.name shows that the name was not cut off at that byte.
        object[] r = env.DoString(@"
            local cjson = require 'CJson'
            local text = cjson.encode({ list = { 1, 2, 3 }, name = 'x\0y' })
            local back = cjson.decode(text)
            return back.list[3], back.name, cjson.encode(cjson.decode('[true,null,1.5]')), #back.name");
        Assert.Equal(new object[] { 3.0, "x\0y", "[true,null,1.5]", 3L }, r); // cjson decodes numbers as floats
    }

    [Fact]
    public void Cjson_errors_are_lua_errors()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        LuaNative.OpenCJson(env.State);
        var ex = Assert.Throws<LuaException>(() => env.DoString("require('CJson').decode('{bad')"));
        Assert.Contains("Expected", ex.LuaMessage);
        Assert.Equal(false, env.DoString("return pcall(require('CJson').decode, '[')")[0]);
    }

    [Fact]
    public void Missing_c_module_is_a_clear_error()
    {
        using var env = new LuaEnv(new LuaClassRegistry());
        var ex = Assert.Throws<FileNotFoundException>(() => LuaNative.RegisterCModule(env.State, "nope", "/nonexistent/nope.so", "luaopen_nope"));
        Assert.Contains("/nonexistent/nope.so", ex.Message);
    }
}
