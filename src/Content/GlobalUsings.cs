global using Crushpit.Engine;
global using System.Numerics;
global using Color = Crushpit.Engine.Color;
