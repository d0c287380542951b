global using System.Numerics;
global using Crushpit.Engine;
global using Color = Crushpit.Engine.Color;
