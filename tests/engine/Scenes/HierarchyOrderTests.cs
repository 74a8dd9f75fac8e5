/*
 * Applies 2,000 seeded random edits to a real scene and repeats each on two plain lists, one for
 * the roots and one for the children of a single parent. Each step chooses a list, then an
 * operation; the engine and the lists are compared at every seventh step and again at the end. The
 * parent starts in the root list and has to stay there, so Pick never returns it.
 */
namespace Engine.Tests;

/// <summary>
/// The order of a scene's roots and of a parent's children under any mix of creation,
/// reparenting, sibling moves and destruction, against a plain list doing the same.
/// </summary>
public class HierarchyOrderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Roots_and_children_keep_the_order_of_a_plain_list(int seed)
    {
        using var host = Hosts.New();
        var scene = host.Scenes.CreateScene("Order");
        var random = new Random(seed);
        var parent = new SceneObject("Parent");
        var roots = new List<Transform> { parent.Transform };
        var children = new List<Transform>();
        for (var step = 0; step < 2_000; step++)
        {
            var underParent = random.Next(2) == 0;
            var list = underParent ? children : roots;
            // Two draws in five create an object, so the lists tend to grow. The other cases need
            // more than one entry, which also leaves Pick something besides the parent; when the
            // guard fails, the step edits nothing.
            switch (random.Next(5))
            {
                case 0 or 1:
                    var made = new SceneObject("O" + step, underParent ? parent.Transform : null);
                    list.Add(made.Transform);
                    break;
                case 2 when list.Count > 1:
                    var moved = Pick(list, random, parent.Transform);
                    // Goes past both ends on purpose. With three entries the index is -1 to 4;
                    // once the moved one is out of the list, two remain, so -1 clamps to 0 and 3
                    // or 4 to 2, the end.
                    var index = random.Next(-1, list.Count + 2);
                    moved.SiblingIndex = index;
                    list.Remove(moved);
                    list.Insert(Math.Clamp(index, 0, list.Count), moved);
                    break;
                case 3 when list.Count > 1:
                    var gone = Pick(list, random, parent.Transform);
                    SceneObject.Destroy(gone.SceneObject);
                    list.Remove(gone);
                    break;
                case 4 when list.Count > 1:
                    var other = underParent ? roots : children;
                    var crossing = Pick(list, random, parent.Transform);
                    // A reparented object is expected last among its new siblings, so the model
                    // appends it.
                    crossing.SetParent(underParent ? null : parent.Transform);
                    list.Remove(crossing);
                    other.Add(crossing);
                    break;
            }
            if (step % 7 == 0)
            {
                Assert.Equal(roots, Enumerable.Range(0, scene.RootCount).Select(i => scene.GetRootObject(i).Transform));
                Assert.Equal(children, parent.Transform.Children);
                var probe = roots[random.Next(roots.Count)];
                Assert.Equal(roots.IndexOf(probe), probe.SiblingIndex);
            }
        }
        Assert.Equal(roots.Select(r => r.SceneObject), scene.RootObjects);
        Assert.Equal(children.Count, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.Equal(children.IndexOf(c), c.SiblingIndex));
    }

    /// <summary>
    /// Draws again until the result is not keep, so a list holding only keep would loop forever;
    /// callers check the count first.
    /// </summary>
    private static Transform Pick(List<Transform> list, Random random, Transform keep)
    {
        Transform t;
        do
        {
            t = list[random.Next(list.Count)];
        }
        while (ReferenceEquals(t, keep));
        return t;
    }
}
