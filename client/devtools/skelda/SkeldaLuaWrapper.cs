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
    // the libraries the settings keep closed and those that are never the console's (jit, newproxy, collectgarbage:
    // compiled code skips the budget's count, and finalizers run with hooks off); "_G", "package", "require",
    // "getfenv" and the loaders are views that never hand out the real globals, a closed library or a way to load
    // machine code (precompiled chunks, C modules). Modules and script files load only from the game's script
    // folders, by name, and run in this environment. The module's command function is given this environment, so
    // the chunks it compiles with loadstring get it too. Every function such a chunk makes is wrapped as it is made,
    // so that it runs under the console's bounds wherever it is later called from (the game's update, a timer, a
    // metamethod); all of it is kept from the JIT so that the count hook sees every instruction. The result and the
    // error come back as one text, the result's length first.
    const string ConsoleBridge = """
        local allow = ...
        local G = _G
        local guarded = rawget(G, "__vx_console_guarded")
        rawset(G, "__vx_console_guarded", nil)
        local real_load, real_setfenv, real_getfenv = load, setfenv, getfenv
        local real_package = package
        local search_file = real_package.loaders[2]
        local jit_off = jit and jit.off
        local type, tostring, error, pcall, select, concat = type, tostring, error, pcall, select, table.concat
        local find, sub, match, gsub = string.find, string.sub, string.match, string.gsub
        local never = { jit = true, newproxy = true, collectgarbage = true }
        local hidden = { os = not allow.os, io = not allow.io, debug = not allow.debug, ffi = not allow.ffi,
          module = true, jit = true, newproxy = true, collectgarbage = true }
        local native = allow.loadlib
        -- The modules of the JIT's library ("jit.util", "jit.profile") are closed with it.
        local function closed(name)
          return hidden[name] or (type(name) == "string" and find(name, "^jit%.") ~= nil)
        end
        local env = {}
        local function closed_message(name)
          if never[name] or find(name, "^jit%.") then return "console: '" .. name .. "' is not the console's" end
          return "console: '" .. name .. "' is closed to the console (SkeldaSettings.ConsoleLibraries opens it)"
        end
        local function view(v) if v == G then return env end return v end
        local function seal(target, index, newindex)
          return setmetatable(target, { __index = index, __newindex = newindex, __metatable = false })
        end

        -- A function the console made runs under the console's bounds wherever it is called from.
        local function wrap(f)
          return function(...)
            if guarded() then return f(...) end
            return guarded(f, ...)
          end
        end
        local GUARD = "__console_guard"

        -- Puts wrap(...) around every function of a chunk's source: "function" expressions, "local function NAME"
        -- and "function a.b:c" statements. It reads the source as the compiler does (strings, long brackets,
        -- comments, names), so that no "function" of the code escapes it; what it cannot read it refuses, and a
        -- misread can only make the compiler refuse the result.
        local function wrap_functions(src)
          local out, pos, n, i = {}, 1, #src, 1
          local closers = {}
          local function emit(upto, text)
            out[#out + 1] = sub(src, pos, upto)
            if text then out[#out + 1] = text end
            pos = upto + 1
          end
          while i <= n do
            local c = sub(src, i, i)
            if find(c, "^%s") then
              i = i + 1
            elseif find(src, "^%-%-", i) then
              local level = match(src, "^%-%-%[(=*)%[", i)
              if level then
                local _, e = find(src, "]" .. level .. "]", i, true)
                if not e then return nil, "unfinished long comment" end
                i = e + 1
              else
                local e = find(src, "\n", i, true)
                i = e and e + 1 or n + 1
              end
            elseif c == "[" and find(src, "^%[=*%[", i) then
              local level = match(src, "^%[(=*)%[", i)
              local _, e = find(src, "]" .. level .. "]", i, true)
              if not e then return nil, "unfinished long string" end
              i = e + 1
            elseif c == '"' or c == "'" then
              local j = i + 1
              while true do
                local ch = sub(src, j, j)
                if ch == "" then return nil, "unfinished string" end
                if ch == "\\" then j = j + 2 elseif ch == c then break else j = j + 1 end
              end
              i = j + 1
            elseif find(c, "^[%a_]") then
              local word = match(src, "^[%w_]+", i)
              local e = i + #word - 1
              if word == GUARD then return nil, "the name " .. GUARD .. " is the console's own" end
              if word == "function" then
                -- A function's head is short: it is read from a window, so that a long source costs no more.
                local window = sub(src, i, i + 255)
                local head, name = match(window, "^(function%s+)([%a_][%w_]*)")
                local before = match(sub(src, i > 64 and i - 64 or 1, i - 1), "%f[%w_]local%s+$")
                if before and name then
                  -- local function NAME(...) becomes local NAME; NAME = wrap(function(...)
                  emit(i - #before - 1, "local " .. name .. "; " .. name .. " = " .. GUARD .. "(function")
                  pos = i + #head + #name
                  e = pos - 1
                elseif name then
                  -- function a.b:c(...) becomes a.b.c = wrap(function(self, ...)
                  local path, tail = match(window, "^function%s+([%a_][%w_%.%s]*:?%s*[%w_]*)()%(")
                  if not path then return nil, "a function statement it cannot read" end
                  local method = find(path, ":", 1, true)
                  local target = gsub(gsub(path, "%s", ""), ":", ".")
                  local params = i - 1 + match(window, "^%(%s*()", tail)
                  local empty = sub(src, params, params) == ")"
                  emit(i - 1, target .. " = " .. GUARD .. "(function(" .. (method and (empty and "self" or "self, ") or ""))
                  pos = params
                  e = params - 1
                else
                  emit(i - 1, GUARD .. "(")
                end
                closers[#closers + 1] = ")"
              elseif word == "do" or word == "if" then
                closers[#closers + 1] = false
              elseif word == "end" then
                local close = closers[#closers]
                closers[#closers] = nil
                if close then emit(e, close) end
              end
              i = e + 1
            elseif find(c, "^%d") or (c == "." and find(src, "^%.%d", i)) then
              local e = select(2, find(src, "^[%w_%.]+", i))
              while find(sub(src, e, e), "[eEpP]") and find(sub(src, e + 1, e + 1), "[%+%-]") do
                e = select(2, find(src, "^[%w_%.]*", e + 2))
              end
              i = e + 1
            else
              i = i + 1
            end
          end
          emit(n)
          return concat(out)
        end

        local function keep_from_jit(f) if jit_off then jit_off(f, true) end return f end
        local function compile(source, name, e)
          local wrapped, why = wrap_functions(source)
          if not wrapped then return nil, (name or "console") .. ": " .. why end
          local factory, err = real_load("return function(" .. GUARD .. ") return function(...) " .. wrapped
            .. "\nend end", name or source, "t", e == nil and env or e)
          if not factory then return nil, err end
          return wrap(keep_from_jit(factory)()(wrap))
        end
        local function console_load(chunk, name, mode, e)
          if type(chunk) == "function" then
            local parts = {}
            while true do
              local piece = chunk()
              if piece == nil or piece == "" then break end
              if type(piece) ~= "string" then return nil, "reader function must return a string" end
              parts[#parts + 1] = piece
            end
            chunk = concat(parts)
          end
          if type(chunk) ~= "string" then return nil, "bad argument to load (string expected)" end
          if find(chunk, "^\27") then return nil, "attempt to load chunk with wrong mode" end
          return compile(chunk, name, e)
        end

        -- Modules and script files come from the game's script folders by name, never by a path of their own.
        local function check_name(name, what)
          if type(name) ~= "string" or not find(name, "^[%w_%-]+$") and not find(name, "^[%w_%-]+[%w_%-%.]*[%w_%-]$")
            or find(name, "..", 1, true) then
            error("console: " .. what .. " '" .. tostring(name) .. "': a name of the game's script folders"
              .. " (words and dots), not a path", 3)
          end
        end
        local function find_module(key)
          local loader = search_file(key)
          if type(loader) == "function" then
            real_setfenv(loader, env)
            return wrap(keep_from_jit(loader))
          end
          local tried = tostring(loader)
          -- Opened to it, the console also finds modules of native code, by the game's own searchers.
          if native then
            for i = 3, #real_package.loaders do
              local found = real_package.loaders[i](key)
              if type(found) == "function" then return found end
              tried = tried .. tostring(found or "")
            end
          end
          return nil, "module '" .. key .. "' not found:" .. tried
        end
        local console_loaded = {}
        local function console_require(name)
          local key = tostring(name)
          if closed(key) then error(closed_message(key), 2) end
          local loaded = real_package.loaded[key]
          if loaded ~= nil then return view(loaded) end
          if console_loaded[key] ~= nil then return console_loaded[key] end
          check_name(name, "require")
          local loader = real_package.preload[key]
          if loader == nil then
            local err
            loader, err = find_module(key)
            if not loader then error(err, 2) end
          end
          local result = loader(key)
          if result == nil then result = true end
          console_loaded[key] = view(result)
          return console_loaded[key]
        end
        local function console_loadfile(path, mode, e)
          if type(path) ~= "string" or not find(path, "%.lua$") then
            return nil, "console: loadfile '" .. tostring(path) .. "': a script of the game's script folders, such as 'ui/main.lua'"
          end
          local name = gsub(sub(path, 1, -5), "/", ".")
          local ok, err = pcall(check_name, name, "loadfile")
          if not ok then return nil, err end
          local loader, why = find_module(name)
          if not loader then return nil, "console: loadfile '" .. path .. "': not found in the game's script folders" end
          if e ~= nil then real_setfenv(loader, e) end
          return loader
        end

        local loaded_view = seal({}, function(_, k)
          if closed(k) then return nil end
          if k == "package" then return env.package end
          local v = real_package.loaded[k]
          if v == nil then return console_loaded[k] end
          return view(v)
        end, function(_, k, v)
          if closed(k) or k == "_G" or k == "package" then error(closed_message("package.loaded." .. tostring(k)), 2) end
          real_package.loaded[k] = v
        end)
        local preload_view = seal({}, function(_, k)
          if closed(k) then return nil end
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
        env._G = env
        env.package = package_view
        env.require = console_require
        env.load = console_load
        env.loadstring = console_load
        env.loadfile = console_loadfile
        env.dofile = function(path)
          local f, err = console_loadfile(path)
          if not f then error(err, 2) end
          return f()
        end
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
          local fn = require(path).process_console_command
          if type(fn) ~= "function" then error(path .. ": the module has no function process_console_command", 0) end
          -- The command function is the console's own: it keeps this environment.
          real_setfenv(fn, env)
          local result, err = fn(scope, command)
          result = result == nil and "" or tostring(result)
          err = err == nil and "" or tostring(err)
          return #result .. ":" .. result .. err
        end
        return { run = run }
        """;

    /// <summary>The libraries the settings may open to the console, by the names they are listed under.</summary>
    public static readonly string[] ClosedLibraries = ["os", "io", "debug", "ffi", "loadlib"];

    /// <summary>
    /// The instructions one console command may run before it is stopped with an error: well under a second of
    /// script code, far more than any command typed at a console needs.
    /// </summary>
    public const long ConsoleInstructionBudget = 50_000_000;

    /// <summary>
    /// The bounds of one console command, and of each later call of a function it made: its instructions, 256 MB of
    /// new script memory, 64 MB for one string or table, and 3 seconds, which a command that keeps to its
    /// instructions never nears but work in library functions, which counts none, can reach.
    /// </summary>
    public static readonly ScriptLimits ConsoleLimits = new(
        ConsoleInstructionBudget,
        MemoryBytes: 256L << 20,
        BlockBytes: 64L << 20,
        Milliseconds: 3000
    );

    const string ReloadBridge = """
        return function(path)
          require(path).reload_lua_scripts()
        end
        """;

    static LuaState? s_State;
    static string? s_Opened;
    static LuaFunction? s_Console;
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
        state.SetGuardedCall(
            "__vx_console_guarded",
            ConsoleLimits,
            "console: a function the console made was "
        );
        using var bridge = state.DoString<LuaTable>(
            "return assert(load("
                + LuaLiteral.Quote(ConsoleBridge)
                + ", '=skelda-console'))("
                + allow
                + ")",
            "skelda-console"
        );
        s_Console?.Dispose();
        s_Console = bridge.Get<LuaFunction>("run");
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
            packed = State.WithLimits(
                ConsoleLimits,
                () => console.Invoke<string, string, string, string>(path, scope, command)
            );
        }
        catch (LuaBudgetException e)
        {
            return ("", "console: " + e.Message);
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
