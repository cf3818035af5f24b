/*
 * Checks how scene objects place themselves in the world, pass activation down the tree, run
 * component callbacks and survive scene loads. The placement tests build small parent and child
 * trees and compare the world values read back with ones worked out separately. The lifecycle
 * tests attach a Probe, which counts its callbacks and can note them in a static log, then compare
 * counts or log order. OnEnable, OnDisable and OnDestroy are expected inside the call that causes
 * them, while Start and Update wait for Host.Step to run a frame.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Platform;

public class SceneObjectTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ChildWorldPlacementFollowsParentScaleRotationAndPosition()
    {
        // The child's offset (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 0, -2) and then added
        // to the parent's (10, 0, 0). Adding the position before scaling or turning would give
        // another point.
        var parent = new SceneObject("p") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c", parent) { LocalPosition = new Vector3(1, 0, 0) };
        // 90 degrees about y takes +x to -z (left-handed, clockwise seen from above).
        Near(new Vector3(10, 0, -2), child.Position);
        // Just the parent moves here, so the child has to report a new world position without
        // being touched itself.
        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -2), child.Position);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacement()
    {
        var a = new SceneObject("a") { LocalPosition = new Vector3(3, 4, 5), LocalScale = new Vector3(2, 2, 2) };
        a.LocalEulerAngles = new Vector3(0, 0, 45);
        var b = new SceneObject("b") { LocalPosition = new Vector3(-1, 2, 0) };
        b.LocalEulerAngles = new Vector3(30, 60, 0);
        var child = new SceneObject("child", a) { LocalPosition = new Vector3(1, 1, 1) };
        var pos = child.Position;
        var rot = child.Rotation;
        child.SetParent(b);
        Assert.Same(b, child.Parent);
        Near(pos, child.Position);
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, child.Rotation)) > 0.9999f);
        // The scale of 2 came from a. Since b is unscaled, the child's local scale has to take it
        // over.
        Near(new Vector3(2, 2, 2), child.LossyScale);
        child.SetParent(null);
        Near(pos, child.Position);
        Assert.Contains(child, Engine.Roots);
    }

    [Fact]
    public void ReparentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // Accepting this would make a its own ancestor, and a walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// Mixes angles above 180 with an x of 89, which is close to 90, where the y and z turns act
    /// about the same axis and can no longer be told apart.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { 45, 90.5f, 0 },
        { 300, 10, 200 },
        { 89, 180, 270 },
        { 0, 270, 90 },
    };

    /// <summary>
    /// Compares rotations and not angles, because different triples can mean the same turn: (0, 0,
    /// 0) and (180, 180, 180) are one example.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTripAsTheSameRotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        // The innermost transform is applied first. The point (1, 2, 3) goes to (-2, 1, 3) about
        // z, to (-2, -3, 1) about x and to (1, -3, 2) about y.
        var q = EulerMath.FromEuler(90, 90, 90);
        var expected = Vector3.Transform(
            Vector3.Transform(Vector3.Transform(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Near(expected, Vector3.Transform(new Vector3(1, 2, 3), q));
    }

    [Fact]
    public void ActivationPropagatesAndCallsEnableDisable()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var probe = leaf.AddComponent<Probe>();
        Assert.Equal(1, probe.Enables);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.Equal(1, probe.Disables);

        // With the root still off, this changes nothing for the leaf yet. When the root comes back
        // on, mid blocks the leaf, so OnEnable must not run a second time.
        mid.SetActive(false);
        root.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Equal(1, probe.Enables);

        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal(2, probe.Enables);

        // Switching off the component alone also runs OnDisable, although its object stays active.
        probe.Enabled = false;
        Assert.Equal(2, probe.Disables);
        Assert.False(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void LifecycleRunsAwakeStartUpdateDestroyInOrder()
    {
        var log = new List<string>();
        Probe.Log = log;
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], log);
        log.Clear();

        Host.Step();
        // Both start before either updates: every object made in the same frame exists by then.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update"], log);
        log.Clear();

        Host.Step();
        Assert.Equal(["a.Update", "b.Update"], log);
        log.Clear();

        // Both callbacks run before Destroy returns, without a step.
        a.Obj.Destroy();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], log);
        Assert.True(a.IsDestroyed);
        log.Clear();
        Host.Step();
        Assert.Equal(["b.Update"], log);
        // The log is static, so it would otherwise go on collecting notes from probes in later
        // tests.
        Probe.Log = null;
    }

    [Fact]
    public void ComponentAddedWhileInactiveStartsWhenFirstActive()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        // Three inactive frames pass without Start. The first active frame then runs Start and
        // Update together.
        Host.Step(3);
        Assert.Equal(0, p.Starts);
        o.SetActive(true);
        Host.Step();
        Assert.Equal(1, p.Starts);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void LoadingASceneReplacesRootsButKeepsThePersistentGroup()
    {
        // Counts the builds, so that the name scene1-2 at the end proves the second load ran the
        // builder again.
        var built = 0;
        Engine.RegisterScene(1, e =>
        {
            built++;
            _ = new SceneObject($"scene1-{built}");
        });
        var keep = new SceneObject("keep");
        var group = keep.AddComponent<Nestwork.UI.Toolkit.PersistentGroup>();
        var doomed = new SceneObject("doomed");

        // This call leaves the old roots alive until the next step, whereas LoadSceneNow below
        // swaps them before it returns.
        Engine.LoadScene(1);
        Assert.False(doomed.IsDestroyed);
        Host.Step();
        Assert.True(doomed.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal(1, Engine.SceneIndex);

        // A second group (as a reloaded scene would bring) removes itself.
        var second = new SceneObject("second");
        second.AddComponent<Nestwork.UI.Toolkit.PersistentGroup>();
        Assert.True(second.IsDestroyed);
        Assert.Same(group, Nestwork.UI.Toolkit.PersistentGroup.Inst);

        Engine.LoadSceneNow(1);
        Assert.False(keep.IsDestroyed);
        Assert.Equal(["keep", "scene1-2"], Engine.Roots.Select(r => r.Name).ToArray());
    }

    /// <summary>
    /// Records its callbacks in two ways: the counters belong to one instance, while the log is
    /// shared, so it can show the order across several objects.
    /// </summary>
    private sealed class Probe : Component, IFrameUpdate
    {
        public static List<string>? Log;
        public int Enables;
        public int Disables;
        public int Starts;
        public int Updates;

        /// <summary>
        /// Entries take the form of object name and callback, such as "a.Awake". Nothing is written
        /// while the log is null.
        /// </summary>
        private void Note(string what) => Log?.Add($"{Obj.Name}.{what}");

        protected override void Awake() => Note("Awake");

        protected override void OnEnable()
        {
            Enables++;
            Note("OnEnable");
        }

        protected override void OnDisable()
        {
            Disables++;
            Note("OnDisable");
        }

        protected override void Start()
        {
            Starts++;
            Note("Start");
        }

        public void Update()
        {
            Updates++;
            Note("Update");
        }

        protected override void OnDestroy() => Note("OnDestroy");
    }
}
