using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Lunetra.OrderServer.Tests")]
