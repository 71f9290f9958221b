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

    // Loads the game's module by name and runs one console command; both texts come back in one, the result's
    // length first, since a call hands back one value.
    const string ConsoleBridge = """
        return function(path, scope, command)
          local module = require(path)
          local result, err = module.process_console_command(scope, command)
          result = result == nil and "" or tostring(result)
          err = err == nil and "" or tostring(err)
          return #result .. ":" .. result .. err
        end
        """;

    const string ReloadBridge = """
        return function(path)
          require(path).reload_lua_scripts()
        end
        """;

    static LuaState? s_State;
    static LuaFunction? s_Console;
    static LuaFunction? s_Reload;

    static LuaState State =>
        LuaManager.LuaState
        ?? throw new InvalidOperationException("the script state does not exist yet");

    static string LuaPath =>
        SkeldaClient.Instance?.Setup.Settings.SkeldaLuaPath
        ?? SkeldaSetup.Current.Settings.SkeldaLuaPath;

    static void Bind()
    {
        var state = State;
        if (ReferenceEquals(state, s_State) && s_Console != null)
            return;
        s_State = state;
        s_Console = state.DoString<LuaFunction>(ConsoleBridge, "skelda-console");
        s_Reload = state.DoString<LuaFunction>(ReloadBridge, "skelda-reload");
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
        var packed = s_Console!.Invoke<string, string, string, string>(path, scope, command);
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
