using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vx.Client.Strings.Tests")]
