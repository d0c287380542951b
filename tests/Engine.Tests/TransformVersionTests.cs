namespace Crushpit.Engine.Tests;

/// <summary>
/// Moving a transform marks its subtree only as far as something has read it since the last move: whatever reads a
/// version or a world pose below must still see every later move, however the reads and moves interleave.
/// </summary>
public class TransformVersionTests
{
    private static Vector3 ChainPosition(Transform t)
    {
        var p = t.LocalPosition;
        for (var a = t.Parent; a != null; a = a.Parent) p = a.LocalPosition + Vector3.Transform(p * a.LocalScale, a.LocalRotation);
        return p;
    }

    [Fact]
    public void EveryMoveAfterARead_AnywhereInTheChain_ChangesTheVersionAndPoseBelow()
    {
        using var e = new TestEngine();
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(top.Transform, keepWorld: false);
        leaf.Transform.SetParent(mid.Transform, keepWorld: false);
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 2);

        // Two moves with nothing read between them, then a read: the pose is the chain's.
        top.Transform.Position = new Vector3(5, 0, 0);
        top.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.True(Vector3.Distance(ChainPosition(leaf.Transform), leaf.Transform.Position) < 1e-4f);

        // A version read, then moves of the grandparent: each one shows.
        int v = leaf.Transform.Version;
        top.Transform.Position = new Vector3(6, 0, 0);
        Assert.NotEqual(v, v = leaf.Transform.Version);
        top.Transform.Position = new Vector3(7, 0, 0);
        Assert.NotEqual(v, v = leaf.Transform.Version);

        // Only the middle read (its world matrix) after a move: the next move still reaches the leaf's pose.
        top.Transform.Position = new Vector3(8, 0, 0);
        Assert.Equal(8f, mid.Transform.LocalToWorld.Translation.X, 3);
        top.Transform.Position = new Vector3(9, 0, 0);
        Assert.NotEqual(v, leaf.Transform.Version);
        Assert.True(Vector3.Distance(ChainPosition(leaf.Transform), leaf.Transform.Position) < 1e-4f);

        // A child added under a parent moved and not read since, read once, then the parent moves again.
        mid.Transform.LocalPosition = new Vector3(0, 3, 0);
        var late = new SceneObject("late");
        late.Transform.SetParent(mid.Transform, keepWorld: false);
        late.Transform.LocalPosition = new Vector3(1, 0, 0);
        int lv = late.Transform.Version;
        var at = late.Transform.Position;
        top.Transform.Position = new Vector3(10, 0, 0);
        Assert.NotEqual(lv, late.Transform.Version);
        Assert.True(Vector3.Distance(at + new Vector3(1, 0, 0), late.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(ChainPosition(late.Transform), late.Transform.Position) < 1e-4f);
    }
}
