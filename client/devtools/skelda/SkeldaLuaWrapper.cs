using System.Globalization;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// The remote development client's road into the game's scripts: the script console and the script reload go
/// through the game's Skelda module (named by the settings), and the property tree module is installed here.
/// </summary>
public static class SkeldaLuaWrapper
{
    /// <summary>The error text while the settings name no Skelda module.</summary>
    public const string NotSpecified = "skelda module not specified";

    // The console's environment and its bridge into the game's module. Commands see every global of the game except
    // the libraries the settings keep closed; "_G", "package", "require", "getfenv" and the loaders are views that
    // never hand out the real globals, a closed library or a way to load machine code (precompiled chunks, C
    // modules). The module's command function is given this environment, so the chunks it compiles with loadstring
    // get it too, and they are kept from the JIT so that the budget's count hook sees every instruction. The result
    // and the error come back as one text, the result's length first; settle mends what a stopped command left.
    const string ConsoleBridge = """
        local allow = ...
        local G = _G
        local real_load, real_loadfile, real_require = load, loadfile, require
        local real_getfenv, real_setfenv = getfenv, setfenv
        local real_package = package
        local jit_off = jit and jit.off
        local hidden = { os = not allow.os, io = not allow.io, debug = not allow.debug, ffi = not allow.ffi, module = true }
        local native = allow.loadlib
        local env = {}
        local function closed_message(name)
          return "console: '" .. name .. "' is closed to the console (SkeldaSettings.ConsoleLibraries opens it)"
        end
        local function view(v) if v == G then return env end return v end
        local function seal(target, index, newindex)
          return setmetatable(target, { __index = index, __newindex = newindex, __metatable = false })
        end
        local loaded_view = seal({}, function(_, k)
          if hidden[k] then return nil end
          if k == "package" then return env.package end
          return view(real_package.loaded[k])
        end, function(_, k, v)
          if hidden[k] or k == "_G" or k == "package" then error(closed_message("package.loaded." .. tostring(k)), 2) end
          real_package.loaded[k] = v
        end)
        local preload_view = seal({}, function(_, k)
          if hidden[k] then return nil end
          return real_package.preload[k]
        end, function(_, k, v) real_package.preload[k] = v end)
        local package_view = seal({}, function(_, k)
          if k == "loaded" then return loaded_view end
          if k == "preload" then return preload_view end
          if k == "seeall" then return function(m) setmetatable(m, { __index = env }) end end
          if not native and (k == "loadlib" or k == "loaders") then return nil end
          return real_package[k]
        end, function(_, k, v)
          if k == "loaded" or k == "preload" or (not native and (k == "loadlib" or k == "loaders" or k == "cpath")) then
            error(closed_message("package." .. tostring(k)), 2)
          end
          real_package[k] = v
        end)
        local function keep_from_jit(f) if f and jit_off then jit_off(f, true) end return f end
        local function console_load(chunk, name, mode, e)
          local f, err = real_load(chunk, name, "t", e == nil and env or e)
          return keep_from_jit(f), err
        end
        local function console_loadfile(path, mode, e)
          local f, err = real_loadfile(path, "t", e == nil and env or e)
          return keep_from_jit(f), err
        end
        -- The game's loaders while a require of the console searches without the native ones; settle puts them back
        -- also when the budget stopped that require half-way.
        local saved_loaders, saved_cpath
        local function settle()
          if saved_loaders then
            real_package.loaders, real_package.cpath = saved_loaders, saved_cpath
            saved_loaders, saved_cpath = nil, nil
          end
        end
        local function console_require(name)
          local key = tostring(name)
          if hidden[key] then error(closed_message(key), 2) end
          local loaded = real_package.loaded[key]
          if loaded ~= nil or native then return view(loaded ~= nil and loaded or real_require(key)) end
          -- Without native code only the preloaded modules and the game's script folders are searched.
          local outer = saved_loaders == nil
          if outer then
            saved_loaders, saved_cpath = real_package.loaders, real_package.cpath
            real_package.loaders, real_package.cpath = { saved_loaders[1], saved_loaders[2] }, ""
          end
          local ok, result = pcall(real_require, key)
          if outer then settle() end
          if not ok then error(result, 2) end
          return view(result)
        end
        env._G = env
        env.package = package_view
        env.require = console_require
        env.load = console_load
        env.loadstring = console_load
        env.loadfile = console_loadfile
        env.dofile = function(path) return assert(console_loadfile(path))() end
        env.getfenv = function(f)
          if f == nil then f = 1 end
          if type(f) == "number" then
            if f == 0 then return env end
            f = f + 1
          end
          return view(real_getfenv(f))
        end
        seal(env, function(_, k)
          if hidden[k] then return nil end
          return view(G[k])
        end, function(t, k, v)
          if hidden[k] then rawset(t, k, v) else G[k] = v end
        end)

        local function run(path, scope, command)
          local fn = real_require(path).process_console_command
          if type(fn) ~= "function" then error(path .. ": the module has no function process_console_command", 0) end
          -- The command function is the console's own: it keeps this environment.
          real_setfenv(fn, env)
          local result, err = fn(scope, command)
          result = result == nil and "" or tostring(result)
          err = err == nil and "" or tostring(err)
          return #result .. ":" .. result .. err
        end
        return { run = run, settle = settle }
        """;

