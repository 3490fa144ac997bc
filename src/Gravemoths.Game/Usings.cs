global using System.Numerics;
global using Gravemoths.Engine;
global using Random = Gravemoths.Engine.Random;
