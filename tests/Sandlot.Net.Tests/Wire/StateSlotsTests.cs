using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

public class StateSlotsTests
{
    // Local clock, server clock at the first stamp, trip down of the fastest batch.
    [Theory]
    [InlineData(10.0, 3.0, 0.0002)]
    [InlineData(0.5, 100.0, 0.030)]   // the server has run far longer than this client
    [InlineData(7.3, 7.3, 0.001)]
    public void SlotsFallJustBeforeTheServersTicks_OnThisClock(double local, double server, double down)
    {
        double now = local;
        var slots = new StateSlots(0.05, () => now);
        Assert.False(slots.TryGetNext(out _, out _));

        // Batches leave the server on its ticks and take at least `down` to arrive; a slower one does not move the estimate.
        foreach (var (tick, trip) in new[] { (0, down + 0.004), (1, down), (2, down + 0.02) })
        {
            double stamp = server + tick * 0.05;
            now = local + (stamp - server) + trip;
            slots.Note((uint)Math.Round(stamp * 1000));
        }

        Assert.True(slots.TryGetNext(out long slot, out double until));
        // The slot, moved to the server's clock with the trip down, is a tick less the lead.
        double serverAtSlot = now + until - (local - server + down);
        Assert.Equal(slot * 0.05 - StateSlots.Lead, serverAtSlot, 0.0006); // stamps are whole milliseconds
        Assert.InRange(until, 0, 0.05);

        // Served, the next one is a tick later; a reset forgets the server.
        now += until;
        Assert.True(slots.SecondsUntil(slot) <= 1e-9);
        slots.Passed(slot);
        Assert.True(slots.TryGetNext(out long next, out double untilNext));
        Assert.Equal(slot + 1, next);
        Assert.Equal(0.05, untilNext, 0.0006);
        slots.Reset();
        Assert.False(slots.TryGetNext(out _, out _));
    }
}
