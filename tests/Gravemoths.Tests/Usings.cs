global using System.Numerics;
global using Gravemoths.Engine;
global using Gravemoths.Engine.Desktop.Tests;
global using Color = Gravemoths.Engine.Color;
