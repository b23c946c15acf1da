/*
 * Compares KeyedMac with the platform's one-shot HMACSHA256 under the same random key. One
 * instance is reused for messages of different lengths, then shared by eight tasks, because state
 * kept between calls or mixed between threads is what could make its results differ.
 */
using System.Security.Cryptography;
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Tests.Sessions;

public sealed class KeyedMacTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(1000)]
    public void Every_mac_is_the_hmac_of_its_own_message_whichever_came_before(int length)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        using var mac = new KeyedMac(key);
        // The longer message is computed first, so anything left over from it would spoil the
        // second result.
        var longer = RandomNumberGenerator.GetBytes(length + 100);
        var message = RandomNumberGenerator.GetBytes(length);
        var first = new byte[KeyedMac.SizeInBytes];
        var second = new byte[KeyedMac.SizeInBytes];

        mac.Compute(longer, first);
        mac.Compute(message, second);

        Assert.Equal(HMACSHA256.HashData(key, longer), first);
        Assert.Equal(HMACSHA256.HashData(key, message), second);
    }

    [Fact]
    public async Task Threads_computing_at_once_each_get_their_own_messages_mac()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        using var mac = new KeyedMac(key);
        var wrong = 0;

        await Task.WhenAll(Enumerable.Range(0, 8).Select(thread => Task.Run(() =>
        {
            var message = new byte[48];
            var result = new byte[KeyedMac.SizeInBytes];
            for (var i = 0; i < 2000; i++)
            {
                // The number differs for each thread and step, since i stays below 100,000: thread
                // 3 at step 7 writes 300007. A result taken from another thread's message would
                // therefore not match.
                BitConverter.TryWriteBytes(message, (thread * 100_000) + i);
                mac.Compute(message, result);
                if (!result.AsSpan().SequenceEqual(HMACSHA256.HashData(key, message)))
                {
                    Interlocked.Increment(ref wrong);
                }
            }
        })));

        Assert.Equal(0, wrong);
    }
}
