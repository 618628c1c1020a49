/*
 * Checks that values held per world stay with their world, and that separate flows each keep their
 * own current world. Worlds.New makes the new world current, and MakeCurrent or Step switches back
 * to an older one. The static fields are shared by the tests, but what they return depends on the
 * world that is current when they are read.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

/// <summary>What belongs to one world, and what the flow of control that drives a world sees.</summary>
public class WorldScopeTests
{
    static readonly WorldLocal<string> address = new("default");
    static readonly WorldSlot<Host> only = new();

    [Fact]
    public void A_world_local_value_is_the_worlds_own_and_later_worlds_start_from_the_last_one_set()
    {
        address.Value = "before";
        var a = Worlds.New();
        Assert.Equal("before", address.Value);

        address.Value = "set in a";
        var b = Worlds.New();
        Assert.Equal("set in a", address.Value);
        address.Value = "set in b";

        a.MakeCurrent();
        Assert.Equal("set in a", address.Value);
        b.MakeCurrent();
        Assert.Equal("set in b", address.Value);
    }

    [Fact]
    public void A_world_made_before_a_value_was_set_elsewhere_keeps_its_start()
    {
        var early = Worlds.New();
        var late = Worlds.New();
        address.Value = "late only";

        early.MakeCurrent();
        Assert.Equal("default", address.Value);
        late.MakeCurrent();
        Assert.Equal("late only", address.Value);
    }

    [Fact]
    public void A_world_slot_answers_only_for_its_own_world()
    {
        var a = Worlds.New();
        var host = new GameObject("host").AddComponent<Host>();
        only.Value = host;

        var b = Worlds.New();
        Assert.Null(only.Value);
        // Stepping a world also makes it current, which is why the slot answers with the host
        // again.
        a.Step(Worlds.Dt);
        Assert.Same(host, only.Value);
        only.Value = null;
        Assert.Null(only.Value);
        b.MakeCurrent();
        Assert.Null(only.Value);
    }

    [Fact]
    public async Task Flows_that_drive_their_own_worlds_side_by_side_never_see_each_other()
    {
        // Both flows wait here until each has its log and world, so their loops overlap. The wait
        // blocks its thread, so each flow is started with Task.Run.
        using var gate = new Barrier(2);
        async Task<(bool Same, int Lines, bool Foreign)> Drive(string name)
        {
            await Task.Yield();
            using var log = new LogCapture();
            var world = Worlds.New();
            gate.SignalAndWait();
            bool same = true;
            for (int i = 0; i < 200; i++)
            {
                world.Step(Worlds.Dt);
                Debug.Log(name);
                // One mismatch in any of the 200 passes keeps this false to the end.
                same &= ReferenceEquals(World.Current, world);
            }
            return (same, log.Lines().Count(l => l == name), log.Lines().Any(l => l != name));
        }

        var results = await Task.WhenAll(Task.Run(() => Drive("left")), Task.Run(() => Drive("right")));

        Assert.All(results, r => Assert.Equal((true, 200, false), r));
    }
}
