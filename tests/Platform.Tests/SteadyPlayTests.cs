using System.Collections;
using System.Numerics;

namespace Talvoro.Platform.Tests;

/// <summary>
/// Once a world has warmed up, its steps make no garbage on the main thread however busy they are: bodies moving
/// through triggers, pieces taken out and put back (pooled track), the visible set changing, searches, feedback
/// with flashes, punches, particles and sounds, delayed calls and routines. Counted in bytes, never timed.
/// </summary>
[Collection(ProcessWide.Name)]
public class SteadyPlayTests
{
    /// <summary>Slides back and forth along z, so it keeps entering and leaving the triggers on its way.</summary>
    private sealed class Shuttle : Behaviour
    {
        public float Speed = 6f;
        private const float From = 0f, To = 20f;
        public bool ByController;
        private float dir = 1f;

        protected override void Update()
        {
            var p = Transform.Position;
            if (p.Z > To) dir = -1f; else if (p.Z < From) dir = 1f;
            var step = new Vector3(0, 0, dir * Speed * Time.DeltaTime);
            if (ByController) GetComponent<CharacterController>()!.Move(step + new Vector3(0, -0.5f * Time.DeltaTime, 0));
            else Transform.Position = p + step;
        }
    }

    /// <summary>A gem: plays its feedback when something enters it, calls itself back later, counts what it saw.</summary>
    private sealed class Gem : Behaviour
    {
        public int Enters, Exits, Callbacks;
        private Action? callback;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            GetComponent<FeedbackPlayer>()!.Play();
            Invoke(callback ??= () => Callbacks++, 0.1f);
        }

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>A routine that runs for the whole test, waiting on one cached wait object.</summary>
    private sealed class Blinker : Behaviour
    {
        public int Blinks;
        private static readonly WaitForSeconds wait = new(0.25f);

        protected override void Start() => StartRoutine(Blink());

        private IEnumerator Blink()
        {
            while (true) { Blinks++; yield return wait; yield return null; }
        }
    }

    private static GameObject MakeGem(Vector3 at, AudioClip clip)
    {
        var go = new GameObject("gem") { Tag = "Gem" };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().IsTrigger = true;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<Gem>();
        var fx = go.AddComponent<FeedbackPlayer>();
        fx.Effects.Add(new FlashEffect { Duration = 0.2f });
        fx.Effects.Add(new ScalePunchEffect { Duration = 0.2f });
        fx.Effects.Add(new BurstEffect { Count = 6, Duration = 0.3f });
        fx.Effects.Add(new SoundEffect { Clip = clip });
        return go;
    }

