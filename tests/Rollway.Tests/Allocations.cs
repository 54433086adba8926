namespace Rollway.Tests;

/// <summary>
/// Bytes a repeatable piece of work allocates once warm. The runtime allocates on the test's thread now and then on
/// its own (recompiling a hot loop, growing a stub table), so one round can come out high on some machines; a real
/// allocation in the code shows in every round, so the fewest bytes over a few rounds is what the code allocates.
/// </summary>
public static class Allocations
{
    public static long Steady(Action round, int rounds = 4)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < rounds && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
