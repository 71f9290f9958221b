/*
 * Exercises reads of a byte range straight into memory owned by the caller, through
 * VxFileSystem.ReadRangeAsync. A read may wait for another job's handle, offers a handle for later
 * jobs to wait on, and calls back when it completes, fails or is cancelled. Each test keeps its
 * memory alive until the read is over, since the read writes through a raw pointer. A gate made
 * with Jobs.CreateCompletion holds a read back where a test needs it unfinished.
 */
using System.Runtime.InteropServices;
using VxEngine.Content;

namespace VxEngine.Tests;

public unsafe class RangeReadTests
{
    /// <summary>
    /// The character at offset n is the last digit of n, so the expected text follows from the
    /// offset alone: 16 bytes from 50,003 read 3456789012345678.
    /// </summary>
    private static string Digits(int n)
    {
        var chars = new char[n];
        for (int i = 0; i < n; i++)
            chars[i] = (char)('0' + i % 10);
        return new string(chars);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_range_lands_in_native_memory_and_feeds_the_job_that_parses_it(bool package)
    {
        using var dir = new TempFolder();
        if (package)
            VxFileSystem.SetVxfsPackage(
                dir.Package("datas/data", ("a.txt", "x"), ("block.bin", Digits(100_000)))
            );
        else
        {
            dir.Write("dev/block.bin", Digits(100_000));
            VxFileSystem.SetVxfsDirectory(dir["dev"]);
        }
        byte* memory = (byte*)NativeMemory.AlignedAlloc(16, 16);
        try
        {
            // Counted with Interlocked because the callback may run on another thread.
            int finishedCalls = 0;
            // The read is disposed when the try block ends, which is before the finally block
            // frees the memory it wrote to.
            using var read = VxFileSystem.ReadRangeAsync(
                "block.bin",
                50_003,
                16,
                memory,
                finished: _ => Interlocked.Increment(ref finishedCalls)
            );
            string? parsed = null;
            // The job depends on the read's handle, so it parses only after the bytes have
            // arrived. Nothing waits for the read itself: completing the job has to be enough, and
            // the callback must have run by then.
            var parse = Jobs.Schedule(
                p => parsed = Marshal.PtrToStringAnsi(p, 16),
                (nint)memory,
                read.Handle
            );
            parse.Complete();

            Assert.Equal(RangeReadStatus.Complete, read.Status);
            Assert.Equal("3456789012345678", parsed);
            Assert.Equal(1, finishedCalls);
        }
        finally
        {
            NativeMemory.AlignedFree(memory);
        }
    }

    [Theory]
    [InlineData("missing.bin", 0, 4)]
    [InlineData("block.bin", 8, 4)]
    [InlineData("block.bin", -1, 4)]
    [InlineData("block.bin", 0, -1)]
    public void A_read_outside_the_file_fails_at_once_and_still_reports(
        string path,
        long offset,
        int size
    )
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", ("block.bin", "12345678")));
        var messages = new List<string>();
        void Listen(LogType t, string m, string s)
        {
            lock (messages)
                messages.Add(m);
        }
        // The threaded event: nothing here makes this test's thread the engine's main thread, so the main-thread
        // event would hold the record until a frame that this test never steps.
        EngineLog.MessageReceivedThreaded += Listen;
        byte* memory = stackalloc byte[8];
        RangeRead? reported = null;
        try
        {
            // The file has 8 bytes, so offset 8 with size 4 would end at 12. The other cases are a
            // missing file, a negative offset and a negative size.
            var read = VxFileSystem.ReadRangeAsync(
                path,
                offset,
                size,
                memory,
                finished: r => reported = r
            );
            Assert.True(read.IsDone);
            // There is no wait before these checks. The handle of a failed read must be complete
            // as well, or jobs that depend on it would never start.
            Assert.True(read.Handle.IsCompleted);
            Assert.Equal(RangeReadStatus.Failed, read.Status);
            Assert.Same(read, reported);
            Assert.Contains(path, read.Error);
            Assert.Contains(messages, m => m.Contains(path));
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= Listen;
        }
    }

