using System.Numerics;
using CsCheck;
using Cratebeat.Engine;
using Xunit;

namespace Cratebeat.Tests.Engine;

/// <summary>World placements are kept between changes; whatever changes, what is read matches a fresh computation.</summary>
public sealed class TransformCacheTests
{
    private const int NODES = 7;

    /// <summary>The world matrix worked out from scratch from the local values up the chain, as it was before caching.</summary>
    private static Matrix4x4 Reference(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * Reference(t.Parent);
    }

    private static Quaternion ReferenceRotation(Transform t)
        => t.Parent == null ? t.LocalRotation : Quaternion.Normalize(ReferenceRotation(t.Parent) * t.LocalRotation);

    private static Vector3 ReferenceScale(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * ReferenceScale(t.Parent);

    private static void AssertMatches(Transform[] nodes, string after)
    {
        foreach (var t in nodes)
        {
            // Exactly equal: the cache must give what a fresh computation gives, not something close to it.
            Assert.True(Reference(t) == t.LocalToWorld, $"{t.SceneObject.Name} world matrix is stale after {after}");
            Assert.True(ReferenceRotation(t) == t.Rotation, $"{t.SceneObject.Name} world rotation is stale after {after}");
            Assert.True(ReferenceScale(t) == t.LossyScale, $"{t.SceneObject.Name} world scale is stale after {after}");
            var world = Vector3.Transform(new Vector3(0.25f, -0.5f, 0.125f), Reference(t));
            Matrix4x4.Invert(Reference(t), out var inverse);
            Assert.True(Vector3.Transform(world, inverse) == t.InverseTransformPoint(world), $"{t.SceneObject.Name} inverse is stale after {after}");
        }
    }

    /// <summary>One change: which node, what kind (0 position, 1 angle, 2 scale, 3 reparent, 4 world position), and a value.</summary>
    private static readonly Gen<(int Node, int Kind, float Value, int Other)> s_op =
        Gen.Select(Gen.Int[0, NODES - 1], Gen.Int[0, 4], Gen.Float[-3f, 3f], Gen.Int[-1, NODES - 1]);

    [Fact]
    public void Any_run_of_local_changes_and_reparenting_reads_the_same_as_a_fresh_computation()
    {
        s_op.Array[1, 40].Sample(ops =>
        {
            _ = new Runtime();
            var nodes = new Transform[NODES];
            for (int i = 0; i < NODES; i++)
                nodes[i] = SceneObject.Create("N" + i, i == 0 ? null : nodes[(i - 1) / 2]).Transform;
            // Read everything once so every cache is filled before the changes start.
            AssertMatches(nodes, "building");
            foreach (var (node, kind, value, other) in ops)
            {
                var t = nodes[node];
                switch (kind)
                {
                    case 0: t.LocalPosition = new Vector3(value, -value * 0.5f, value * 0.25f); break;
                    case 1: t.LocalAngle = value * 60f; break;
                    case 2: t.LocalScale = new Vector3(1f + value * 0.2f, 1f - value * 0.1f, 1f); break;
                    case 3:
                        var parent = other < 0 ? null : nodes[other];
                        if (parent == null || !parent.IsChildOf(t)) t.SetParent(parent, keepWorldPosition: value > 0f);
                        break;
                    default: t.Position = new Vector3(value, value, 0f); break;
                }
                AssertMatches(nodes, $"change {kind} of N{node}");
            }
        }, iter: 200, threads: 1);
    }

    [Fact]
    public void Setting_a_value_a_transform_already_has_keeps_its_descendants_cached_values()
    {
        _ = new Runtime();
        var root = SceneObject.Create("Root").Transform;
        var child = SceneObject.Create("Child", root).Transform;
        root.LocalPosition = new Vector3(1f, 2f, 0f);
        child.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var before = child.LocalToWorld;
        // The same value again (an interface root re-fitted every frame) is no change.
        root.LocalPosition = new Vector3(1f, 2f, 0f);
        root.LocalScale = Vector3.One;
        Assert.Equal(before, child.LocalToWorld);
        root.LocalPosition = new Vector3(4f, 2f, 0f);
        Assert.Equal(new Vector3(4.5f, 2f, 0f), child.Position);
    }
}
