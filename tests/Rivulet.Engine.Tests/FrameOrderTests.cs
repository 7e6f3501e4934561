/*
 * Pins the order in which a World runs its callbacks by having every participant write to one
 * shared Journal. Main writes from its own callbacks, an invoked method and three routines, while
 * Probe components and a pointer handler add their lines between. The test steps the world twice
 * with chosen frame times and compares the whole journal after each step, so a callback that
 * moves, repeats or goes missing fails it.
 */
using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

/// <summary>One list of every kind of callback over two frames; docs/frame.md describes the same order.</summary>
public class FrameOrderTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private sealed class Main : Component
    {
        public Journal Journal = null!;
        public SceneNode Victim = null!;
        public AudioSource Audio = null!;

        protected internal override void OnStart()
        {
            Journal.Add("main.start");
            Audio.Play();
            // StartRoutine runs a routine up to its first yield before it returns, which is why
            // all three routine lines follow main.start and come before victim.start.
            StartRoutine(FrameLoop());
            StartRoutine(FixedLoop());
            StartRoutine(EndLoop());
        }

        protected internal override void OnFixedUpdate() => Journal.Add("main.fixed");

        protected internal override void OnUpdate()
        {
            Journal.Add("main.update");
            // A delay of 0 still does not call Delayed here: it runs later in the same frame,
            // after the updates and after routine.frame has resumed.
            Invoke(nameof(Delayed), 0);
            // Both changes are made in the middle of the first frame's updates. The new node gets
            // create and enable at once, but its start and first update wait for frame 2. The
            // destroyed node still gets its update in this frame, and its disable and destroy come
            // after the end-of-frame routines.
            if (World.Time.FrameCount == 1)
            {
                World.CreateNode("spawn").AddComponent(new Probe { Journal = Journal });
                World.Destroy(Victim);
            }
        }

        private void Delayed() => Journal.Add("delayed");

        private IEnumerator FrameLoop()
        {
            while (true) { Journal.Add("routine.frame"); yield return null; }
        }

        private IEnumerator FixedLoop()
        {
            while (true) { Journal.Add("routine.fixed"); yield return Wait.FixedStep; }
        }

        private IEnumerator EndLoop()
        {
            while (true) { Journal.Add($"routine.eof audio={Audio.PlaybackPosition:0.00}"); yield return Wait.EndOfFrame; }
        }
    }

    private sealed class PointerLog : Component, IPointerHandler
    {
        public Journal Journal = null!;
        public void OnPointerPress() => Journal.Add("press");
        public void OnPointerDrag() => Journal.Add("drag");
        public void OnPointerRelease() => Journal.Add("release");
    }

    [Fact]
    public void One_frame_runs_in_the_documented_order()
    {
        var journal = new Journal();
        // A Do step takes no frame of its own, so each "input" line shares a frame with the
        // pointer step after it: press in frame 1, move in frame 2.
        var input = new ScriptedInput()
            .Add(ScriptStep.Do(_ => journal.Add("input")))
            .Press(640, 360)
            .Add(ScriptStep.Do(_ => journal.Add("input")))
            .Move(650, 360);
        using var world = _dir.NewWorld(input);

        var cam = world.CreateNode("camera");
        cam.Position = new Vector3(0, 0, 10);
        cam.AddComponent<Camera>();
        var target = world.CreateNode("target");
        target.AddComponent<BoxCollider>();
        target.AddComponent(new PointerLog { Journal = journal });

        var mainNode = world.CreateNode("main");
        var audio = mainNode.AddComponent<AudioSource>();
        audio.Clip = new AudioClip("hum", new float[48000], 4800);
        var victim = world.CreateNode("victim");
        mainNode.AddComponent(new Main { Journal = journal, Victim = victim, Audio = audio });
        victim.AddComponent(new Probe { Journal = journal });
        // Drops the lines written while the scene was built, such as the victim's create and
        // enable.
        journal.Clear();

        world.Step(0.05f); // two fixed steps, 0.01 s left over
        Assert.Equal(new[]
        {
            "input",
            "main.start", "routine.frame", "routine.fixed", "routine.eof audio=0.00", "victim.start",
            "press",
            "main.fixed", "victim.fixed", "routine.fixed",
            "main.fixed", "victim.fixed", "routine.fixed",
            "main.update", "spawn.create", "spawn.enable", "victim.update",
            // routine.frame waits for the next frame
            "delayed",
            "routine.eof audio=0.00",
            "victim.disable", "victim.destroy",
        }, journal.Lines);
        // The end-of-frame line above still read 0.00, and only after it did the position grow by
        // the full 0.05 s step.
        Assert.Equal(0.05f, audio.PlaybackPosition, 4); // audio advances last

        journal.Clear();
        world.Step(0.03f); // 0.04 s accumulated: two fixed steps
        Assert.Equal(new[]
        {
            "input",
            "spawn.start",
            "drag",
            "main.fixed", "spawn.fixed", "routine.fixed",
            "main.fixed", "spawn.fixed", "routine.fixed",
            "main.update", "spawn.update",
            "routine.frame",
            "delayed",
            "routine.eof audio=0.05",
        }, journal.Lines);
        // 0.05 s from the first step plus 0.03 s from this one.
        Assert.Equal(0.08f, audio.PlaybackPosition, 4);
    }
}
