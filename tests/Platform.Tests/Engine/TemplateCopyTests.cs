/*
 * Spawns copies of one template and compares each with the object the template was made from: what
 * is carried over, what is pointed at the copy's own objects and what starts fresh. The test fills
 * a Carrier with a child, an outside object and private state, then runs the same CheckCopy on
 * spawns made before and after the generated copying code is ready. Both ways of copying therefore
 * have to give the same result.
 */
namespace Starlane.Platform.Tests.Core;

/// <summary>What a template copy takes over, through the copying code made once per type.</summary>
public class TemplateCopyTests
{
    public sealed class Carrier : Script
    {
        public readonly int fixedValue = 1;
        public int count;
        public Vec2 heading;
        public string label = "";
        public SceneObject? own;
        public SceneObject? outside;
        public List<SceneObject> list = [];
        public SceneObject[] array = [];
        public readonly List<int> readonlyList = [];
        private readonly List<int> _work = [];
        private int _private = 5;

        public int WorkCount => _work.Count;
        public int Private => _private;

        /// <summary>
        /// Moves both private fields off their initial values, to one entry and 9. A copy that
        /// carried private state over would show (1, 9) where CheckCopy expects (0, 5).
        /// </summary>
        public void Touch()
        {
            _work.Add(1);
            _private = 9;
        }
    }

    [Fact]
    public void A_copy_takes_the_public_fields_points_at_its_own_objects_and_keeps_private_state_fresh()
    {
        var w = new World();
        SceneObject outside = w.Engine.CreateObject("outside");
        w.Load(outside);

        SceneObject proto = w.Engine.CreateObject("proto");
        SceneObject child = w.Engine.CreateObject("child");
        child.SetParent(proto, false);
        var c = (Carrier)proto.AddComponent(new Carrier { count = 3, heading = new Vec2(1, 2), label = "x", own = child, outside = outside });
        // The list mixes a child of the prototype with an object outside it, so references must be
        // mapped one element at a time: the first becomes the copy's child, the second stays the
        // same object.
        c.list.Add(child);
        c.list.Add(outside);
        c.array = [child, outside];
        c.readonlyList.Add(4);
        // C# forbids assigning a readonly field here, so reflection sets it. A copy that merely
        // ran the initializer would show 1 instead of 7.
        typeof(Carrier).GetField(nameof(Carrier.fixedValue))!.SetValue(c, 7);
        c.Touch();
        proto.AddComponent(new CircleCollider2D { radius = 0.3f, isTrigger = true });
        var template = new ObjectTemplate("t", proto);

        // The first copies go by reflection while the code for the type is made on a worker; later ones through it.
        for (int round = 0; round < 40; round++)
        {
            CheckCopy(w.Engine.Spawn(template));
        }
        // Without this wait the ten spawns below could still go by reflection and leave the
        // generated code unchecked.
        Assert.True(ObjectTemplate.WaitForGeneratedCode(TimeSpan.FromSeconds(30)));
        Assert.True(ObjectTemplate.UsesGeneratedCode(typeof(Carrier)));
        Assert.True(ObjectTemplate.UsesGeneratedCode(typeof(CircleCollider2D)));
        for (int round = 0; round < 10; round++)
        {
            CheckCopy(w.Engine.Spawn(template));
        }

        void CheckCopy(SceneObject copy)
        {
            Carrier k = copy.GetComponent<Carrier>()!;
            SceneObject copyChild = copy.Children[0];
            Assert.NotSame(c, k);
            Assert.Equal((7, 3, new Vec2(1, 2), "x"), (k.fixedValue, k.count, k.heading, k.label));
            Assert.Same(copyChild, k.own);
            Assert.Same(outside, k.outside);
            Assert.Equal([copyChild, outside], k.list);
            Assert.NotSame(c.list, k.list);
            Assert.Equal([copyChild, outside], k.array);
            Assert.NotSame(c.readonlyList, k.readonlyList);
            Assert.Equal([4], k.readonlyList);
            Assert.Equal((0, 5), (k.WorkCount, k.Private));
            Assert.Equal(0.3f, copy.GetComponent<CircleCollider2D>()!.radius);
            Assert.NotSame(proto.GetComponent<CircleCollider2D>(), copy.GetComponent<CircleCollider2D>());
        }
    }
}
