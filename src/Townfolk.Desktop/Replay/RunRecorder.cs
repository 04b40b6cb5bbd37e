/*
 * Turns live input into a stream of compact frame records. Start writes the header, then hangs the
 * recorder on the world's input as its FrameTap, through which actions and latches arrive. Acted
 * queues actions as they happen; Latched compares the frame's input with the copy kept from the
 * frame before, adds the queue and writes one record. RunReplayer.Next reads the sections back in
 * the same order and sizes, so a layout change has to be made on both sides.
 */
using System.Buffers.Binary;
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Replay;

/// <summary>
/// Writes a run as it is played (<c>--record FILE</c>): the header first, then at each frame's latch the frame's
/// record, handed to the operating system at once so a crash keeps every frame before it. A frame is put together
/// in a buffer made once; nothing is allocated per frame.
/// </summary>
public sealed class RunRecorder : IInputTap, IDisposable
{
    /// <summary>
    /// The count of a frame's actions is stored in one byte, so 255 is the most a record can hold.
    /// </summary>
    private const int MaxActions = 255;

    private readonly FileStream _file;
    private readonly World _world;
    private readonly FrameInput _now = new(), _last = new();
    private readonly InputAction[] _actionKinds = new InputAction[MaxActions];
    private readonly long[] _actionTargets = new long[MaxActions];
    /// <summary>
    /// Besides the actions (9 bytes each: kind and target), the fixed sections take 41 bytes with
    /// the leading byte and the action count. That leaves 71 for the six key and button bitmaps; a
    /// larger key set must grow this, or slicing in Latched throws.
    /// </summary>
    private readonly byte[] _buffer = new byte[64 + 3 * 16 + MaxActions * 9];
    private int _actionCount;
    private float _lastFrameTime = float.NaN;
    private int _lastWidth = -1, _lastHeight = -1;
    private bool _lastFocus;
    private bool _first = true;
    private bool _failed;

    private RunRecorder(FileStream file, World world)
    {
        _file = file;
        _world = world;
    }

    public string Path => _file.Name;

