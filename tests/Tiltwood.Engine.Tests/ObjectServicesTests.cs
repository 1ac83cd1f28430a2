/*
 * Checks what game code can ask of a scene object: its rotation and placement, its active state,
 * its sound source and its animator. Apart from the angle test, which calls Rotation directly, the
 * tests write a small scene as JSON, build it and open a runtime on it. Frames then pass only when
 * a HeadlessHost steps them, so a test decides exactly what happens between two frames. What
 * happened inside is read back from the journal entries of the Recorder component or from the
 * trace lines.
 */
using System.Numerics;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

public sealed class ObjectServicesTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, -90f)]
    [InlineData(0f, 0f, 725f)]
    [InlineData(30f, 45f, 60f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        // The angles are converted twice, because the first result may be written differently from
        // the input: 725 comes back as 5 and -90 as 270. The second pass must then change nothing
        // beyond the tolerance.
        var back = Rotation.ToEuler(Rotation.FromEuler(new Vector3(x, y, z)));
        var again = Rotation.ToEuler(Rotation.FromEuler(back));
        foreach (float angle in new[] { back.X, back.Y, back.Z })
        {
            Assert.InRange(angle, 0f, 360f);
        }
        Assert.Equal(Rotation.Wrap360(z), back.Z, 2);
        Assert.Equal(back, again, new Vector3Comparer(0.01f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares plain numbers by distance, so for angles 0 and 360 count as far apart.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hash codes, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes()
    {
        // The parent's quarter turn carries the child's local (1, 0) to (0, 1), which puts the
        // child at (1, 2) in the world.
        _content.Scene("A", """{ "name": "P", "position": [1, 1], "rotation": 90 }""", """{ "name": "C", "parent": "P", "position": [1, 0] }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var child = runtime.Objects.Single(o => o.Name == "C").Transform;
        Assert.Equal(1f, child.Position.X, 4);
        Assert.Equal(2f, child.Position.Y, 4);
        // The child's own x axis points up in the world because of its parent, so the step of 1
        // raises y from 2 to 3.
        child.Translate(new Vector3(1f, 0f, 0f));
        Assert.Equal(1f, child.Position.X, 4);
        Assert.Equal(3f, child.Position.Y, 4);
        // Position is in world space in both directions: under the turned parent the setter has to
        // find the local place (3, 4) for it to read back the same.
        child.Position = new Vector3(-3f, 4f, 0f);
        Assert.Equal(new Vector3(-3f, 4f, 0f), child.Position, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void A_child_follows_its_parents_placement_and_activity()
    {
        _content.Scene("A",
            """{ "name": "P", "position": [1, 0] }""",
            """{ "name": "C", "parent": "P", "position": [1, 0], "colliders": [ { "shape": "circle", "radius": 0.2 } ], "components": [ { "type": "Recorder" } ] }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var parent = runtime.Objects.Single(o => o.Name == "P");
        var child = runtime.Objects.Single(o => o.Name == "C");
        var host = new HeadlessHost(runtime);
        host.Step();
        Assert.Equal(new Vector3(2f, 0f, 0f), child.Transform.Position);

        // No frame is stepped before the next reads, so the child's world position must follow at
        // once: (1, 0) + (0, 1) = (1, 1).
        parent.Transform.LocalRotation = Rotation.FromZ(90f);
        Assert.Equal(new Vector3(1f, 1f, 0f), child.Transform.Position, new Vector3Comparer(1e-5f));
        parent.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        Assert.Equal(new Vector3(-1f, 1f, 0f), child.Transform.Position, new Vector3Comparer(1e-5f));

        parent.SetActive(false);
        host.Step();
        Assert.False(child.ActiveInHierarchy);
        // The scene gives the child colliders but no "body", and it has a Rigidbody2D all the
        // same.
        Assert.False(child.GetComponent<Physics.Rigidbody2D>()!.Body!.Enabled);
        parent.SetActive(true);
        host.Step();
        Assert.True(child.GetComponent<Physics.Rigidbody2D>()!.Body!.Enabled);
        // Hidden for a frame: told so both ways, and no steps in between.
        var entries = _content.Entries(runtime);
        int hidden = entries.IndexOf("C.OnDisable");
        int shown = entries.IndexOf("C.OnEnable");
        Assert.True(hidden >= 0 && shown > hidden, string.Join(", ", entries));
        Assert.DoesNotContain("C.Update", entries[hidden..shown]);
        Assert.Equal("C.Update", entries[^1]);
    }

    [Fact]
    public void Play_requests_on_frame_after_frame_start_a_source_once_and_one_after_a_frame_without_a_request_starts_it_again()
    {
        _content.Scene("A", """{ "name": "S", "sound": { "clip": "death" } }""");
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var source = runtime.Objects[0].GetComponent<AudioSource>()!;
        var host = new HeadlessHost(runtime);
        // A request is traced even when it starts nothing, so only lines with "started":true count
        // here.
        int Started() => _content.TraceLines(runtime).Count(static l => l.Contains("\"audio.play\"", StringComparison.Ordinal) && l.Contains("\"started\":true", StringComparison.Ordinal));

        // Asked on every frame, also long after the clip has ended: it started once.
        long frames = (long)(source.Clip.Seconds * 60) * 2;
        source.Play();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // Together with the Play before the loop this makes frames + 1 requests, the count
            // checked below.
            source.Play();
        }
        Assert.Equal(1, Started());
        Assert.Equal(frames + 1, _content.TraceLines(runtime).Count(static l => l.Contains("\"audio.play\"", StringComparison.Ordinal)));

        // One frame without a request, then asked again: it starts again.
        host.Step();
        // The loop ended with a Play after its Step, so the first step here still follows a
        // request. This second one is the step without any.
        host.Step();
        source.Play();
        Assert.Equal(2, Started());
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void An_animator_follows_its_parameters_through_its_states()
    {
        _content.Scene("A", """
            { "name": "Ball", "animator": { "parameters": { "BallDead": false }, "initial": "Rolling",
                "states": { "Rolling": {}, "Sinking": { "duration": 0.5, "keys": [ { "t": 0, "scale": 1, "alpha": 1 }, { "t": 0.5, "scale": 0.2, "alpha": 0 } ] } },
                "transitions": [ { "from": "Rolling", "to": "Sinking", "when": { "BallDead": true } },
                                 { "from": "Sinking", "to": "Rolling", "when": { "BallDead": false } } ] } }
            """);
        _content.Build("A");
        var runtime = _content.Runtime("A");
        var anim = runtime.Objects[0].GetComponent<Animator>()!;
        var host = new HeadlessHost(runtime);
        host.Run(2);
        Assert.Equal("Rolling", anim.State);
        anim.SetBool("BallDead", true);
        // 15 frames are about 0.25 seconds, half of the animation: halfway from 1 to 0.2 is 0.6,
        // and the range leaves room around it.
        host.Run(15);
        Assert.Equal("Sinking", anim.State);
        Assert.InRange(anim.Scale, 0.3f, 0.9f);
        // Now about 0.75 seconds have passed, beyond the last key at 0.5, whose values must hold.
        host.Run(30);
        Assert.Equal(0.2f, anim.Scale, 3);
        Assert.Equal(0f, anim.Alpha, 3);
        // A parameter that the scene does not declare is an error, not a new parameter.
        Assert.Throws<KeyNotFoundException>(() => anim.SetBool("Dead", true));
    }
}