    [Fact]
    public void A_cancelled_read_leaves_the_memory_alone_and_still_calls_back()
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", ("block.bin", "12345678")));
        var gate = Jobs.CreateCompletion();
        byte* memory = stackalloc byte[8];
        // The file's first byte is the character 1, which is 0x31, so a read that went ahead would
        // visibly replace this marker.
        memory[0] = 0xEE;
        RangeReadStatus? reported = null;

        var read = VxFileSystem.ReadRangeAsync(
            "block.bin",
            0,
            8,
            memory,
            gate.Handle,
            r => reported = r.Status
        );
        Assert.Equal(RangeReadStatus.InProgress, read.Status);
        // Cancelling has to come before the gate is finished, because finishing first would let
        // the read start and perhaps complete. The wait comes last, as the read depends on the
        // gate.
        read.Cancel();
        gate.Finish();
        read.Wait();

        Assert.Equal(RangeReadStatus.Canceled, read.Status);
        Assert.Equal(RangeReadStatus.Canceled, reported);
        Assert.Equal(0xEE, memory[0]);
    }

    [Fact]
    public void A_read_of_a_truncated_package_fails_naming_the_data_file()
    {
        using var dir = new TempFolder();
        string package = dir.Package("datas/data", ("block.bin", Digits(4096)));
        // The package is mounted whole and cut afterwards, since mounting refuses a data file
        // shorter than its index says.
        Assert.True(VxFileSystem.SetVxfsPackage(package));
        // The index still promises 4096 bytes after the data file has lost its tail.
        using (var data = new FileStream(package + ".data", FileMode.Open))
            data.SetLength(100);
        byte* memory = (byte*)NativeMemory.Alloc(4096);
        try
        {
            using var read = VxFileSystem.ReadRangeAsync("block.bin", 0, 4096, memory);
            read.Wait();
            Assert.Equal(RangeReadStatus.Failed, read.Status);
            Assert.Contains("data.data", read.Error);
        }
        finally
        {
            NativeMemory.Free(memory);
        }
    }

    [Fact]
    public void A_released_read_is_reused_by_the_next_read_without_allocating()
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(
            dir.Package("datas/data", ("a.txt", "x"), ("block.bin", Digits(10_000)))
        );
        byte* memory = (byte*)NativeMemory.Alloc(8);
        try
        {
            // This first read creates the object that later reads reuse, so its allocation stays
            // outside the measurement.
            var first = VxFileSystem.ReadRangeAsync("block.bin", 0, 8, memory);
            first.Wait();
            first.Release();
            // Keeps the lowest of five rounds, so one round without allocation is enough and a
            // stray allocation in another does not fail the test. The counter covers this thread
            // only.
            long least = long.MaxValue;
            int incomplete = 0;
            for (int round = 0; round < 5; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 20; i++)
                {
                    var read = VxFileSystem.ReadRangeAsync("block.bin", 10 + i, 8, memory);
                    read.Wait();
                    // Failures are counted here and asserted later, so that no assertion runs
                    // between the two allocation readings.
                    if (read.Status != RangeReadStatus.Complete)
                        incomplete++;
                    read.Release();
                }
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, least);
            Assert.Equal(0, incomplete);
            // The last read of a round starts at 10 + 19 = 29, so its first digit is 9.
            Assert.Equal("90123456", Marshal.PtrToStringAnsi((nint)memory, 8));

            // A read still in progress cannot go back.
            var gate = Jobs.CreateCompletion();
            var waiting = VxFileSystem.ReadRangeAsync("block.bin", 0, 8, memory, gate.Handle);
            Assert.Throws<InvalidOperationException>(waiting.Release);
            // The refused release leaves the read pending with its pointer still in use. It has to
            // run to its end before the finally block frees the memory.
            gate.Finish();
            waiting.Wait();
        }
        finally
        {
            NativeMemory.Free(memory);
        }
    }
}
