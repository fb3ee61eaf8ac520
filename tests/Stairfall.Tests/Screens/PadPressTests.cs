using System.Buffers.Binary;
using System.IO.Pipes;
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

/// <summary>
/// A pad's press quicker than a frame, through the game's own scenes at 10 frames a second: the window's read
/// of the pad never sees it down, the event reader catches it, and the controls count it once.
/// </summary>
[Collection("Engine")]
public sealed class PadPressTests : IDisposable
{
    public PadPressTests() => Reset();

    public void Dispose() => ScreenKit.Reset();

    static void Reset()
    {
        ScreenKit.Reset();
        Rhythm.Apply();
    }

    /// <summary>
    /// The window's input with a pad alone: its read once a frame sees nothing held, and the event reader reads
    /// a pipe the test writes between frames, as the system writes a device.
    /// </summary>
    sealed class PipedPad : IInputSource, IDisposable
    {
        readonly AnonymousPipeServerStream pipe = new(PipeDirection.Out);
        readonly PadLatch latch = new();
        readonly PadEventReader reader;
        readonly ControlPoll controls = new();
        readonly NoKeyboard keyboard = new();
        int ms;

        public PipedPad()
        {
            reader = PadEventReader.Files(latch, null, null, $"/proc/self/fd/{pipe.ClientSafePipeHandle.DangerousGetHandle()}");
            pipe.DisposeLocalCopyOfClientHandle();
        }

        public void Poll(InputFrame frame)
        {
            frame.PointerDown = false;
            frame.PointerPosition = new(270, 480);
            frame.Focused = true;
            frame.ScreenWidth = 540;
            frame.ScreenHeight = 960;
            controls.Fill(frame, keyboard, new PolledPad(true), latch, Input.Bindings);
        }

        /// <summary>The A button down and up again 10 ms later, between this frame and the next.</summary>
        public void TapA()
        {
            const int a = 7; // the window's RightFaceDown
            int before = latch.Peek(a).Presses;
            var b = new byte[4 * 24];
            Put(b.AsSpan(0), ms += 30, 1, 0x130, 1);
            Put(b.AsSpan(24), ms, 0, 0, 0);
            Put(b.AsSpan(48), ms += 10, 1, 0x130, 0);
            Put(b.AsSpan(72), ms, 0, 0, 0);
            pipe.Write(b);
            pipe.Flush();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (latch.Peek(a) is var (n, held) && (n == before || held))
            {
                Assert.True(DateTime.UtcNow < until, "the reader never read the pipe");
                Thread.Sleep(1);
            }
        }

        static void Put(Span<byte> r, int ms, ushort type, ushort code, int value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(r, ms / 1000);
            BinaryPrimitives.WriteInt64LittleEndian(r[8..], ms % 1000 * 1000L);
            BinaryPrimitives.WriteUInt16LittleEndian(r[16..], type);
            BinaryPrimitives.WriteUInt16LittleEndian(r[18..], code);
            BinaryPrimitives.WriteInt32LittleEndian(r[20..], value);
        }

        public void Dispose()
        {
            reader.Dispose();
            pipe.Dispose();
        }
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(0.1);
    }

    [Fact]
    public void A_quick_pad_press_at_ten_frames_a_second_presses_PLAY_and_then_starts_the_level()
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        ScreenKit.Open("mainmenu");
        Engine.Step();
        Assert.Same(MainMenuScene.Current!.Play.Object, UiFocus.Current?.Object);
        using var pad = new PipedPad();
        Input.Source = pad;
        Frames(3);
        Assert.Equal("mainmenu", Scenes.ActiveName);
        pad.TapA();
        Frames(2);
        Assert.Equal(PlayScene.SceneName, Scenes.ActiveName);

        // Once only: the press that opened play does not also open its start gate.
        Frames(5);
        Assert.Equal(0, Prefs.GetInt(Progress.Baslatici));
        Assert.Equal(0f, GameTime.TimeScale);
        pad.TapA();
        Frames(1);
        Assert.Equal(1, Prefs.GetInt(Progress.Baslatici));
        Assert.True(GameTime.TimeScale > 0);
    }

    [Fact]
    public void A_run_started_by_a_quick_pad_press_keeps_it_in_its_replay()
    {
        using var pad = new PipedPad();
        Engine.ResetWorld(pad);
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 5);
        Replay recorded;
        using (var recorder = new RunRecorder(null, null))
        {
            Engine.LoadFirstScene(PlayScene.SceneName);
            Frames(3);
            pad.TapA();
            Frames(40);
            recorder.End();
            recorded = recorder.LastRun ?? throw new InvalidOperationException("the pad's press never opened the gate");
        }
        Assert.Matches("\"landings\":[1-9]", recorded.Outcome);
        Assert.Single(recorded.Frames, f => f.Nav != NavKeys.None);
        var replay = Replay.Parse(recorded.ToText());
        Assert.Equal(recorded.Frames, replay.Frames);
        Reset();
        Assert.Equal(Replay.RunPart(recorded.Outcome), Replay.RunPart(ReplayRun.Headless(replay).Json()));
    }
}
