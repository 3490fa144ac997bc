global using System.Numerics;
global using Gravemoths.Engine;
global using Gravemoths.Engine.Desktop;
global using Color = Gravemoths.Engine.Color;
