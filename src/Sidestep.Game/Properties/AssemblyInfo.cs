using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Sidestep.Game.Tests")]
