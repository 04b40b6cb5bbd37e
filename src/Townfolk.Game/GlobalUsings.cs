global using System.Numerics;
// The engine's random source, not System.Random, is what game code means by Random.
global using Random = Townfolk.Platform.Core.Random;
