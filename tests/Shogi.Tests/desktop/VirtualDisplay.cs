using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Shogi.Tests;

/// <summary>An X server of the test's own, with a mouse to move and a screen to look at.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const string Xlib = "libX11.so.6";

    private readonly Process server;

    public VirtualDisplay()
    {
        string[] arguments =
            ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-fbdir", Folder, "-nolisten", "tcp", "-noreset"];
        server = Process.Start(new ProcessStartInfo("Xvfb", arguments) { RedirectStandardOutput = true })!;
        Name = ":" + (server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start."));
    }

    public string Name { get; }

    /// <summary>A scratch folder that goes with the display.</summary>
    public string Folder { get; } = Directory.CreateTempSubdirectory("shogi-display").FullName;

    public string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = Name;
        using var tool = Process.Start(start)!;
        return tool.StandardOutput.ReadToEnd().Trim();
    }

    /// <summary>Reads a pixel from the server's screen file: a header, a colour table, then rows of BGRX.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        byte[] dump = File.ReadAllBytes(Path.Combine(Folder, "Xvfb_screen0"));
        int Field(int index) => BinaryPrimitives.ReadInt32BigEndian(dump.AsSpan(4 * index));
        var (headerSize, bytesPerRow, colours) = (Field(0), Field(12), Field(19));
        int at = headerSize + 12 * colours + y * bytesPerRow + 4 * x;
        return (dump[at + 2], dump[at + 1], dump[at]);
    }

    /// <summary>Asks a window to close, as a window manager does at a click on its close box.</summary>
    public void Close(long window)
    {
        const long ClientMessage = 33, Format = 32;
        nint display = XOpenDisplay(Name);
        long[] message = new long[24];
        (message[0], message[4], message[6]) = (ClientMessage, window, Format);
        (message[5], message[7]) =
            (XInternAtom(display, "WM_PROTOCOLS", 0), XInternAtom(display, "WM_DELETE_WINDOW", 0));
        XSendEvent(display, window, 0, 0, message);
        XCloseDisplay(display);
    }

    public void Dispose()
    {
        // Asked rather than killed, the server removes its lock file and socket.
        Process.Start("sh", ["-c", $"kill {server.Id}"]).WaitForExit();
        server.WaitForExit();
        Directory.Delete(Folder, recursive: true);
    }

    [DllImport(Xlib)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(Xlib)]
    private static extern long XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(Xlib)]
    private static extern void XSendEvent(nint display, long window, int propagate, long mask, long[] message);

    [DllImport(Xlib)]
    private static extern void XCloseDisplay(nint display);
}
