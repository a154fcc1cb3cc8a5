using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>Waits of a length already asked for cost nothing, and two sequences sharing one still wait their own time.</summary>
public class WaitReuseTests
{
    sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public System.Collections.IEnumerator Run(string name, float first, float second)
        {
            yield return Wait.Seconds(first);
            Log.Add(FormattableString.Invariant($"{name}@{World.Time:0.###}"));
            yield return Wait.Seconds(second);
            Log.Add(FormattableString.Invariant($"{name}@{World.Time:0.###}"));
        }
    }

    [Fact]
    public void ASharedWaitIsMadeOnce_AndEachSequenceCountsItFromItsOwnStart()
    {
        Assert.Equal(0, AllocationProbe.Steady(() => { Wait.Seconds(0.25f); Wait.RealSeconds(0.5f); }));

        Waiter w = null!;
        using var host = TestScene.Host(ctx => w = ctx.Create("W").AddComponent<Waiter>());
        host.Step();
        w.StartSequence(w.Run("a", 0.25f, 0.5f));
        host.Step(8);   // 1/8 s later the second starts with the same lengths
        w.StartSequence(w.Run("b", 0.25f, 0.5f));
        host.Step(64);
        Assert.Equal(new[] { "a@0.266", "b@0.391", "a@0.766", "b@0.891" }, w.Log);
    }
}
