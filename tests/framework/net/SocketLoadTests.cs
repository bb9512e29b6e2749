/*
 * Sends 64 MiB through a real connection into a Lua script and compares SHA-256 hashes of the
 * message bodies from both ends. A worker task writes the stream while the test thread runs
 * frames, in which the script pulls messages and passes them to the sink. As the hash depends on
 * order, a lost, repeated or swapped byte changes it.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Framework.Tests.Net;

public class SocketLoadTests
{
    /// <summary>
    /// Counts the 4-byte headers as well as the bodies, on both sides.
    /// </summary>
    private const long StreamBytes = 64L << 20;

    /// <summary>
    /// The server writes length-prefixed messages in random slices; the script pulls header and body with
    /// "impl_receive" and hands each body to a native sink. Both sides hash the bodies in order.
    /// </summary>
    [Fact]
    public async Task Every_byte_of_a_64_MiB_stream_reaches_the_script_once_and_in_order()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        using var received = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long receivedBytes = 0;
        // The script keeps need between calls, so a header already pulled is not lost when its
        // body is still incomplete. Header bytes 0, 0, 1, 44 give 1 * 256 + 44 = 300.
        var lua = rig.UseLua("""
            local need
            function gs_recv()
              while true do
                if not need then
                  local h = impl_receive(4)
                  if not h then return end
                  local a, b, c, d = string.byte(h, 1, 4)
                  need = ((a * 256 + b) * 256 + c) * 256 + d
                end
                local body = impl_receive(need)
                if not body then return end
                sink(body)
                need = nil
              end
            end
            """);
        lua.Register("sink", l =>
        {
            var body = l.ToByteSpan(1);
            received.AppendData(body);
            receivedBytes += 4 + body.Length;
            return 0;
        }, 0);
        rig.Connect(server);

        // Connect has already accepted the peer, so the worker only uses the stored socket.
        var sentHash = Task.Run(() => Stream(server));
        var frames = 0;
        while (!(sentHash.IsCompleted && receivedBytes == StreamBytes))
        {
            rig.Frame();
            Assert.True(++frames < 10_000_000, "the stream stalled");
            Assert.False(sentHash.IsFaulted, "the server failed");
            Assert.True(receivedBytes <= StreamBytes);
        }

        Assert.Equal(await sentHash, received.GetHashAndReset());
        // A used-up chunk may stay listed with length 0, so only chunks with bytes count as
        // leftovers.
        Assert.DoesNotContain(rig.Net.MsgList, c => c.Length > 0);
    }

    private static byte[] Stream(LoopbackServer server)
    {
        var random = new Random(7);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var pending = new MemoryStream();
        long produced = 0;
        var slice = new byte[16384];
        while (produced < StreamBytes)
        {
            var left = StreamBytes - produced - 4;
            var body = (int)Math.Min(1 + random.Next(6000), left);
            // A further message needs at least 5 bytes, a header and one body byte. With left at
            // 100 and body at 97, the 3 bytes over could not hold one, so the body grows to 100
            // and the stream ends exactly on StreamBytes.
            if (left - body < 5) body = (int)left;
            var message = new byte[4 + body];
            BinaryPrimitives.WriteInt32BigEndian(message, body);
            random.NextBytes(message.AsSpan(4));
            hash.AppendData(message.AsSpan(4));
            pending.Write(message);
            produced += message.Length;
            // Slices are cut without regard to message bounds, so one may split a header. The
            // second condition drains the remainder once the last message is made.
            while (pending.Length > slice.Length || (produced == StreamBytes && pending.Length > 0))
                pending = SendSlice(server, pending, random.Next(1, slice.Length));
        }
        return hash.GetHashAndReset();
    }

    private static MemoryStream SendSlice(LoopbackServer server, MemoryStream pending, int size)
    {
        // GetBuffer returns the whole capacity, so the span is cut to the bytes actually written.
        var data = pending.GetBuffer().AsSpan(0, (int)pending.Length);
        size = Math.Min(size, data.Length);
        server.Peer.Send(data[..size]);
        var rest = new MemoryStream();
        rest.Write(data[size..]);
        return rest;
    }
}
