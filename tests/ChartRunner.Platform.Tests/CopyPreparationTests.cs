/*
 * Checks that copying a template stays correct while other threads are building the copiers for
 * the same types. The test fills a small template with value, reference, list and array fields,
 * then lets four workers call PrepareCopying on a long type list as the main thread calls
 * Instantiate in a loop. Each copy is compared field by field, so a half-built copier would show
 * up as a lost value or a wrong reference.
 */
using System.Numerics;

namespace ChartRunner.Platform.Tests;

/// <summary>Component copiers made ahead on worker threads (as the desktop host does while the window opens).</summary>
public class CopyPreparationTests
{
    sealed class Price : Behaviour { public int amount; public Vector3 offset; public string label = ""; }
    sealed class Aim : Behaviour { public GameObject? target; public Transform? outside; }
    sealed class Crowd : Behaviour { public List<GameObject> members = new(); public float[] weights = Array.Empty<float>(); }
    sealed class Palette : Component { public Color tint; public Color[] shades = Array.Empty<Color>(); }

    [Fact]
    public void Copies_made_while_workers_prepare_the_same_types_keep_every_field_and_reference()
    {
        new HeadlessHost();
        var outside = new GameObject("Outside").transform;
        var template = GameObject.CreateTemplate("Template");
        var child = GameObject.CreateChild("Child", template.transform, Vector3.Zero);
        var price = template.AddComponent<Price>();
        price.amount = 42; price.offset = new Vector3(1, 2, 3); price.label = "x2";
        var aim = template.AddComponent<Aim>();
        aim.target = child; aim.outside = outside;
        var crowd = template.AddComponent<Crowd>();
        crowd.members.Add(child); crowd.members.Add(outside.gameObject);
        crowd.weights = new[] { 0.5f, 2f };
        var palette = child.AddComponent<Palette>();
        palette.tint = Color.red; palette.shades = new[] { Color.white };

        // everything of ours and the test's own types, over and over, while the main thread copies
        var types = typeof(EngineObject).Assembly.GetTypes().Concat(new[] { typeof(Price), typeof(Aim), typeof(Crowd), typeof(Palette), typeof(string), typeof(List<>) }).ToArray();
        // The gate holds all the workers until each thread has been started, so their work
        // overlaps more than if each ran as soon as it was created.
        using var go = new ManualResetEventSlim();
        // Each worker walks the whole list, so the same type can be requested by several threads
        // at once. The list also holds types that are no components, such as string and the open
        // List<>, and PrepareCopying must accept them: an exception on a plain thread ends the
        // test process.
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() => { go.Wait(); foreach (var t in types) EngineObject.PrepareCopying(t); })).ToArray();
        foreach (var w in workers) w.Start();
        go.Set();
        for (int i = 0; i < 20; i++)
        {
            var copy = EngineObject.Instantiate(template);
            var cp = copy.GetComponent<Price>()!;
            Assert.Equal((42, new Vector3(1, 2, 3), "x2"), (cp.amount, cp.offset, cp.label));
            var copiedChild = copy.transform.Find("Child")!.gameObject;
            var ca = copy.GetComponent<Aim>()!;
            Assert.Same(copiedChild, ca.target); // inside the copy: remapped
            Assert.Same(outside, ca.outside);    // outside: kept
            var cc = copy.GetComponent<Crowd>()!;
            Assert.NotSame(crowd.members, cc.members);
            // One list holds both cases: the child becomes the copied child, while the outside
            // object stays the same instance.
            Assert.Equal(new[] { copiedChild, outside.gameObject }, cc.members);
            Assert.Equal(new[] { 0.5f, 2f }, cc.weights);
            Assert.Equal(Color.red, copiedChild.GetComponent<Palette>()!.tint);
        }
        // Joining before the method ends keeps the workers from running on into another test, or
        // waiting on the gate after it is disposed.
        foreach (var w in workers) w.Join();
    }
}
