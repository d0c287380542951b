using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

/// <summary>The rigid body of a fragment: attached once, thrown with a velocity, frozen for cracks.</summary>
internal static class FragmentBody
{
    public static void Attach(SceneObject obj) { }

    public static void Place(SceneObject obj, Vector3 size) { }

    public static void Throw(SceneObject obj, Vector3 velocity, Vector3 spin) { }

    public static void Freeze(SceneObject obj) { }

    public static void Stop(SceneObject obj) { }
}
