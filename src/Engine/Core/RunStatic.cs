namespace Crushpit.Engine;

/// <summary>
/// A value that lives as long as the running engine, for the game's "the registered instance of this class"
/// references: kept on the runtime, so a new run (or a test's engine) starts with none, and engines side by side
/// never see each other's.
/// </summary>
public static class RunStatic<T> where T : class
{
    private sealed class Box
    {
        public T? Value;
    }

    public static T? Value
    {
        get => GameRuntime.CurrentOrNull?.Services.Get<Box>()?.Value;
        set
        {
            var rt = GameRuntime.CurrentOrNull;
            if (rt != null) rt.Services.GetOrAdd(static () => new Box()).Value = value;
        }
    }
}
