/*
 * Pins down how the replay guard judges a signature by its expiry date and by the room left. The
 * current time is an argument of Record, so the tests step a fixed clock forward without waiting.
 */
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

public sealed class ReplayGuardTests
{
    static readonly DateTimeOffset NOW = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    static byte[] Signature(int n)
    {
        // The number fills the first four bytes and the rest stay zero, so different numbers give
        // different signatures.
        var signature = new byte[32];
        BitConverter.TryWriteBytes(signature, n);
        return signature;
    }

    [Fact]
    public void A_signature_is_refused_again_until_its_date_leaves_the_window()
    {
        var guard = new ReplayGuard();
        DateTimeOffset expires = NOW.AddMinutes(15);

        Assert.Equal(ReplayGuard.Verdict.First, guard.Record(Signature(1), expires, NOW));
        Assert.Equal(ReplayGuard.Verdict.Replayed, guard.Record(Signature(1), expires, NOW.AddMinutes(14)));
        // The expiry moment itself still counts as inside the window.
        Assert.Equal(ReplayGuard.Verdict.Replayed, guard.Record(Signature(1), expires, expires));
        Assert.Equal(ReplayGuard.Verdict.First, guard.Record(Signature(2), expires, NOW));
        // Past its window the date check refuses it; the guard has let it go.
        Assert.Equal(ReplayGuard.Verdict.First, guard.Record(Signature(1), expires.AddMinutes(15), expires.AddSeconds(1)));
        // Signatures 1 and 2 had both expired by then, so only the entry just recorded remains.
        Assert.Equal(1, guard.Count);
    }

    [Fact]
    public void A_full_window_turns_new_signatures_away_without_forgetting_any_and_takes_them_once_old_ones_expire()
    {
        var guard = new ReplayGuard();
        // The first ten expire after one minute and the others after fifteen, so part of the
        // window can empty later.
        for (int i = 0; i < ReplayGuard.CAPACITY; i++)
            Assert.Equal(ReplayGuard.Verdict.First, guard.Record(Signature(i), NOW.AddMinutes(i < 10 ? 1 : 15), NOW));

        Assert.Equal(ReplayGuard.Verdict.Full, guard.Record(Signature(-1), NOW.AddMinutes(15), NOW));
        // Even when full, a known signature answers Replayed and not Full.
        Assert.Equal(ReplayGuard.Verdict.Replayed, guard.Record(Signature(0), NOW.AddMinutes(1), NOW));
        Assert.Equal(ReplayGuard.CAPACITY, guard.Count);

        Assert.Equal(ReplayGuard.Verdict.First, guard.Record(Signature(-1), NOW.AddMinutes(16), NOW.AddMinutes(2)));
        // Ten expired and one was added: CAPACITY - 10 + 1.
        Assert.Equal(ReplayGuard.CAPACITY - 9, guard.Count);
    }
}
