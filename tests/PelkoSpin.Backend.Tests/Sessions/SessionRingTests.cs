/*
 * Checks the ring of numbered session tokens in memory, with plain numbers as times. Tokens are
 * issued, ended and renewed by number, and NonceOf shows whether one is still live at a given
 * time. The stored form must survive a round trip as well as stray bytes at its end.
 */
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Tests.Sessions;

public sealed class SessionRingTests
{
    private static byte[] Nonce(byte seed) => Enumerable.Repeat(seed, 16).ToArray();

    [Fact]
    public void The_stored_form_reads_back_every_token_with_its_lifetime()
    {
        var ring = SessionRing.Empty();
        ring.Issue(5, Nonce(5), 1_000);
        ring.Issue(6, Nonce(6), 2_000);

        var read = SessionRing.Parse(ring.ToStored());

        Assert.Equal(6, read.LastNumber);
        Assert.Equal(Nonce(5), read.NonceOf(5, 999));
        // The end time is exclusive: token 5 still answers at 999 and is gone at 1,000.
        Assert.Null(read.NonceOf(5, 1_000));
        Assert.Equal(Nonce(6), read.NonceOf(6, 1_999));
        Assert.False(read.Changed);
    }

    [Fact]
    public void A_token_replaces_the_one_issued_a_ring_earlier_and_only_that_one()
    {
        var ring = SessionRing.Empty();
        // Goes one past the capacity, so the last token takes the place of number 1 while number 2
        // stays.
        for (var number = 1L; number <= SessionTokens.LiveTokensPerUser + 1; number++)
        {
            ring.Issue(number, Nonce((byte)number), 10_000);
        }

        Assert.Null(ring.NonceOf(1, 0));
        Assert.Equal(Nonce(2), ring.NonceOf(2, 0));
        Assert.Equal(Nonce(9), ring.NonceOf(9, 0));
        Assert.Equal(SessionTokens.LiveTokensPerUser * SessionRing.EntryBytes, ring.ToStored()!.Length);
    }

    [Fact]
    public void Ending_a_token_never_lengthens_it_and_leaves_a_replaced_one_alone()
    {
        var ring = SessionRing.Empty();
        ring.Issue(3, Nonce(3), 5_000);
        // The token already ends at 5,000, so a later end of 9,000 must leave that alone; the
        // earlier 1,000 further down does shorten it.
        ring.EndBy(3, 9_000);
        Assert.Equal(Nonce(3), ring.NonceOf(3, 4_999));
        Assert.Null(ring.NonceOf(3, 5_000));

        ring.EndBy(3, 1_000);
        Assert.Null(ring.NonceOf(3, 1_000));

        // This number falls on the place token 3 held. Calls that still name 3 must then find
        // nothing, or ending it at 0 would cut off its successor, which is live until 5,000.
        ring.Issue(3 + SessionTokens.LiveTokensPerUser, Nonce(11), 5_000);
        ring.EndBy(3, 0);
        ring.Renew(3, 99_000);
        Assert.Equal(Nonce(11), ring.NonceOf(3 + SessionTokens.LiveTokensPerUser, 4_999));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(33)]
    public void A_damaged_stored_form_reads_as_the_whole_entries_it_holds(int length)
    {
        var ring = SessionRing.Empty();
        ring.Issue(2, Nonce(2), 10_000);
        var stored = ring.ToStored()!.Concat(new byte[Math.Max(0, length)]).ToArray();

        var read = SessionRing.Parse(stored);

        // The stray bytes (a partial entry, or whole ones numbered 0) are no tokens.
        Assert.Equal(2, read.LastNumber);
        Assert.Equal(Nonce(2), read.NonceOf(2, 0));
    }

    [Fact]
    public void An_empty_ring_stores_nothing_and_a_nonce_of_another_size_is_refused()
    {
        var ring = SessionRing.Empty();

        Assert.Null(ring.ToStored());
        Assert.Throws<ArgumentException>(() => ring.Issue(1, new byte[8], 1));
    }
}