    /// <summary>The libraries the settings may open to the console, by the names they are listed under.</summary>
    public static readonly string[] ClosedLibraries = ["os", "io", "debug", "ffi", "loadlib"];

    /// <summary>
    /// The instructions one console command may run before it is stopped with an error: well under a second of
    /// script code, far more than any command typed at a console needs.
    /// </summary>
    public const long ConsoleInstructionBudget = 50_000_000;

    const string ReloadBridge = """
        return function(path)
          require(path).reload_lua_scripts()
        end
        """;

    static LuaState? s_State;
    static string? s_Opened;
    static LuaFunction? s_Console;
    static LuaFunction? s_Settle;
    static LuaFunction? s_Reload;

    static LuaState State =>
        LuaManager.LuaState
        ?? throw new InvalidOperationException("the script state does not exist yet");

    static string LuaPath =>
        SkeldaClient.Instance?.Setup.Settings.SkeldaLuaPath
        ?? SkeldaSetup.Current.Settings.SkeldaLuaPath;

    static string OpenedLibraries =>
        SkeldaClient.Instance?.Setup.Settings.ConsoleLibraries
        ?? SkeldaSetup.Current.Settings.ConsoleLibraries;

    static void Bind()
    {
        var state = State;
        if (!ReferenceEquals(state, s_State))
        {
            s_State = state;
            s_Console = null;
            s_Settle = null;
            s_Reload = state.DoString<LuaFunction>(ReloadBridge, "skelda-reload");
        }
        var opened = OpenedLibraries ?? "";
        if (s_Console != null && opened == s_Opened)
            return;
        // The names come from the fixed list, so they go into the table's text as they stand.
        var allow = new System.Text.StringBuilder("{ ");
        foreach (
            var entry in opened.Split(
                ',',
                StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries
            )
        )
        {
            if (Array.IndexOf(ClosedLibraries, entry) < 0)
            {
                EngineLog.Warning(
                    $"SkeldaSettings.ConsoleLibraries: \"{entry}\" is none of {string.Join(", ", ClosedLibraries)}; ignored"
                );
                continue;
            }
            allow.Append(entry).Append(" = true, ");
        }
        allow.Append('}');
        using var bridge = state.DoString<LuaTable>(
            "return assert(load("
                + LuaLiteral.Quote(ConsoleBridge)
                + ", '=skelda-console'))("
                + allow
                + ")",
            "skelda-console"
        );
        s_Console?.Dispose();
        s_Settle?.Dispose();
        s_Console = bridge.Get<LuaFunction>("run");
        s_Settle = bridge.Get<LuaFunction>("settle");
        s_Opened = opened;
    }

