namespace Crushpit.Engine.Tests;

/// <summary>
/// A transform keeps its world rotation until it or an ancestor moves: every way a chain can move must be seen by a
/// child read before and after the move, or wheels, AI feelers and cameras would steer by a stale pose.
/// </summary>
public class TransformRotationTests
{
    private static Quaternion Spin(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);

    public static TheoryData<string> Moves => new() { "parent local", "grandparent world", "parent pose", "rotate", "look at", "reparent", "reparent keeping world", "unparent" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AChildsWorldRotationFollowsEveryMoveOfItsChain(string move)
    {
        using var e = new TestEngine();
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        var other = new SceneObject("other");
        mid.Transform.SetParent(top.Transform, keepWorld: false);
        leaf.Transform.SetParent(mid.Transform, keepWorld: false);
        top.Transform.LocalRotation = Spin(30, Vector3.UnitY);
        mid.Transform.LocalRotation = Spin(20, Vector3.UnitX);
        leaf.Transform.LocalRotation = Spin(10, Vector3.UnitZ);
        other.Transform.LocalRotation = Spin(70, new Vector3(1, 1, 0));
        // Read first (the whole chain's), so kept values are there to go stale.
        var before = leaf.Transform.Rotation;

        switch (move)
        {
            case "parent local": mid.Transform.LocalRotation = Spin(-45, Vector3.UnitY); break;
            case "grandparent world": top.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Spin(90, Vector3.UnitX)); break;
            case "parent pose": mid.Transform.SetLocalPositionAndRotation(Vector3.One, Spin(60, Vector3.UnitZ)); break;
            case "rotate": top.Transform.Rotate(new Vector3(0, 40, 0)); break;
            case "look at": mid.Transform.LookAt(new Vector3(5, 1, -2)); break;
            case "reparent": leaf.Transform.SetParent(other.Transform, keepWorld: false); break;
            case "reparent keeping world": leaf.Transform.SetParent(other.Transform); break;
            case "unparent": leaf.Transform.SetParent(null, keepWorld: false); break;
        }

        // The world rotation worked out afresh from the chain as it now stands.
        var expected = leaf.Transform.LocalRotation;
        for (var p = leaf.Transform.Parent; p != null; p = p.Parent) expected = Quaternion.Normalize(p.LocalRotation * expected);
        var got = leaf.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, got)) > 0.99999f, $"{move}: world rotation {got}, the chain gives {expected}");
        // Every move here turns the leaf in the world, but the one that keeps its world pose.
        bool kept = move == "reparent keeping world";
        Assert.True(kept == MathF.Abs(Quaternion.Dot(before, got)) > 0.99999f, $"{move}: world rotation {got} against {before} before");
        // The matrix agrees with it.
        var fwd = Vector3.TransformNormal(Vector3.UnitZ, leaf.Transform.LocalToWorld);
        Assert.True(Vector3.Distance(Vector3.Normalize(fwd), leaf.Transform.Forward) < 1e-4f, $"{move}: forward {leaf.Transform.Forward}, matrix {fwd}");
    }
}
