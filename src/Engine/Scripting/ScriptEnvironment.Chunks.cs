using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// Chunk loading and the module searcher that reads scripts from content only.
public sealed partial class ScriptEnvironment
{
    /// <summary>Loads a chunk (source text as bytes) under the chunk name "@" + <paramref name="name"/> without running it.</summary>
    public ScriptFunction LoadChunk(byte[] chunk, string name)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(name);
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            LuaStatus status = state.LoadBuffer(chunk, "@" + name, "t");
            if (status != LuaStatus.OK)
                throw new ScriptException(state.ToString(-1, false) ?? "cannot load " + name, null);
            return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Loads and runs a chunk under the chunk name "@" + <paramref name="name"/>; returns its results or null.</summary>
    public object?[]? DoChunk(byte[] chunk, string name)
    {
        using ScriptFunction main = LoadChunk(chunk, name);
        return main.Call(null);
    }

    /// <summary>
    /// Makes <c>require</c> read module N through <paramref name="loader"/> at "TLua/" + N with every
    /// "." replaced by "/", loaded under the chunk name "@" + that path. A module the loader cannot
    /// provide (null) yields "not find file: " + N to the module loading. The searchers that read the
    /// file system or native libraries are removed: scripts come only from content.
    /// </summary>
    public void InstallModuleSearcher(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _moduleLoader = loader;
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            PushMessageHandler();
            if (state.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(SearcherSource), "=searcher", "t") != LuaStatus.OK)
                throw new ScriptException(state.ToString(-1, false) ?? "searcher", null);
            state.PushCFunction(_loadModule);
            if (state.PCall(1, 0, top + 1) != LuaStatus.OK)
                throw TakeError(LuaStatus.ErrRun);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // Called by the searcher; never raises a Lua error from managed code.
    // loadbytes(name) -> chunk, nil, path | nil, error | nil, nil, "not find file: " .. name
    private int LoadModule(IntPtr handle)
    {
        LuaState state = StateFor(handle);
        int top = state.GetTop();
        try
        {
            return LoadModule(state);
        }
        catch (Exception e)
        {
            state.SetTop(top);
            state.PushNil();
            state.PushString("error loading module: " + e.Message);
            return 2;
        }
    }

    private int LoadModule(LuaState state)
    {
        string? name = state.Type(1) == LuaType.String ? state.ToString(1, false) : null;
        if (name is null)
        {
            state.PushNil();
            state.PushString("module name must be a text");
            return 2;
        }
        string path = name.Replace('.', '/');
        byte[]? chunk;
        try
        {
            chunk = _moduleLoader?.Invoke("TLua/" + path);
        }
        catch (Exception e)
        {
            state.PushNil();
            state.PushString("error loading module '" + name + "': " + e.Message);
            return 2;
        }
        if (chunk is null)
        {
            state.PushNil();
            state.PushNil();
            state.PushString("not find file: " + name);
            return 3;
        }
        if (state.LoadBuffer(chunk, "@" + path, "t") != LuaStatus.OK)
        {
            string message = state.ToString(-1, false) ?? "cannot load";
            state.Pop(1);
            state.PushNil();
            state.PushString("error loading module '" + name + "':\n\t" + message);
            return 2;
        }
        state.PushNil();
        state.PushString(path);
        return 3;
    }

    private const string SearcherSource = """
        local loadbytes = ...
        local searchers = package.searchers
        local preload = searchers[1]
        for i = #searchers, 1, -1 do searchers[i] = nil end
        searchers[1] = preload
        searchers[2] = function(name)
          local chunk, err, extra = loadbytes(name)
          if chunk then return chunk, extra end
          if err then error(err, 0) end
          return extra
        end
        package.loadlib = nil
        """;
}
