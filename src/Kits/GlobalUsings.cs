global using Crushpit.Engine;
