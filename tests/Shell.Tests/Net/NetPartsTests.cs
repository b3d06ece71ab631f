/*
 * Checks the parts that the TCP connection is built from, without opening a connection. The buffer
 * pool is static, so the tests that count its contents clear it first and again at the end,
 * leaving nothing for the next test. The framing test calls DoReceive directly, in place of a
 * receive thread, and then UpdateNetwork to deliver the parsed message.
 */
using System.Net.Sockets;
using CustomDataStruct;
using Networks;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>The pieces under the connection: buffer pool, queues, semaphore, address family choice.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NetPartsTests
{
    [Fact]
    public void Buffer_pool_reuses_exact_sizes_zeroed_and_never_hands_one_array_out_twice()
    {
        StreamBufferPool.Clear();
        var a = StreamBufferPool.GetBuffer(64);
        a[3] = 7;
        StreamBufferPool.RecycleBuffer(a);
        // Returning the same array twice must not store it twice, or two takers would later share
        // it. Null and empty arrays are ignored as well, which leaves the count at 1.
        StreamBufferPool.RecycleBuffer(a);
        StreamBufferPool.RecycleBuffer(null);
        StreamBufferPool.RecycleBuffer(Array.Empty<byte>());
        Assert.Equal(1, StreamBufferPool.bufferCount);

        // A request for 65 bytes does not get the idle 64-byte array, and that array stays in the
        // pool for the next request.
        Assert.NotSame(a, StreamBufferPool.GetBuffer(65));
        var again = StreamBufferPool.GetBuffer(64);
        Assert.Same(a, again);
        // The 7 written above must be gone: a taker may rely on a reused array being as blank as a
        // new one.
        Assert.All(again, b => Assert.Equal(0, b));
        // The only idle array is out again, so this request gets another one.
        Assert.NotSame(a, StreamBufferPool.GetBuffer(64));
        Assert.Equal(0, StreamBufferPool.bufferCount);
        StreamBufferPool.Clear();
    }

    [Fact]
    public void Buffer_pool_keeps_at_most_501_idle_arrays()
    {
        StreamBufferPool.Clear();
        // Six hundred different arrays are offered; 501 are kept and the other 99 are dropped.
        for (int i = 0; i < 600; i++) StreamBufferPool.RecycleBuffer(new byte[8]);
        Assert.Equal(StreamBufferPool.MAX_IDLE_BUFFERS + 1, StreamBufferPool.bufferCount);
        StreamBufferPool.Clear();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Pool_rejects_sizes_below_one(int size)
    {
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffer(size)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetStream(size, true, true)).Message);
    }

    [Fact]
    public void Recycled_stream_comes_back_rewound_with_the_access_the_new_taker_asks_for()
    {
        StreamBufferPool.Clear();
        var s = StreamBufferPool.GetStream(16, canWrite: false, canRead: true);
        // A stream taken without write access has no writer. The same object has to gain one when
        // it is taken again for writing below.
        Assert.Null(s.binaryWriter);
        StreamBufferPool.RecycleStream(s);
        Assert.Equal(1, StreamBufferPool.streamCount);

        var w = StreamBufferPool.GetStream(16, canWrite: true, canRead: true);
        Assert.Same(s, w);
        Assert.True(w.canWrite);
        w.binaryWriter!.Write(0x01020304);
        w.binaryWriter.Write((short)5);
        Assert.Equal(6, w.Position);
        // BinaryWriter stores the low byte first: 0x01020304 becomes 4, 3, 2, 1 and the short 5
        // becomes 5, 0.
        Assert.Equal(new byte[] { 4, 3, 2, 1, 5, 0 }, w.ToArray());
        Assert.Equal(new byte[] { 2, 1 }, w.ToArray(2, 2));
        // Rewinds the position but keeps the contents, so the number just written can be read
        // back.
        w.ResetStream();
        Assert.Equal(0x01020304, w.binaryReader.ReadInt32());

        var dst = new byte[4];
        w.CopyFrom(new byte[] { 9, 8 }, 0, 10, 2);
        // The two bytes were put at 10 and 11, so four bytes from 9 give 0, 9, 8, 0. Neither copy
        // depends on the current position.
        w.CopyTo(dst, 9, 0, 4);
        Assert.Equal(new byte[] { 0, 9, 8, 0 }, dst);
        StreamBufferPool.Clear();
    }

    [Fact]
    public void Send_queue_moves_everything_in_order_and_returns_leftovers_to_the_pool_once()
    {
        StreamBufferPool.Clear();
        var q = new SendMessageQueue(10);
        // The list starts with an entry to show that MoveTo appends to it and that an empty queue
        // leaves it alone.
        var taken = new List<byte[]> { new byte[] { 42 } };
        q.MoveTo(taken);
        Assert.Single(taken);
        Assert.True(q.Empty());

        // More packets than the 10 given to the constructor, so the queue has to take them without
        // losing any or changing their order.
        var arrays = Enumerable.Range(1, 25).Select(i => new byte[] { (byte)i }).ToList();
        foreach (var a in arrays) q.Add(a);
        Assert.False(q.Empty());
        q.MoveTo(taken);
        Assert.Equal(arrays, taken.Skip(1));
        Assert.True(q.Empty());

        q.Add(new byte[3]);
        q.Add(new byte[3]);
        q.Dispose();
        Assert.True(q.Empty());
        Assert.Equal(2, StreamBufferPool.bufferCount);
        // A packet added after Dispose is not handed to the pool by a second Dispose: the count
        // stays at 2.
        q.Add(new byte[3]);
        q.Dispose();
        Assert.Equal(2, StreamBufferPool.bufferCount);
        StreamBufferPool.Clear();
    }

    [Fact]
    public void Semaphore_loses_no_release_between_a_takers_test_and_its_wait()
    {
        // Producer and consumer race a quarter of a million times; a lost wake-up leaves the
        // consumer parked and the join times out.
        const int rounds = 250_000;
        var sem = new ResourceSemaphore();
        int taken = 0;
        var consumer = new Thread(() =>
        {
            for (int i = 0; i < rounds; i++)
            {
                sem.WaitResource();
                taken++;
            }
        });
        consumer.Start();
        for (int i = 0; i < rounds; i++) sem.ProduceResrouce();
        // Join also makes the consumer's writes visible here. After equal numbers of releases and
        // waits nothing may be left over.
        Assert.True(consumer.Join(20000), $"consumer stuck after {taken} of {rounds}");
        Assert.Equal(0, sem.Available);

        // A taker of several units waits until all are there.
        var big = new Thread(() => sem.WaitResource(3));
        big.Start();
        sem.ProduceResrouce(2);
        // Two units do not satisfy a request for three, so the thread is still waiting after 100
        // ms. The third unit releases it and all three are used up.
        Assert.False(big.Join(100));
        sem.ProduceResrouce(1);
        Assert.True(big.Join(5000));
        Assert.Equal(0, sem.Available);
    }

    /// <summary>
    /// A name that cannot be resolved yields an empty tag and falls back to IPv4, and the host is
    /// passed through unchanged in all three cases.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1&&ipv4", AddressFamily.InterNetwork)]
    [InlineData("::1", "::1&&ipv6", AddressFamily.InterNetworkV6)]
    [InlineData("nosuch.invalid", "", AddressFamily.InterNetwork)]
    public void Address_family_follows_the_first_resolved_address(string host, string tagged, AddressFamily family)
    {
        Assert.Equal(tagged, IPv6SupportMidleware.GetIPv6(host));
        IPv6SupportMidleware.getIPType(host, "9000", out var newIp, out var got);
        Assert.Equal(host, newIp);
        Assert.Equal(family, got);
    }

    [Fact]
    public void Framing_handles_ids_lengths_and_the_unconsumed_tail_in_place()
    {
        using var net = NetKit.Create(receiveBuffer: 64);
        var rec = new Recorder(net);
        var buffer = new byte[64];
        // id 0x8001 (negative), length 0x0102 > buffer: stays as an incomplete tail.
        byte[] frames = [0x00, 0x05, 0x00, 0x02, 0xEE, 0xEE, 0x61, 0x62, 0x80, 0x01, 0x01, 0x02, 0x00];
        frames.CopyTo(buffer, 0);
        int len = frames.Length;
        net.DoReceive(buffer, ref len);
        // The 13 bytes hold one whole frame of 8 (six of header, "ab" as body), which is consumed.
        // The 5 left are one short of a header and are moved to the front, where the next read
        // would continue.
        Assert.Equal(5, len);
        Assert.Equal(new byte[] { 0x80, 0x01, 0x01, 0x02, 0x00 }, buffer[..5]);
        // DoReceive only queues the message; the handler runs here. The two 0xEE header bytes
        // affect neither id, length nor body.
        net.UpdateNetwork();
        Assert.Equal((5, 2), (rec.Messages[0].Id, rec.Messages[0].Len));
        Assert.Equal("ab"u8.ToArray(), rec.Messages[0].Body);

        int five = 5;
        // Parsing the same tail again, with nothing added, consumes nothing and leaves the length
        // alone.
        net.DoReceive(buffer, ref five);
        Assert.Equal(5, five);
    }
}
