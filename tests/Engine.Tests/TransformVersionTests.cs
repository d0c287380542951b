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

    [Theory]
    [InlineData("parent moves")]
    [InlineData("parent turns")]
    [InlineData("parent grows")]
    [InlineData("grandparent moves")]
    [InlineData("grandparent turns")]
    [InlineData("new parent")]
    public void WorldPosesSetUnderAMovedAncestorLandWhereAsked(string change)
    {
        // Setting a world pose reads the parent's inverse, which is kept until an ancestor moves: after each kind of
        // move it must be the new one, whether or not anything read the parent in between.
        using var e = new TestEngine();
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var other = new SceneObject("other");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(top.Transform, keepWorld: false);
        leaf.Transform.SetParent(mid.Transform, keepWorld: false);
        top.Transform.Position = new Vector3(1, 2, 3);
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        other.Transform.Position = new Vector3(-4, 0, 2);
        other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var target = new Vector3(5, -1, 2);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        leaf.Transform.SetPositionAndRotation(target, turn);
        for (int round = 0; round < 2; round++)
        {
            switch (change)
            {
                case "parent moves": mid.Transform.LocalPosition += new Vector3(2, 0, -1); break;
                case "parent turns": mid.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f); break;
                case "parent grows": mid.Transform.LocalScale *= 2f; break;
                case "grandparent moves": top.Transform.Position += new Vector3(0, 3, 1); break;
                case "grandparent turns": top.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f); break;
                default: leaf.Transform.SetParent(round == 0 ? other.Transform : mid.Transform); break;
            }
            leaf.Transform.SetPositionAndRotation(target, turn);
            Assert.True(Vector3.Distance(target, leaf.Transform.Position) < 1e-4f, $"{change}, round {round}: at {leaf.Transform.Position}");
            Assert.True(Vector3.Distance(leaf.Transform.LocalPosition, leaf.Transform.Parent!.InverseTransformPoint(target)) < 1e-4f, $"{change}, round {round}: the parent's inverse is stale");
            leaf.Transform.Position = target + Vector3.UnitY;
            Assert.True(Vector3.Distance(target + Vector3.UnitY, leaf.Transform.Position) < 1e-4f, $"{change}, round {round}: set position at {leaf.Transform.Position}");
        }
    }
}
