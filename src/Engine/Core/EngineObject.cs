namespace Crushpit.Engine;

/// <summary>Base of everything the engine can destroy: scene objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True while the object exists and has not been destroyed (a destroyed reference reads as empty).</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        GameRuntime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys after a delay of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null) return;
        if (seconds <= 0f) { Destroy(obj); return; }
        GameRuntime.Current.Delayed.AddDestroy(obj, seconds);
    }

    internal abstract void DestroyNow();
}
