using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tinyplay.Testing")]
[assembly: InternalsVisibleTo("Tinyplay.App.Tests")]