    /// <summary>A piece of track: a solid box and a trigger on one object, drawn, with a child that moves with it.</summary>
    private static GameObject Piece(int i)
    {
        var go = new GameObject("piece") { Tag = "Piece" };
        go.Transform.Position = new Vector3(4, 0, i);
        go.AddComponent<BoxCollider>();
        var top = go.AddComponent<BoxCollider>();
        top.IsTrigger = true;
        top.Center = new Vector3(0, 1, 0);
        go.AddComponent<MeshRenderer>();
        var child = new GameObject("deco", go.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<MeshRenderer>();
        child.AddComponent<Blinker>();
        return go;
    }

    [Fact]
    public void A_busy_world_allocates_nothing_on_the_main_thread_after_warm_up()
    {
        using var w = new TestWorld();
        var device = new MixingAudioDevice(new AudioMixer(8000), static _ => { });
        var before = SoundManager.Device;
        SoundManager.Device = device;
        try
        {
            Graphics.Quality = GraphicsQuality.High;
            var clip = new AudioClip("blip", new float[400], 8000);
            for (var z = 0; z <= 20; z++) new GameObject("floor").AddComponent<BoxCollider>().Transform.Position = new Vector3(0, -1, z);
            var gems = new List<Gem>();
            for (var z = 2; z <= 18; z += 4) gems.Add(MakeGem(new Vector3(0, 0.5f, z), clip).GetComponent<Gem>()!);

            var runner = new GameObject("runner") { Tag = "Player" };
            runner.Transform.Position = new Vector3(0, 0.5f, 0);
            runner.AddComponent<CharacterController>().Size = new Vector3(0.8f);
            runner.AddComponent<Shuttle>().ByController = true;
            // Bodies in a lane of their own, through each other (a cell of the grid holds a few at a time, as on the track).
            for (var i = 0; i < 4; i++)
            {
                var body = new GameObject("body");
                body.Transform.Position = new Vector3(8, 1f, i * 5f);
                body.AddComponent<BoxCollider>().IsTrigger = true;
                body.AddComponent<Rigidbody>().IsKinematic = true;
                body.AddComponent<Shuttle>().Speed = 2f + i * 0.5f;
            }
            var pieces = new List<GameObject>();
            for (var i = 0; i < 24; i++) pieces.Add(Piece(i));

            var found = new List<GameObject>();
            var shuttles = new List<Shuttle>();
            var near = new List<Collider>();
            var colliders = new List<Collider>();
            var frame = 0;
            void Step()
            {
                // One piece goes out of the track and one comes back further on, as a pooled track does.
                var piece = pieces[frame % pieces.Count];
                piece.SetActive(false);
                piece.Transform.Position = new Vector3(4, 0, (frame / pieces.Count % 3) * 30 + frame % pieces.Count);
                piece.SetActive(true);
                // What game code asks every step.
                Physics.OverlapBox(Bounds.FromCenterSize(runner.Transform.Position, new Vector3(3)), near);
                GameObject.FindGameObjectsWithTag("Gem", found);
                GameObject.FindObjectsOfType(shuttles);
                _ = GameObject.FindWithTag("Player");
                _ = GameObject.Find("runner");
                _ = GameObject.FindObjectOfType<Rigidbody>();
                runner.GetComponents(colliders);
                foreach (var r in w.Engine.Renderers.Visible) _ = r.IsVisible;
                device.Update();
                w.Engine.Step(1f / 60f);
                frame++;
            }

            for (var i = 0; i < 1200; i++) Step();
            var enters = gems.Sum(g => g.Enters);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 3600; i++) Step();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

            // The minute was busy: the runner crossed the gems, their calls came back, the routines ran.
            Assert.True(gems.Sum(g => g.Enters) - enters > 20, "the runner kept crossing the gems");
            Assert.True(gems.Sum(g => g.Callbacks) > 20);
            Assert.Equal(5, found.Count);
            Assert.Equal(5, shuttles.Count);
            Assert.Single(colliders);
            Assert.Equal(0, allocated);
        }
        finally
        {
            SoundManager.Device = before;
            device.Dispose();
        }
    }