    /// <summary>Frames written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Creates the file (replacing one there), writes the header and starts taking the world's frames.</summary>
    public static RunRecorder Start(string path, RecordingHeader header, World world)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so a write does not wait in
        // this process.
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1);
        try
        {
            RunRecording.WriteHeader(file, header);
            file.Flush();
        }
        catch
        {
            file.Dispose();
            throw;
        }
        var recorder = new RunRecorder(file, world);
        // Set only once the header is written, so no frame can land ahead of it.
        world.Input.FrameTap = recorder;
        return recorder;
    }

    public void Acted(InputAction action, long target)
    {
        if (_actionCount >= MaxActions) return;
        _actionKinds[_actionCount] = action;
        _actionTargets[_actionCount++] = target;
    }

    public void Latched(InputState input)
    {
        // After a failed write the queue is no longer emptied; Acted fills it to its limit and
        // then ignores the rest.
        if (_failed) return;
        input.CopyLatched(_now);
        var span = _buffer.AsSpan();
        // Byte 0 is kept for the section flags, known only at the end.
        int n = 1;
        var parts = (RunRecording.Part)0;

        float frameTime = _world.Time.unscaledDeltaTime;
        // Compared by bits, so the replay gets exactly the same float: 0 and -0 count as
        // different, and a NaN equals itself.
        if (_first || BitConverter.SingleToInt32Bits(frameTime) != BitConverter.SingleToInt32Bits(_lastFrameTime))
        {
            parts |= RunRecording.Part.FrameTime;
            BinaryPrimitives.WriteSingleLittleEndian(span[n..], frameTime);
            n += 4;
            _lastFrameTime = frameTime;
        }
        // Down and up last one frame, and the reader clears them when the section is absent. A key
        // tapped between two latches leaves Keys unchanged but must still be written.
        if (_first || Changed(_now.Keys, _last.Keys) || Any(_now.KeysDown) || Any(_now.KeysUp))
        {
            parts |= RunRecording.Part.Keys;
            n += Bits(_now.Keys, span[n..]);
            n += Bits(_now.KeysDown, span[n..]);
            n += Bits(_now.KeysUp, span[n..]);
        }
        if (_first || Changed(_now.Buttons, _last.Buttons) || Any(_now.ButtonsDown) || Any(_now.ButtonsUp))
        {
            parts |= RunRecording.Part.Buttons;
            n += Bits(_now.Buttons, span[n..]);
            n += Bits(_now.ButtonsDown, span[n..]);
            n += Bits(_now.ButtonsUp, span[n..]);
        }
        if (_first || _now.Pointer != _last.Pointer || _now.PointerHeld != _last.PointerHeld || _now.PointerDown || _now.PointerUp || _now.PointerDownAt != _last.PointerDownAt)
        {
            parts |= RunRecording.Part.Pointer;
            n += Vector(span[n..], _now.Pointer);
            // Held and pressed in the same frame gives 1 | 2 = 3.
            span[n++] = (byte)((_now.PointerHeld ? 1 : 0) | (_now.PointerDown ? 2 : 0) | (_now.PointerUp ? 4 : 0));
            n += Vector(span[n..], _now.PointerDownAt);
        }
        if (_first || _now.Stick != _last.Stick || _now.GamepadConnected != _last.GamepadConnected)
        {
            parts |= RunRecording.Part.Stick;
            span[n++] = (byte)(_now.GamepadConnected ? 1 : 0);
            n += Vector(span[n..], _now.Stick);
        }
        // Tested against zero, not the last frame, because the reader takes a missing section as
        // no scroll; two equal scrolls in a row are both written.
        if (_now.Scroll != 0f)
        {
            parts |= RunRecording.Part.Scroll;
            BinaryPrimitives.WriteSingleLittleEndian(span[n..], _now.Scroll);
            n += 4;
        }
        var size = UIEventSystem.For(_world).screenSize;
        int width = (int)size.X, height = (int)size.Y;
        bool focus = DisplaySettings.Of(_world).HasFocus;
        if (_first || width != _lastWidth || height != _lastHeight || focus != _lastFocus)
        {
            parts |= RunRecording.Part.Screen;
            BinaryPrimitives.WriteUInt16LittleEndian(span[n..], (ushort)Math.Clamp(width, 0, ushort.MaxValue));
            BinaryPrimitives.WriteUInt16LittleEndian(span[(n + 2)..], (ushort)Math.Clamp(height, 0, ushort.MaxValue));
            span[n + 4] = (byte)(focus ? 1 : 0);
            n += 5;
            (_lastWidth, _lastHeight, _lastFocus) = (width, height, focus);
        }
        if (_actionCount > 0)
        {
            parts |= RunRecording.Part.Actions;
            span[n++] = (byte)_actionCount;
            for (int i = 0; i < _actionCount; i++)
            {
                span[n++] = (byte)_actionKinds[i];
                BinaryPrimitives.WriteInt64LittleEndian(span[n..], _actionTargets[i]);
                n += 8;
            }
            _actionCount = 0;
        }
        // The eight sections use every bit of this byte, so a ninth would need another format.
        span[0] = (byte)parts;
        _last.CopyFrom(_now);
        _first = false;
        try
        {
            _file.Write(span[..n]);
            _file.Flush();
            Frames++;
        }
        catch (IOException)
        {
            // A full disk ends the recording, not the game; what was written stays a good recording up to here.
            _failed = true;
        }
    }

    private static bool Changed(bool[] a, bool[] b) => !a.AsSpan().SequenceEqual(b);

    private static bool Any(bool[] a) => a.AsSpan().IndexOf(true) >= 0;

    /// <summary>
    /// Packs the flags lowest bit first and returns the bytes used: 10 values take (10 + 7) / 8 = 2
    /// bytes, and value 9 is bit 1 of byte 1. The target is cleared first because the buffer still
    /// holds the previous frame and bits are only ever set.
    /// </summary>
    private static int Bits(bool[] values, Span<byte> to)
    {
        int bytes = (values.Length + 7) / 8;
        to[..bytes].Clear();
        for (int i = 0; i < values.Length; i++)
            if (values[i]) to[i >> 3] |= (byte)(1 << (i & 7));
        return bytes;
    }

    private static int Vector(Span<byte> to, Vector2 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[4..], v.Y);
        return 8;
    }

    public void Dispose()
    {
        // Detached before the file closes, since a write to a closed stream throws
        // ObjectDisposedException, which Latched does not catch. A tap installed since by someone
        // else is left in place.
        if (_world.Input.FrameTap == this) _world.Input.FrameTap = null;
        if (Diagnostics.CrashReporter.Recording == Path) Diagnostics.CrashReporter.Recording = null;
        try { _file.Dispose(); } catch (IOException) { }
    }
}
