/*
 * Checks the small helpers that game code builds on: the object pool, list shuffling, events, ray
 * casts and the camera's projection. The tests do not depend on each other. The pool tests share a
 * factory that counts what it builds, which tells a reused item from a new one. The ray tests
 * place box colliders at known points, so the expected distances can be worked out by hand.
 */
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Platform;

public class ToolboxTests : EngineTest
{
    private sealed class Item : Component
    {
        public int Serial;
    }

    /// <summary>
    /// Goes up once for each item the factory builds. It stays put when the pool hands out a parked
    /// one.
    /// </summary>
    private int _made;

    private ObjectPool<Item> NewPool() => new(parent =>
    {
        var o = new SceneObject("item", parent);
        var it = o.AddComponent<Item>();
        it.Serial = _made++;
        return it;
    });

    [Fact]
    public void PoolReusesParkedObjectsLastParkedFirst()
    {
        var pool = NewPool();
        var holder = new SceneObject("holder");
        var a = pool.Get(holder);
        var b = pool.Get(holder);
        var c = pool.Get(holder);
        Assert.Equal([a, b, c], pool.ActiveObjs);
        // Items are parked in the order a, b, c and handed back from the end, so c comes first.
        // Getting one also activates it and moves it under the new parent.
        pool.DisableAll();
        Assert.Empty(pool.ActiveObjs);
        Assert.All([a, b, c], i => Assert.False(i.Obj.ActiveSelf));

        var other = new SceneObject("other");
        Assert.Same(c, pool.Get(other));
        Assert.Same(b, pool.Get(other));
        Assert.Same(a, pool.Get(other));
        Assert.Same(other, a.Obj.Parent);
        Assert.True(a.Obj.ActiveSelf);
        Assert.Equal(3, _made);
        // Nothing is parked any more, so this call has to build a fourth item. It also shows that
        // a parent is optional.
        pool.Get();
        Assert.Equal(4, _made);
    }

    /// <summary>
    /// Three items are active, at indexes 0 to 2, so 3 is the first index past the end. Index 1
    /// parks one item, leaving 2 active and 1 in the pool.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(3, 3)]
    [InlineData(1, 2)]
    public void DisableAtIgnoresIndexesOutOfRange(int index, int activeAfter)
    {
        var pool = NewPool();
        for (var i = 0; i < 3; i++)
        {
            pool.Get();
        }
        pool.DisableAt(index);
        Assert.Equal(activeAfter, pool.ActiveObjs.Count);
        Assert.Equal(3 - activeAfter, pool.Pool.Count);
    }

    [Fact]
    public void ShuffleOfOneItemDrawsNothingAndLongerListsKeepTheirItems()
    {
        // A fixed seed makes the run repeatable. Draws must still be 0 after the shuffle, so a
        // one-item list does not shift the random sequence for later callers.
        EngineRandom.InitState(7);
        var one = new List<int> { 42 };
        ListUtl.Shuffle(one);
        Assert.Equal(0, EngineRandom.Draws);
        Assert.Equal([42], one);

        var seen = new HashSet<string>();
        // With six possible orders, 600 shuffles give each about 100 chances. Sorting a copy shows
        // that no item was lost or doubled.
        for (var n = 0; n < 600; n++)
        {
            var l = new List<int> { 1, 2, 3 };
            ListUtl.Shuffle(l);
            Assert.Equal([1, 2, 3], l.Order().ToArray());
            seen.Add(string.Join(",", l));
        }
        // Every ordering of three items must be reachable.
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void ListenerRemovedDuringARaiseStillHearsThatRaise()
    {
        var ev = new IntEvent();
        var heard = new List<string>();
        // Declared before it is assigned because First has to capture it, while its own body is
        // set further down.
        Action<int>? second = null;
        void First(int v)
        {
            heard.Add($"first{v}");
            ev -= second!;
        }
        second = v => heard.Add($"second{v}");
        ev += First;
        ev += second;
        ev.Raise(1);
        // First removes the second listener again here, so removing one that is already gone must
        // be harmless.
        ev.Raise(2);
        Assert.Equal(["first1", "second1", "first2"], heard);
        // Raising an event that has no listeners must not throw.
        new NoArgsEvent().Raise();
    }

    [Fact]
    public void RaycastHitsTheNearestEnabledColliderOnly()
    {
        var near = new SceneObject("near") { LocalPosition = new System.Numerics.Vector3(0, 0, 5) };
        near.AddComponent<BoxCollider>();
        var far = new SceneObject("far") { LocalPosition = new System.Numerics.Vector3(0, 0, 10) };
        far.AddComponent<BoxCollider>();
        var origin = System.Numerics.Vector3.Zero;
        var dir = System.Numerics.Vector3.UnitZ;

        Assert.True(Physics.Raycast(origin, dir, out var hit));
        Assert.Same(near, hit.Collider.Obj);
        // The box is centred at 5 and reaches half a unit each way, so the ray enters it at 4.5.
        Assert.Equal(4.5f, hit.Distance, 4);

        near.SetActive(false);
        Assert.True(Physics.Raycast(origin, dir, out hit));
        Assert.Same(far, hit.Collider.Obj);
        // The far box begins at 9.5, which lies beyond the limit of 9.
        Assert.False(Physics.Raycast(origin, dir, out _, maxDistance: 9f));
        Assert.False(Physics.Raycast(origin, -dir, out _));
    }

    [Fact]
    public void CameraProjectionRoundTripsAndRaysHitWhatIsDrawnThere()
    {
        Screen.Set(540, 960, 96);
        var camObj = new SceneObject("cam") { LocalPosition = new System.Numerics.Vector3(10, 10, -10) };
        camObj.LocalEulerAngles = new System.Numerics.Vector3(35.264f, -45f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3f;
        var box = new SceneObject("box") { LocalPosition = new System.Numerics.Vector3(1, 0, 2) };
        box.AddComponent<BoxCollider>();

        var sp = cam.WorldToScreenPoint(box.Position);
        // The whole screen point goes back in, since its Z is needed to recover the depth. The ray
        // below takes just X and Y.
        var back = cam.ScreenToWorldPoint(sp);
        Assert.True(System.Numerics.Vector3.Distance(box.Position, back) < 1e-3f);
        Assert.True(cam.Raycast(new System.Numerics.Vector2(sp.X, sp.Y), out var hit));
        Assert.Same(box, hit.Collider.Obj);
        // 200 pixels to the side, the ray must miss the box.
        Assert.False(cam.Raycast(new System.Numerics.Vector2(sp.X + 200, sp.Y), out _));
    }
}
