using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;

namespace ViDizurevoz.Resource;

/// <summary>
/// Connects a script state's packaged search roots ("lua/", "lua/share") to the virtual file system, so that the
/// entry script and every module load from the mounted packages: a patch package mounted later then replaces the
/// script it carries.
/// </summary>
public static class ScriptPackages
{
    /// <summary>The script root inside the packages.</summary>
    public const string Root = "lua/";

    /// <summary>Lets the state's packaged search roots read through the virtual file system.</summary>
    public static void Install(LuaState state) => state.ReadPackagedFile = VxFileSystem.ReadAll;
}