    /// <summary>
    /// Runs a console command in the game's Skelda module: (result, error). A command "tree(expression)" becomes a
    /// watch of that expression in the property tree. A script error raises <see cref="LuaException"/>.
    /// </summary>
    public static (string Result, string Error) ExecuteConsoleCommand(string scope, string command)
    {
        var path = LuaPath;
        if (string.IsNullOrEmpty(path))
            return ("", NotSpecified);
        command = RewriteTreeCommand(command);
        Bind();
        var console = s_Console!;
        string packed;
        try
        {
            packed = State.WithInstructionBudget(
                ConsoleInstructionBudget,
                () => console.Invoke<string, string, string, string>(path, scope, command)
            );
        }
        catch (LuaBudgetException e)
        {
            return ("", "console: " + e.Message);
        }
        finally
        {
            s_Settle!.Call();
        }
        var colon = packed.IndexOf(':', StringComparison.Ordinal);
        var length = int.Parse(packed.AsSpan(0, colon), CultureInfo.InvariantCulture);
        return (packed.Substring(colon + 1, length), packed[(colon + 1 + length)..]);
    }

    /// <summary>
    /// "tree( expr )" watches the trimmed expression under its own text as the name. The name goes in as a Lua string
    /// literal, so an expression holding a quote cannot end it and run the rest as code.
    /// </summary>
    public static string RewriteTreeCommand(string command)
    {
        if (!command.StartsWith("tree(", StringComparison.Ordinal) || !command.EndsWith(')'))
            return command;
        var inner = command.Length >= 6 ? command[5..^1].Trim() : "";
        return "ObjectPropertyTree:Watch(" + LuaLiteral.Quote(inner) + ", " + inner + ")";
    }

    /// <summary>Reloads the game's scripts through the Skelda module; a script error raises <see cref="LuaException"/>.</summary>
    public static string ReloadLuaScripts()
    {
        var path = LuaPath;
        if (string.IsNullOrEmpty(path))
            return NotSpecified;
        Bind();
        // The service's files stand in for the game's own: the folder is mounted over the packaged scripts, and
        // searched first where the scripts are read from a folder on disk.
        State.PrependSearchPath(
            Path.Combine(ViDizurevoz.VxUtility.SkeldaUtil.GetSkeldaDirectoryAbsolutePath(), "lua")
        );
        s_Reload!.Call(path);
        return "";
    }

    /// <summary>Runs the property tree module's text when the script state has no "ObjectPropertyTree" yet.</summary>
    public static void InstallPropertyTreeModule()
    {
        var state = LuaManager.LuaState;
        if (state == null || state.GetTable("ObjectPropertyTree") != null)
            return;
        state.DoString(
            SkeldaLuaObjectPropertyTreeTemplate.LuaObjectPropertyTreeTemplate,
            "ObjectPropertyTree"
        );
    }

    /// <summary>Registers the module "VxGame.Quillet.General" in the script state.</summary>
    public static void Register()
    {
        var state = LuaManager.LuaState;
        if (state == null)
            return;
        foreach (var binding in VxGenerated.Assemblies.Vx_Client_Skelda.Classes)
            state.Register(binding);
    }

    /// <summary>Parses a watched value's tree and hands it to the remote procedures.</summary>
    public static void GetLuaPropertyTreeJson(string json)
    {
        EngineLog.Info("GetLuaPropertyTreeJson result = " + json);
        var node =
            TreeNodeJson.Parse(json) ?? throw new FormatException("the property tree is empty");
        SkeldaRpcHandler.ConstructLuaObjectPropertyTree(node);
    }
}

/// <summary>Lua source text for values that are pasted into Lua code.</summary>
public static class LuaLiteral
{
    /// <summary>A single-quoted Lua string literal that reads back as <paramref name="text"/>, whatever it holds.</summary>
    public static string Quote(string text)
    {
        var builder = new System.Text.StringBuilder(text.Length + 2).Append('\'');
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\'':
                    builder.Append("\\'");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                default:
                    if (c < ' ' || c == '\x7f')
                        builder
                            .Append('\\')
                            .Append(((int)c).ToString("000", CultureInfo.InvariantCulture));
                    else
                        builder.Append(c);
                    break;
            }
        }
        return builder.Append('\'').ToString();
    }
}
