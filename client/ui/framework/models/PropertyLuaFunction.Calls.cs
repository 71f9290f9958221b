namespace VxGame.UI.Runtime.Models;

// The typed calls of a function property: the script function receives the key, then the arguments. The panel id
// of the handler is neither used nor tested here.
public sealed partial class PropertyLuaFunction
{
    public void InvokeLuaFunction<T1>(int key, T1 arg1) => Proxy?.Call(key, arg1);

    public void InvokeLuaFunction<T1, T2>(int key, T1 arg1, T2 arg2) =>
        Proxy?.Call(key, arg1, arg2);

    public void InvokeLuaFunction<T1, T2, T3>(int key, T1 arg1, T2 arg2, T3 arg3) =>
        Proxy?.Call(key, arg1, arg2, arg3);

    public void InvokeLuaFunction<T1, T2, T3, T4>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Proxy?.Call(key, arg1, arg2, arg3, arg4);

    public void InvokeLuaFunction<T1, T2, T3, T4, T5>(
        int key,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    ) => Proxy?.Call(key, arg1, arg2, arg3, arg4, arg5);

    /// <summary>The keyless call with one argument: the panel's "show" key reaches a function property this way.</summary>
    public void InvokeLuaFunction(int arg) => Proxy?.Call(arg);

    public void InvokeLuaFunction(object arg) => Proxy?.Call(arg);
}