    [Fact]
    public void The_visible_set_follows_every_enable_and_disable_and_keeps_no_garbage()
    {
        using var w = new TestWorld();
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 300; i++) renderers.Add(new GameObject("r" + i).AddComponent<MeshRenderer>());
        var random = new Random(5);
        var expected = new HashSet<MeshRenderer>(renderers);
        var allocated = 0L;
        for (var step = 0; step < 2000; step++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            // Several changes a step, some twice over, some on the same renderer: object and component flags alike.
            for (var k = 0; k < 7; k++)
            {
                var r = renderers[random.Next(renderers.Count)];
                if (random.Next(2) == 0) r.GameObject.SetActive(!r.GameObject.ActiveSelf);
                else r.Enabled = !r.Enabled;
            }
            var visible = w.Engine.Renderers.Visible;
            if (step >= 200) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            expected.Clear();
            foreach (var r in renderers) if (r.IsVisible) expected.Add(r);
            Assert.Equal(expected.Count, visible.Length);
            Assert.True(expected.SetEquals(visible.ToArray()), "step " + step);
        }
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void A_track_laid_into_reserved_cells_under_a_runner_that_changes_lanes_allocates_nothing()
    {
        using var w = new TestWorld();
        // A stock of pieces, each a stack of two cubes with a solid box and a top trigger: a cell holds several.
        var stock = new List<GameObject>();
        for (var i = 0; i < 200; i++)
        {
            var piece = new GameObject("piece");
            for (var x = -1; x <= 1; x++)
                for (var y = 0; y <= 1; y++)
                {
                    var cube = new GameObject("cube", piece.Transform);
                    cube.Transform.LocalPosition = new Vector3(x, y - 1, 0);
                    cube.AddComponent<BoxCollider>();
                    var top = cube.AddComponent<BoxCollider>();
                    top.IsTrigger = true;
                    top.Center = new Vector3(0, 0.6f, 0);
                }
            piece.SetActive(false);
            stock.Add(piece);
        }
        var runner = new GameObject("runner");
        runner.Transform.Position = new Vector3(0, 0.5f, 0);
        var controller = runner.AddComponent<CharacterController>();
        var laid = 0;
        void Step(int frame)
        {
            // A piece ahead is laid from the stock every few steps and the one furthest behind goes back.
            if (frame % 4 == 0)
            {
                var piece = stock[laid % stock.Count];
                piece.SetActive(false);
                piece.Transform.Position = new Vector3(0, 0, laid);
                piece.SetActive(true);
                laid++;
            }
            var lane = frame / 30 % 3 - 1;
            controller.Move(new Vector3((lane - runner.Transform.Position.X) * 0.5f, -0.2f, 0.25f));
            // A lane change switches the controller off and on, as a snap to the lane does.
            if (frame % 30 == 0) { controller.Enabled = false; controller.Enabled = true; }
            w.Engine.Step(1f / 60f);
        }
        var frame = 0;
        for (; frame < 600; frame++) Step(frame);
        // The stock is not all laid yet: the track goes on into more cells than it ever filled, and room for them
        // is made ahead.
        Physics.ReserveCells(4000);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (; frame < 4200; frame++) Step(frame);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.True(runner.Transform.Position.Z > 200f, "the runner kept going: z=" + runner.Transform.Position.Z);
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void Effects_made_ready_where_they_are_built_and_a_wide_piece_first_switched_on_in_play_allocate_nothing()
    {
        using var w = new TestWorld();
        Graphics.Quality = GraphicsQuality.High;
        var runner = new GameObject("runner");
        runner.AddComponent<MeshRenderer>();
        new GameObject("body", runner.Transform).AddComponent<MeshRenderer>();
        var trail = runner.AddComponent<TrailEmitter>();
        trail.Offsets = [new Vector3(-0.3f, 0, 0), Vector3.Zero, new Vector3(0.3f, 0, 0)];
        var players = new List<FeedbackPlayer>();
        for (var i = 0; i < 3; i++)
        {
            var holder = new GameObject("fx" + i, runner.Transform);
            var fx = holder.AddComponent<FeedbackPlayer>();
            fx.Effects.Add(new FlashEffect { Target = runner, Duration = 0.3f });
            fx.Effects.Add(new ScalePunchEffect { Target = runner.Transform, Duration = 0.2f });
            fx.Effects.Add(new BurstEffect { Origin = runner.Transform, Count = 14 + i, Duration = 1.2f });
            fx.ResumeEffects.Add(new BurstEffect { Origin = runner.Transform, Count = 6, Duration = 0.4f });
            fx.Prepare();
            players.Add(fx);
        }
        // Something switched off and on while the scene is built, as every scene does.
        var scratch = new GameObject("scratch");
        new GameObject("part", scratch.Transform);
        scratch.SetActive(false);
        scratch.SetActive(true);
        // A piece wider than any seen so far, still switched off, as a stock holds it.
        var wide = new GameObject("wide");
        wide.SetActive(false);
        for (var i = 0; i < 300; i++) new GameObject("part", wide.Transform);
        w.Step();

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        trail.Emitting = true;
        for (var step = 0; step < 120; step++)
        {
            // Each player again before its last burst is gone, and once from its resume side.
            if (step % 40 == 0) foreach (var p in players) p.Play();
            if (step == 50) players[0].Resume();
            if (step == 60) wide.SetActive(true);
            w.Step();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.True(players[1].GetComponent<ParticleSystem>()!.Count > 0, "the bursts flew");
        Assert.Equal(0, allocated);
    }
}
