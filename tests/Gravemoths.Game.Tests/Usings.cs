global using System.Numerics;
global using Gravemoths.Engine;
global using Gravemoths.Game;
global using Gravemoths.Game.Tests.Harness;
global using Random = Gravemoths.Engine.Random;
