using System.Buffers.Binary;
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Replay;

/// <summary>
/// Plays a recording back (<c>--replay FILE</c>): before each frame <see cref="Next"/> reads the frame's record,
/// sets the window's size and focus the run had, and does the actions its hands did; at the frame's latch the
/// recorded input takes the place of whatever the devices fed. The run's frames take the recorded times.
/// A recording cut off inside a frame (a crash while it was written) ends at the last whole frame.
/// </summary>
public sealed class RunReplayer : IInputTap, IDisposable
{
    private readonly Stream _file;
    private readonly FrameInput _frame = new();
    private readonly byte[] _bits = new byte[Math.Max(RunRecording.KeyBytes, RunRecording.ButtonBytes)];
    private readonly byte[] _scratch = new byte[16];
    private World? _world;
    private int _width, _height;
    private bool _focus = true;

    private RunReplayer(Stream file, RecordingHeader header)
    {
        _file = file;
        Header = header;
        (_width, _height) = (header.Width, header.Height);
    }

    public RecordingHeader Header { get; }

    /// <summary>The recorded frame's time, for the coming tick.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Frames played so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Whether Esc went down in the coming frame (the window's own pause key reads it before the tick).</summary>
    public bool EscapePressed => _frame.KeysDown[(int)Key.Escape];

    /// <summary>The window's focus in the coming frame, as the run had it.</summary>
    public bool Focused => _focus;

    /// <summary>Opens the file and reads its header; the caller checks it against this build before playing.</summary>
    public static RunReplayer Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        try
        {
            return new RunReplayer(file, RunRecording.ReadHeader(file, path));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Starts feeding this world's frames from the recording.</summary>
    public void Attach(World world)
    {
        _world = world;
        world.Input.FrameTap = this;
    }

    /// <summary>
    /// Reads the coming frame and does what came before it in the run (size, focus, the hands' actions); false
    /// when the recording has no more frames.
    /// </summary>
    public bool Next()
    {
        var world = _world ?? throw new InvalidOperationException("attach the replay to a world first");
        int first = _file.ReadByte();
        if (first < 0) return false;
        var parts = (RunRecording.Part)first;
        try
        {
            if ((parts & RunRecording.Part.FrameTime) != 0) FrameSeconds = ReadSingle();
            if ((parts & RunRecording.Part.Keys) != 0)
            {
                ReadBits(_frame.Keys); ReadBits(_frame.KeysDown); ReadBits(_frame.KeysUp);
            }
            else { Array.Clear(_frame.KeysDown); Array.Clear(_frame.KeysUp); }
            if ((parts & RunRecording.Part.Buttons) != 0)
            {
                ReadBits(_frame.Buttons); ReadBits(_frame.ButtonsDown); ReadBits(_frame.ButtonsUp);
            }
            else { Array.Clear(_frame.ButtonsDown); Array.Clear(_frame.ButtonsUp); }
            if ((parts & RunRecording.Part.Pointer) != 0)
            {
                _frame.Pointer = ReadVector();
                int flags = ReadByte();
                _frame.PointerHeld = (flags & 1) != 0;
                _frame.PointerDown = (flags & 2) != 0;
                _frame.PointerUp = (flags & 4) != 0;
                _frame.PointerDownAt = ReadVector();
            }
            else _frame.PointerDown = _frame.PointerUp = false;
            if ((parts & RunRecording.Part.Stick) != 0)
            {
                _frame.GamepadConnected = ReadByte() != 0;
                _frame.Stick = ReadVector();
            }
            _frame.Scroll = (parts & RunRecording.Part.Scroll) != 0 ? ReadSingle() : 0f;
            if ((parts & RunRecording.Part.Screen) != 0)
            {
                _width = ReadUInt16();
                _height = ReadUInt16();
                _focus = ReadByte() != 0;
            }
            if ((parts & RunRecording.Part.Actions) != 0)
            {
                int count = ReadByte();
                for (int i = 0; i < count; i++)
                {
                    var kind = (InputAction)ReadByte();
                    long target = ReadInt64();
                    Perform(world, kind, target);
                }
            }
        }
        catch (EndOfStreamException)
        {
            return false;
        }
        UIEventSystem.For(world).SetScreenSize(_width, _height);
        RenderRegistry.Of(world).ScreenSize = new Vector2(_width, _height);
        if (DisplaySettings.Of(world) is HeadlessDisplay headless) headless.HasFocus = _focus;
        Frames++;
        return true;
    }

    /// <summary>Does one recorded action of the hands, as they did it: a control pressed outright, or a game command.</summary>
    private static void Perform(World world, InputAction kind, long target)
    {
        world.MakeCurrent();
        switch (kind)
        {
            case InputAction.Activate:
                world.FindObjectByInstanceID(target)?.GetComponent<Button>()?.Activate();
                break;
            case InputAction.Command:
                Townfolk.Game.Autoplay.BotCommands.Perform(world, (int)target);
                break;
        }
    }

    public void Latched(InputState input) => input.ReplaceLatched(_frame);

    // Nothing acts of itself in a replay: every action comes from the recording.
    public void Acted(InputAction action, long target) { }

    private int ReadByte()
    {
        int b = _file.ReadByte();
        return b < 0 ? throw new EndOfStreamException() : b;
    }

    private float ReadSingle()
    {
        _file.ReadExactly(_scratch, 0, 4);
        return BinaryPrimitives.ReadSingleLittleEndian(_scratch);
    }

    private int ReadUInt16()
    {
        _file.ReadExactly(_scratch, 0, 2);
        return BinaryPrimitives.ReadUInt16LittleEndian(_scratch);
    }

    private long ReadInt64()
    {
        _file.ReadExactly(_scratch, 0, 8);
        return BinaryPrimitives.ReadInt64LittleEndian(_scratch);
    }

    private Vector2 ReadVector()
    {
        _file.ReadExactly(_scratch, 0, 8);
        return new Vector2(BinaryPrimitives.ReadSingleLittleEndian(_scratch), BinaryPrimitives.ReadSingleLittleEndian(_scratch.AsSpan(4)));
    }

    private void ReadBits(bool[] to)
    {
        int bytes = (to.Length + 7) / 8;
        _file.ReadExactly(_bits, 0, bytes);
        for (int i = 0; i < to.Length; i++) to[i] = (_bits[i >> 3] & (1 << (i & 7))) != 0;
    }

    public void Dispose()
    {
        if (_world != null && _world.Input.FrameTap == this) _world.Input.FrameTap = null;
        Diagnostics.CrashReporter.Replaying = null;
        _file.Dispose();
    }
}
