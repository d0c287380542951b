global using System.Numerics;
global using Crushpit.Engine;
global using Crushpit.Game.Modes;
global using Crushpit.Testing;
global using Xunit;
global using Color = Crushpit.Engine.Color;
