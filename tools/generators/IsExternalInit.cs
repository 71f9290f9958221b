namespace System.Runtime.CompilerServices;

// Lets records compile on netstandard2.0, which the compiler's hosts require of generators.
internal static class IsExternalInit { }
