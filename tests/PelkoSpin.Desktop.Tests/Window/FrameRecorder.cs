using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace PelkoSpin.Desktop.Tests.Window;

/// <summary>
/// Records what an Xvfb screen shows, as often as it can, from the framebuffer file Xvfb keeps (its
/// <c>-fbdir</c> option, in the XWD format): every picture that stood still for two reads in a row (so
/// that a read made while a frame was being written is left out) and differs from the last one kept, on a
/// grid of every <see cref="Step"/>th pixel.
/// </summary>
internal sealed class FrameRecorder : IDisposable
{
    public const int Step = 5;
    private readonly List<Frame> frames = [];
    private readonly Stopwatch clock = new();
    private MemoryMappedFile? file;
    private MemoryMappedViewAccessor? view;
    private Thread? thread;
    private volatile bool stopping;
    private int dataOffset;
    private int bytesPerLine;

    /// <summary>The grid's width and height in cells.</summary>
    public (int Width, int Height) Grid { get; private set; }

    /// <summary>Starts reading the screen of the Xvfb whose framebuffer file is <paramref name="path"/>.</summary>
    public void Start(string path)
    {
        file = MemoryMappedFile.CreateFromFile(File.Open(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite), null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        var header = new byte[100];
        view.ReadArray(0, header, 0, header.Length);
        int Field(int index) => (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(index * 4));
        Assert.Equal(32, Field(11));
        bytesPerLine = Field(12);
        dataOffset = Field(0) + (Field(19) * 12);
        Grid = (Field(4) / Step, Field(5) / Step);
        clock.Start();
        thread = new Thread(Record) { IsBackground = true, Name = "Xvfb frame recorder" };
        thread.Start();
    }

    /// <summary>The oldest picture kept, or null before the first.</summary>
    public Frame? Earliest
    {
        get
        {
            lock (frames)
            {
                return frames.Count > 0 ? frames[0] : null;
            }
        }
    }

    /// <summary>The newest picture kept, or null before the first.</summary>
    public Frame? Latest
    {
        get
        {
            lock (frames)
            {
                return frames.Count > 0 ? frames[^1] : null;
            }
        }
    }

    /// <summary>Stops recording and answers the pictures kept, oldest first.</summary>
    public IReadOnlyList<Frame> Stop()
    {
        stopping = true;
        thread?.Join();
        return frames;
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join();
        view?.Dispose();
        file?.Dispose();
    }

    private void Record()
    {
        var (width, height) = Grid;
        var line = new byte[bytesPerLine];
        var previous = new byte[width * height * 3];
        var current = new byte[previous.Length];
        while (!stopping)
        {
            var at = clock.Elapsed;
            for (var y = 0; y < height; y++)
            {
                view!.ReadArray(dataOffset + ((long)y * Step * bytesPerLine), line, 0, line.Length);
                for (var x = 0; x < width; x++)
                {
                    // Each pixel is blue, green, red and a spare byte.
                    var source = x * Step * 4;
                    var target = ((y * width) + x) * 3;
                    current[target] = line[source + 2];
                    current[target + 1] = line[source + 1];
                    current[target + 2] = line[source];
                }
            }

            var known = Latest is { } latest && current.AsSpan().SequenceEqual(latest.Pixels);
            if (!known && current.AsSpan().SequenceEqual(previous))
            {
                lock (frames)
                {
                    frames.Add(new Frame(at, (byte[])current.Clone(), width));
                }
            }

            (previous, current) = (current, previous);
            Thread.Sleep(1);
        }
    }

    /// <summary>One picture of the screen on the grid: red, green and blue bytes per cell, row by row.</summary>
    public sealed record Frame(TimeSpan At, byte[] Pixels, int Width)
    {
        public (byte R, byte G, byte B) this[int x, int y]
        {
            get
            {
                var at = ((y * Width) + x) * 3;
                return (Pixels[at], Pixels[at + 1], Pixels[at + 2]);
            }
        }
    }
}
