global using Xunit;
global using Crushpit.Engine;
global using Crushpit.Testing;
global using System.Numerics;
global using Color = Crushpit.Engine.Color;
global using Crushpit.Game.Modes;
