// The broad phase's pair table is kept small for our few bodies; a crowd must still grow it without losing contacts.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

public sealed class PairTableTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_crowd_outgrowing_the_small_pair_table_lands_and_the_few_left_after_it_still_land()
    {
        _scene.Ground();
        _scene.Box("first", new Vector3(20f, 0.5f, 20f));
        _scene.Steps(1);
        Assert.Equal(PairTableSizing.SmallSize, _scene.Physics.PairTable.Size);

        // A packed grid: each box pairs with the ground and its neighbours, far more pairs than the small table holds.
        var boxes = new List<PhysicsBody>();
        for (var x = 0; x < 24; x++)
        for (var z = 0; z < 24; z++)
            boxes.Add(_scene.Box($"box {x},{z}", new Vector3(x * 1.05f - 12f, 0.5f + (x + z) % 3 * 0.3f, z * 1.05f - 12f)));
        _scene.Steps(150);
        Assert.True(_scene.Physics.PairTable.Size > PairTableSizing.SmallSize, "the crowd grew the table");
        Assert.All(boxes, b => Assert.InRange(b.Node.Position.Y, 0.45f, 0.56f));

        // Most of the crowd goes; the table is cut back and the rest, dropped again, still meets the ground.
        for (var i = 10; i < boxes.Count; i++) boxes[i].SceneObject.Destroy();
        var left = boxes.Take(10).ToList();
        foreach (var b in left) { b.Position += new Vector3(0f, 3f, 0f); b.WakeUp(); }
        _scene.Steps(200);
        Assert.Equal(PairTableSizing.SmallSize, _scene.Physics.PairTable.Size);
        Assert.All(left, b => Assert.InRange(b.Node.Position.Y, 0.45f, 0.56f));
    }

    [Fact]
    public void Road_pieces_moved_beside_each_other_take_no_place_in_the_pair_table_and_a_body_on_them_does()
    {
        var pieces = Enumerable.Range(0, 6).Select(i => _scene.Ground(name: $"road {i}", size: new Vector3(20f, 2f, 100f), at: new Vector3(0f, 0f, i * 100f))).ToList();
        _scene.Steps(1);
        // The track recycles its rear piece to the front, as the pooling does during a ride.
        pieces[0].Node.Position += new Vector3(0f, 0f, 600f);
        _scene.Steps(2);
        Assert.Equal(0, _scene.Physics.PairTable.Count);

        var bike = _scene.Sphere("bike", new Vector3(0f, 0.5f, 650f));
        _scene.Steps(2);
        Assert.InRange(_scene.Physics.PairTable.Count, 1, 2);
        Assert.InRange(bike.Node.Position.Y, 0.45f, 0.52f);
    }
}
