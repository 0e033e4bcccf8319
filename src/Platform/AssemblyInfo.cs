using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tinyplay.Testing")]
