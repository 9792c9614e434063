using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

/// <summary>
/// A component that holds other components' hooks does their work when the walk reaches it, and the frame's
/// work comes out in the order it would have without the hold, whatever happens to the held ones or to the
/// holder: two engines run the same scene and the same disturbances, one holding, one not, and their logs of
/// work and errors must match frame by frame.
/// </summary>
public class HookHoldTests
{
    [Fact]
    public void Held_work_keeps_the_walk_order_through_every_disturbance()
    {
        (Engine plain, World a) = Build(hold: false);
        (Engine holding, World b) = Build(hold: true);
        for (int frame = 0; frame < 16; frame++)
        {
            foreach (World w in new[] { a, b })
            {
                Disturb(w, frame);
            }

            a.Log.Clear();
            b.Log.Clear();
            plain.Step(0.02f);
            holding.Step(0.02f);
            Assert.Equal(a.Log, b.Log);
            Assert.Equal(plain.Log.Lines, holding.Log.Lines);
        }

        // The walk never called a held component while it was held, and the holder heard of every release.
        Assert.Equal(0, b.Workers[1].CalledWhileHeld + b.Workers[2].CalledWhileHeld + b.Workers[3].CalledWhileHeld);
        Assert.Equal(new[] { "c", "b", "d" }, b.Holder.Released);
    }

    [Fact]
    public void Only_components_standing_straight_after_the_holder_are_held()
    {
        (Engine engine, World w) = Build(hold: false);
        engine.Step(0.02f);
        Worker[] x = w.Workers;

        // Only what stands after the holder, one after another in the run's order; the rest is passed over.
        Assert.Equal(0, engine.HoldHooks(HookWalk.Update, x[1], new Component[] { w.Holder }, w.Holder));
        Assert.Equal(1, engine.HoldHooks(HookWalk.Update, w.Holder, new Component[] { x[2], x[1] }, w.Holder));
        Assert.Equal((false, true, false), (x[2].HooksHeld, x[1].HooksHeld, x[3].HooksHeld));
        engine.ReleaseHooks(HookWalk.Update, w.Holder);
        Assert.Equal(1, engine.HoldHooks(HookWalk.Update, w.Holder, new Component[] { x[1], x[3] }, w.Holder));
        Assert.Equal((true, false), (x[1].HooksHeld, x[3].HooksHeld));

        // A holder holds once per walk, and a held component is held in one walk only; another walk is another hold.
        Assert.Equal(0, engine.HoldHooks(HookWalk.Update, w.Holder, new Component[] { x[1] }, w.Holder));
        Assert.Equal(0, engine.HoldHooks(HookWalk.Late, w.Holder, new Component[] { x[1], x[2] }, w.Holder));
        engine.ReleaseHooks(HookWalk.Update, w.Holder);
        Assert.Equal(2, engine.HoldHooks(HookWalk.Late, w.Holder, new Component[] { x[1], x[2] }, w.Holder));
        engine.ReleaseHooks(HookWalk.Late, w.Holder);
        Assert.Equal(new[] { "b", "b", "b", "c" }, w.Holder.Released);

        // A component not yet started is not held.
        Worker late = engine.CreateNode("E").AddComponent<Worker>();
        Assert.Equal(0, engine.HoldHooks(HookWalk.Update, w.Last, new Component[] { late }, w.Holder));
        engine.Step(0.02f);
        Assert.Equal(1, engine.HoldHooks(HookWalk.Update, w.Last, new Component[] { late }, w.Holder));
    }

    private static void Disturb(World w, int frame)
    {
        Worker[] x = w.Workers;
        switch (frame)
        {
            case 2: x[2].Enabled = false; break;        // a held one leaves the walk: released
            case 3: x[2].Enabled = true; break;         // and comes back at the walk's end, on its own
            case 4: x[3].Throw = true; break;           // a held one fails: reported, the rest go on
            case 5: x[3].Throw = false; break;
            case 6: w.Extra = w.Engine.CreateNode("E").AddComponent<Worker>(); w.Extra.Set("e", w.Log); break;
            case 8: w.Holder.Enabled = false; break;    // the holder leaves: the held ones are walked in place
            case 10: w.Holder.Enabled = true; break;
            case 12: x[1].Node.SetActive(false); break; // and once the walk has them back, all is as always
            case 13: x[1].Node.SetActive(true); break;
        }
    }

    private static (Engine, World) Build(bool hold)
    {
        var world = new World();
        Engine engine = Scenes.Single(
            e =>
            {
                world.Holder = e.CreateNode("A").AddComponent<HoldingWorker>();
                world.Holder.Set("a", world.Log);
                world.Workers = new Worker[4];
                world.Workers[0] = world.Holder;
                for (int i = 1; i < 4; i++)
                {
                    world.Workers[i] = e.CreateNode(((char)('A' + i)).ToString()).AddComponent<Worker>();
                    world.Workers[i].Set(((char)('a' + i)).ToString(), world.Log);
                }

                // Something walked before the holder, and something after the run.
                world.Last = e.CreateNode("Z").AddComponent<Worker>();
                world.Last.Set("z", world.Log);
            },
            out _);
        world.Engine = engine;
        engine.Step(0.02f);
        if (hold)
        {
            Component[] run = { world.Workers[1], world.Workers[2], world.Workers[3] };
            Assert.Equal(3, engine.HoldHooks(HookWalk.Update, world.Holder, run, world.Holder));
            world.Holder.Run = run;
            foreach (Component c in run)
            {
                ((Worker)c).Held = true;
            }
        }

        world.Log.Clear();
        return (engine, world);
    }

    private sealed class World
    {
        public Engine Engine = null!;
        public HoldingWorker Holder = null!;
        public Worker[] Workers = null!;
        public Worker? Extra;
        public Worker Last = null!;
        public List<string> Log = new();
    }

    /// <summary>Logs its name in its every-frame hook (or fails), and its late hook.</summary>
    private class Worker : Component
    {
        private string _name = "";
        private List<string> _log = new();

        public bool Throw;

        public bool Held;

        public int CalledWhileHeld;

        public void Set(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public virtual void Work()
        {
            _log.Add(_name);
            if (Throw)
            {
                throw new InvalidOperationException(_name + " failed");
            }
        }

        protected internal override void Update()
        {
            CalledWhileHeld += Held ? 1 : 0;
            Work();
        }

        protected internal override void LateUpdate() => _log.Add(_name + ".late");
    }

    /// <summary>A worker that, holding others, does their work after its own, each failure reported as the walk would.</summary>
    private sealed class HoldingWorker : Worker, IHookHolder
    {
        public Component[] Run { get; set; } = [];

        public List<string> Released { get; } = new();

        public override void Work()
        {
            base.Work();
            foreach (Component c in Run)
            {
                if (c is Worker { Held: true } w)
                {
                    try
                    {
                        w.Work();
                    }
                    catch (InvalidOperationException ex)
                    {
                        Engine.ReportHookError(w, HookWalk.Update, ex);
                    }
                }
            }
        }

        public void HookReleased(HookWalk walk, Component component)
        {
            if (component is Worker w)
            {
                w.Held = false;
            }

            Released.Add(component.Node.Name.ToLowerInvariant());
        }
    }
}
