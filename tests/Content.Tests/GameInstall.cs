using System.Runtime.CompilerServices;
using Crushpit.Content;
using Crushpit.Content.Modes;

namespace Crushpit.Content.Tests;

/// <summary>Every engine these tests start carries the game's mode rows, and its scenes when a test asks for them.</summary>
internal static class GameInstall
{
    [ModuleInitializer]
    internal static void Init() => TestEngine.GameInstaller = static (rt, scenes) =>
    {
        ModeRows.Install(rt);
        if (!scenes) return;
        GameScenes.Register(rt.Scenes);
        ContentHooks.Install(rt, autopilot: false);
    };
}
